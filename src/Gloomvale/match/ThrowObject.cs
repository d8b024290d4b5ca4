using Gloomvale.Engine;

/// <summary>A throwable object.</summary>
public class ThrowObject : GameComponent
{
    public virtual void LostObjectClient() => transform.SetParent(null);
}
