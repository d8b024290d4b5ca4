/*
 * Flips an object's active state once per key press.
 */
using Gloomvale.Engine;

namespace Quillfen.Utilities
{
    /// <summary>A key press shows or hides an object.</summary>
    public class ToggleActiveWithKeyPress : GameComponent
    {
        public KeyCode keyCode = KeyCode.I;
        public SceneObject? objectToToggle;

        protected override void Update()
        {
            // GetKeyDown reports only the frame the key goes down, so holding it does not flicker.
            if (objectToToggle is null || !Input.GetKeyDown(keyCode)) return;
            objectToToggle.SetActive(!objectToToggle.activeSelf);
        }
    }
}
