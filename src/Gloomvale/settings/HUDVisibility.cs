namespace Util;

/// <summary>Whether the in-match HUD is shown.</summary>
public enum HUDVisibility
{
    visible = 0,
    mobileHidden = 1,
}
