using Gloomvale.Engine;

// The least of the map's game manager that the menus call and the match does not have yet: the map view.
// The match owner folds these members into the real class and deletes this file.
public partial class GameManager
{
    public bool IsMapActive;

    /// <summary>The map view's camera object (shown while the map is open).</summary>
    public SceneObject? mapCamera;

    public virtual void SetMapActive(bool active) => IsMapActive = active;
}
