using Gloomvale.Engine;

/// <summary>
/// What the mirror shows: a copy of the character models beyond the glass that follows the real ones (which one
/// is shown, its hat, where it stands and how it is posed), placed as their reflection in the mirror's plane.
/// </summary>
public class MirrorReflection : GameComponent
{
    /// <summary>The real models (the player's character row).</summary>
    public Transform? source;

    /// <summary>The reflected models, one per real model in the same order.</summary>
    public Transform? reflection;

    /// <summary>The mirror's plane: z is constant there (the glass faces along z).</summary>
    public float planeZ;

    protected override void LateUpdate()
    {
        if (source is null || reflection is null) return;
        int n = Math.Min(source.childCount, reflection.childCount);
        for (int i = 0; i < n; i++)
        {
            Transform real = source.GetChild(i);
            Transform copy = reflection.GetChild(i);
            bool shown = real.gameObject.activeSelf;
            if (copy.gameObject.activeSelf != shown) copy.gameObject.SetActive(shown);
            if (!shown) continue;
            Vector3 p = real.position;
            copy.position = new Vector3(p.x, p.y, 2f * planeZ - p.z);
            copy.rotation = Quaternion.Euler(0f, 180f - real.eulerAngles.y, 0f);
            if (real.GetComponent<ClientPlayerControllerDressing>() is { } realModel &&
                copy.GetComponent<ClientPlayerControllerDressing>() is { } copyModel && copyModel.ShownHat != realModel.ShownHat)
                copyModel.ShowHat(realModel.ShownHat);
            if (real.GetComponent<Animator>() is { } a && copy.GetComponent<Animator>() is { } b)
            {
                b.SetFloat(InputY, a.GetFloat(InputY));
                // Mirrored, a step to the left is a step to the right.
                b.SetFloat(Horizontal, -a.GetFloat(Horizontal));
                b.SetFloat(Vertical, a.GetFloat(Vertical));
            }
            CopyPose(real, copy);
        }
    }

    private const string InputY = "InputY", Horizontal = "Horizontal", Vertical = "Vertical";

    // The figures are symmetric, so the joints' own turns carry over unchanged.
    private static void CopyPose(Transform real, Transform copy)
    {
        int n = Math.Min(real.childCount, copy.childCount);
        for (int i = 0; i < n; i++)
        {
            Transform a = real.GetChild(i), b = copy.GetChild(i);
            b.localPosition = a.localPosition;
            b.localRotation = a.localRotation;
            CopyPose(a, b);
        }
    }
}
