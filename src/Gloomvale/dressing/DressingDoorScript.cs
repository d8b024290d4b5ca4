/// <summary>The dressing room's exit door: looked at it offers the way back to the main menu.</summary>
public class DressingDoorScript : DressingRoomFitting
{
    public const string ExitText = "Exit to main menu";

    public override void ShowInteractUI()
    {
        PlayerControllerDressing? player = playerControllerDressing;
        if (player?.doorInteractHint is { } hint)
        {
            hint.text = "\n" + ExitText;
            hint.gameObject.SetActive(true);
        }
        player?.SetInteractButton(true);
        UIManager.ExpandDot();
    }

    public override void OnInteractUp() => UIManager.OnExitDressingRoom();
}
