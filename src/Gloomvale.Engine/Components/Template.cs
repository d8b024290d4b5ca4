namespace Gloomvale.Engine;

/// <summary>
/// Object trees held as data outside every scene: never found, no lifecycle calls. Instantiate copies them into the world.
/// Children made with <c>new SceneObject(name, templatePart.transform)</c> belong to the template too.
/// </summary>
public static class Template
{
    public static SceneObject Create(string name) => new(name, template: true, transformType: null);

    /// <summary>A template whose root uses the given transform kind (a rect transform for UI rows).</summary>
    public static SceneObject Create(string name, Type transformType)
    {
        ArgumentNullException.ThrowIfNull(transformType);
        if (!typeof(Transform).IsAssignableFrom(transformType)) throw new ArgumentException("Not a transform type.", nameof(transformType));
        return new SceneObject(name, template: true, transformType);
    }
}
