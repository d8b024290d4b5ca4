namespace Gloomvale.Engine;

/// <summary>
/// Where the other engine parts plug into the frame. Each hook survives <see cref="EngineLoop.Reset"/>; a part's
/// own reset is its entry in <see cref="EngineRegistry"/>.
/// </summary>
public sealed class EngineSystems
{
    internal EngineSystems() { }

    /// <summary>Frame step 3: the frame's input is sampled.</summary>
    public Action? SampleInput { get; set; }

    /// <summary>Inside each physics step, after the physics-step calls: simulate, then deliver contacts.</summary>
    public Action<float>? PhysicsSimulate { get; set; }

    /// <summary>Frame step 6: the UI event system dispatches pointer events.</summary>
    public Action? UiDispatch { get; set; }

    /// <summary>After the per-frame calls: agents move.</summary>
    public Action<float>? NavigationUpdate { get; set; }

    /// <summary>Frame step 11: animators write their pose.</summary>
    public Action? AnimationPass { get; set; }

    /// <summary>Frame step 14: cameras in depth order with their notices and hooks (the desktop backend draws).</summary>
    public Action? RenderPass { get; set; }

    /// <summary>After the render pass: audio sources advance.</summary>
    public Action<float>? AudioUpdate { get; set; }
}
