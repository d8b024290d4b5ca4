/*
 * Runs a countdown on a label and gates the resend event behind it. ResetTimer starts it, Tick
 * lowers it once a second and stops itself at zero, and ResendCode raises OnResendCode only at
 * zero, then starts it again.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The "Resend code" label of the verification dialogs: a 60 s countdown before the code can be sent again.</summary>
public class ResendCodeTimer : GameComponent
{
    public const int Timeout = 60;

    public Text? resendCodeTxt;
    public int resendCodeTimeout;
    public GameEvent OnResendCode = new();

    protected override void Awake() => resendCodeTxt ??= GetComponent<Text>();

    public void ResetTimer()
    {
        // Drops a ticker still running; two at once would count down at double speed.
        CancelInvoke(nameof(Tick));
        resendCodeTimeout = Timeout;
        SetText(Label() + string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}s)", Timeout));
        InvokeRepeating(nameof(Tick), 1f, 1f);
    }

    public void ResendCode()
    {
        if (resendCodeTimeout > 0) return;
        // Set before the event, so a listener that calls ResendCode again is refused by the check
        // above.
        resendCodeTimeout = Timeout;
        OnResendCode.Invoke();
        CancelInvoke(nameof(Tick));
        InvokeRepeating(nameof(Tick), 1f, 1f);
    }

    public void Tick()
    {
        resendCodeTimeout--;
        if (resendCodeTimeout <= 0)
        {
            resendCodeTimeout = 0;
            CancelInvoke(nameof(Tick));
            SetText(Label());
            return;
        }
        SetText(Label() + string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}s)", resendCodeTimeout));
    }

    private static string Label() => SettingsManager.GetLocalizedValue("resend_code", "Resend code");

    private void SetText(string s)
    {
        if (resendCodeTxt is not null) resendCodeTxt.text = s;
    }
}
