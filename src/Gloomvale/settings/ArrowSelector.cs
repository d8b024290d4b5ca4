using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A label between two arrows that steps through options: the label fades out (about 0.1 s), switches and
/// fades back in (about 0.2 s). Clicks before the switch add up; readers see the wrapped choice at once.
/// </summary>
public abstract class ArrowSelector : GameComponent
{
    private const float FadeOutRate = 10f;
    private const float FadeInRate = 5f;

    private enum Fade { None, Out, In }

    public Button? leftArrow;
    public Button? rightArrow;
    public Text? valueText;

    /// <summary>Raised after each completed step.</summary>
    public event Action? OnArrowEvent;

    // The raw sum of clicks since the last switch; it only drives the pending step.
    private int rawValue;
    private Fade fade;
    private float alpha = 1f;
    private bool hooked;

    /// <summary>The selected index, already wrapped into the option list.</summary>
    public int currentValue
    {
        get => OptionCount() > 0 ? Wrap(rawValue, OptionCount()) : rawValue;
        set => rawValue = value;
    }

    /// <summary>True from a click until the label has switched.</summary>
    public bool IsSwitchPending => fade == Fade.Out;

    public float LabelAlpha => alpha;

    public int GetCurrentIndex() => currentValue;

    protected abstract int OptionCount();

    /// <summary>Shows the option, stores it and raises the value events; the arrow event is raised after.</summary>
    protected abstract void Switch(int index);

    /// <summary>Below 0 becomes the last option; then modulo the count.</summary>
    protected virtual int Wrap(int value, int count)
    {
        if (value < 0) value = count - 1;
        return value % count;
    }

    protected void HookArrows()
    {
        if (hooked) return;
        hooked = true;
        leftArrow?.onClick.AddListener(ClickLeft);
        rightArrow?.onClick.AddListener(ClickRight);
    }

    public void ClickLeft() => Click(-1);

    public void ClickRight() => Click(1);

    private void Click(int step)
    {
        if (!CanStep()) return;
        rawValue += step;
        fade = Fade.Out;
        SetAlpha(1f);
    }

    /// <summary>False where a step would change nothing (no microphone).</summary>
    protected virtual bool CanStep() => true;

    protected override void Update()
    {
        if (fade == Fade.Out)
        {
            float next = alpha - FadeOutRate * Time.deltaTime;
            if (next >= 0f)
            {
                SetAlpha(next);
                return;
            }
            int count = OptionCount();
            if (count > 0)
            {
                rawValue = Wrap(rawValue, count);
                Switch(rawValue);
                OnArrowEvent?.Invoke();
                AfterArrowEvent(rawValue);
            }
            fade = Fade.In;
            SetAlpha(0f);
        }
        else if (fade == Fade.In)
        {
            float next = alpha + FadeInRate * Time.deltaTime;
            if (next > 1f)
            {
                fade = Fade.None;
                next = 1f;
            }
            SetAlpha(next);
        }
    }

    /// <summary>The value-changed event, raised after the arrow event.</summary>
    protected abstract void AfterArrowEvent(int index);

    protected void ShowLabel(string? label)
    {
        if (valueText is not null && valueText) valueText.text = label ?? string.Empty;
    }

    /// <summary>A stored index outside the list (a hand-edited file) is clamped in, with a log line.</summary>
    protected static int IntoRange(string key, int index, int count)
    {
        if (count <= 0) return index;
        int clamped = Math.Clamp(index, 0, count - 1);
        if (clamped != index) Log.Warning($"Settings: \"{key}\" {index} is outside 0 to {count - 1}; using {clamped}.");
        return clamped;
    }

    private void SetAlpha(float value)
    {
        alpha = value;
        if (valueText is null || !valueText) return;
        Color c = valueText.color;
        valueText.color = new Color(c.r, c.g, c.b, value);
    }
}
