namespace Corvelle.UI.Dark;

/// <summary>A page that animates itself in and out; the panel manager and the tab switcher drive these.</summary>
public interface IPanelAnimation
{
    void ShowPanel();

    void HidePanel();
}
