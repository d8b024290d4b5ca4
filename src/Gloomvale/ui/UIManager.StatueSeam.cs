using Gloomvale.Engine;

// The local dying bar, until the HUD carries its own.
public partial class UIManager
{
    public static DyingUI? LocalDyingBar => Instance?.dyingUI?.GetComponent<DyingUI>();

    public static void PauseDyingBar() => LocalDyingBar?.PauseBar();

    public static void ResumeDyingBar() => LocalDyingBar?.ResumeBar();
}
