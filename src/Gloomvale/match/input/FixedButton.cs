using Gloomvale.Engine.UI;

/// <summary>A hold button: pressed from any pointer's press to the next release.</summary>
public class FixedButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Pressed;
    public void OnPointerDown(PointerEventData eventData) => Pressed = true;
    public void OnPointerUp(PointerEventData eventData) => Pressed = false;
}
