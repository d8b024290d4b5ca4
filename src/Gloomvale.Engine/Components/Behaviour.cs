/*
 * Stores an on/off switch for a component; a changed value is saved first, then
 * World.RefreshComponent acts on it, while an equal value does nothing.
 */
namespace Gloomvale.Engine;

/// <summary>A component with an enabled flag.</summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            World.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => live;

    internal override bool EnabledFlag => enabledFlag;
}
