namespace Gloomvale.Engine.UI;

/// <summary>Base of the toolkit's components: game components that live on a rect transform.</summary>
public abstract class UIBehaviour : GameComponent
{
    /// <summary>The object's rect transform, or null when the object has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    public bool IsActive() => isActiveAndEnabled;
}
