/// <summary>
/// Adds nothing to Joystick, whose press, drag and release handling it inherits.
/// </summary>
public class FixedJoystick : Joystick { }
