namespace Corvelle.UI.Dark;

/// <summary>
/// A dialog window: <see cref="ModalWindowIn"/> makes it interactive and input-blocking and fades it in;
/// <see cref="ModalWindowOut"/> makes it non-interactive and fades it out, letting input through once hidden.
/// It starts hidden unless <see cref="startVisible"/>.
/// </summary>
public class ModalWindowManager : CanvasGroupFade
{
    public bool startVisible { get; set; }

    /// <summary>True while shown or fading in.</summary>
    public bool isOn { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (startVisible) { SetAtOnce(1f, true, true); isOn = true; }
        else SetAtOnce(0f, false, false);
    }

    public void ModalWindowIn()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        isOn = true;
        FadeTo(1f, true, true, true, true);
    }

    public void ModalWindowOut()
    {
        isOn = false;
        FadeTo(0f, false, true, false, false);
    }

    /// <summary>Fully faded out.</summary>
    public bool IsHidden() => !isOn && !isFading && Group.alpha <= 0f;
}
