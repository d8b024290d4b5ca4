namespace Corvelle.UI.Dark;

/// <summary>The home page's background blur, animated in and out (a plain fade of its overlay here).</summary>
public class BlurManager : CanvasGroupFade
{
    public bool isBlurred { get; private set; }

    public void BlurInAnim()
    {
        isBlurred = true;
        FadeTo(1f, false, false, false, false);
    }

    public void BlurOutAnim()
    {
        isBlurred = false;
        FadeTo(0f, false, false, false, false);
    }
}
