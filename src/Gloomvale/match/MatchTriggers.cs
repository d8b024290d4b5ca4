using Gloomvale.Engine;

/// <summary>Makes every loaded scene the active one and remembers its fog.</summary>
public class ActiveSceneManager : GameComponent
{
    public static bool CurrentSceneFog;
    public static Color CurrentSceneFogColor = Color.black;

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _ = mode;
        SceneManager.SetActiveScene(scene);
        Capture();
        RenderSettings.fog = CurrentSceneFog && SettingsManager.Fog;
    }

    /// <summary>Takes the active scene's fog as the one the match switches off and on.</summary>
    public static void Capture()
    {
        CurrentSceneFog = RenderSettings.fog;
        CurrentSceneFogColor = RenderSettings.fogColor;
    }
}

/// <summary>A proximity volume on another player's object: tells the game manager the local survivor is near.</summary>
public class VolumetricLightTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm || !gm.IsLocalSurvivor) return;
        if (transform.parent?.GetComponent<PlayerManager>() is not { } p) return;
        if (!gm.nearPlayers.Contains(p.id)) gm.nearPlayers.Add(p.id);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm) return;
        if (transform.parent?.GetComponent<PlayerManager>() is { } p) gm.nearPlayers.Remove(p.id);
    }
}

/// <summary>The map's escape area: hands the local survivor's entry and exit to the map manager.</summary>
public class EscapeAreaTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && GameManager.Instance is { } gm && gm.IsLocalSurvivor) gm.EnterEscapeArea();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && GameManager.Instance is { } gm && gm.IsLocalSurvivor) gm.ExitEscapeArea();
    }
}

/// <summary>A floor-material volume: switches the local survivor's footsteps on entry and exit.</summary>
public class FootstepMaterialTrigger : GameComponent
{
    public enum FootstepType { GroundFootsteps = 0, MetalFootsteps = 1 }

    public FootstepType enterFootstepType = FootstepType.MetalFootsteps;
    public FootstepType exitFootstepType = FootstepType.GroundFootsteps;

    protected override void OnTriggerEnter(Collider other) => Switch(other, enterFootstepType);

    protected override void OnTriggerExit(Collider other) => Switch(other, exitFootstepType);

    private static void Switch(Collider other, FootstepType type)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm || !gm.IsLocalSurvivor) return;
        if (other.GetComponent<FirstPersonController>() is { } motor) motor.Invoke(type.ToString(), 0f);
    }
}
