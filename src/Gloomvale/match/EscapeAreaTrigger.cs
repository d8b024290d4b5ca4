using Gloomvale.Engine;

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
