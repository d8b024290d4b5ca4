namespace Corvelle.UI.Dark;

/// <summary>A page's brush stroke, splashed in and out with the page (a plain fade here).</summary>
public class PanelBrush : CanvasGroupFade
{
    public void SplashIn() => FadeTo(1f, false, false, false, false);

    public void SplashOut() => FadeTo(0f, false, false, false, false);
}
