using Gloomvale.Engine.UI;

namespace Gloomvale.Engine;

/// <summary>Plugs input, UI, rendering and audio into the frame loop, once, before the first frame.</summary>
public static class Presentation
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        EngineSystems s = EngineLoop.Systems;
        s.SampleInput += Input.Sample;
        s.UiDispatch += UiSystem.Dispatch;
        s.RenderPass += RenderWorld.RenderPass;
        s.AudioUpdate += AdvanceMedia;
    }

    private static void AdvanceMedia(float dt)
    {
        AudioSystem.Update(dt);
        RenderWorld.AdvanceMedia(dt);
    }

    /// <summary>Clears every presentation-side static: input, UI, render lists and settings, audio.</summary>
    public static void Reset()
    {
        Input.Reset();
        UiSystem.Reset();
        RenderWorld.Reset();
        RenderSettings.Reset();
        QualitySettings.Reset();
        Screen.Reset();
        Cursor.Reset();
        FrameRate.target = -1;
        Shader.ResetGlobals();
        RenderTexture.ResetPool();
        Graphics.Reset();
        AudioSystem.Reset();
    }
}
