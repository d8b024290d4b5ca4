using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The countdown over a monster's action button: shows the seconds left followed by "s" and hides itself when the
/// time is up. The HUD reads a button as cooling down while this object is active.
/// </summary>
public class ItemCooldown : GameComponent
{
    public Text? textCooldown;
    public int cooldownSec;

    public bool Running => gameObject.activeSelf;

    public void StartCooldown(int seconds)
    {
        if (textCooldown is null && transform.childCount > 0) textCooldown = transform.GetChild(0).GetComponent<Text>();
        CancelInvoke(nameof(UpdateCooldownText));
        CancelInvoke(nameof(StopCooldownUpdate));
        cooldownSec = seconds;
        ShowSeconds();
        gameObject.SetActive(true);
        InvokeRepeating(nameof(UpdateCooldownText), 1f, 1f);
        Invoke(nameof(StopCooldownUpdate), seconds);
    }

    public void UpdateCooldownText()
    {
        cooldownSec--;
        ShowSeconds();
    }

    public void StopCooldownUpdate()
    {
        gameObject.SetActive(false);
        CancelInvoke(nameof(UpdateCooldownText));
    }

    private void ShowSeconds()
    {
        if (textCooldown is not null) textCooldown.text = cooldownSec.ToString(CultureInfo.InvariantCulture) + "s";
    }
}
