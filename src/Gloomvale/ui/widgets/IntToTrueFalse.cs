using Gloomvale.Engine;

/// <summary>Turns a whole number into one of two events by comparing it with <see cref="compareInt"/>.</summary>
public class IntToTrueFalse : GameComponent
{
    public int compareInt;
    public GameEvent OnTrue = new();
    public GameEvent OnFalse = new();

    public void TrueIfEqual(int value) => Raise(value == compareInt);

    public void TrueIfGreater(int value) => Raise(value > compareInt);

    public void TrueIfSmaller(int value) => Raise(value < compareInt);

    private void Raise(bool yes) => (yes ? OnTrue : OnFalse).Invoke();
}
