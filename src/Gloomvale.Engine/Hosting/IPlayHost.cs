using Gloomvale.Engine.UI;

namespace Gloomvale.Engine;

/// <summary>
/// What a scripted player needs of the host it plays on: frames stepped by a given frame time, the move axes, fingers
/// on the screen and the named controls where they are laid out. The headless host is one; the desktop window on
/// its virtual clock is the other, so the same bot plays in both.
/// </summary>
public interface IPlayHost
{
    /// <summary>Advances the clock by dt and runs one frame.</summary>
    void Step(float dt);

    /// <summary>Steps frames of dt until at least the given seconds have passed.</summary>
    void StepSeconds(float seconds, float dt);

    void SetAxis(string axis, float value);

    /// <summary>A finger goes down (seen at the next step); returns its id.</summary>
    int TouchBegin(Vector2 position);

    void TouchMove(int fingerId, Vector2 position);

    void TouchEnd(int fingerId);

    /// <summary>The named UI object (active ones first); throws when there is none.</summary>
    RectTransform FindControl(string name);

    /// <summary>Screen rectangle of a named UI object, laid out as of now.</summary>
    Rect ControlRect(string name);

    /// <summary>Press and release at the centre of a named control, one frame of dt each.</summary>
    void ClickControl(string name, float dt);
}
