/*
 * Shows a popup with the details of an item beside the pointer. DisplayInfo fills the text,
 * activates the popup, has its layout rebuilt and places it; Update then moves it each frame for
 * as long as it is active. Passing null to DisplayInfo hides it, the same as HideInfo. Placement
 * is worked out in screen pixels, with the popup's position taken as the middle of its bottom
 * edge.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Quillfen.Items.Hotbars;

namespace Ostrel.Items
{
    /// <summary>An item's name and info text that follows the pointer and never leaves the screen.</summary>
    public class HoverInfoPopup : GameComponent
    {
        public SceneObject? popupCanvasObject;
        public RectTransform? popupObject;
        public Text? infoText;
        public Vector3 offset = new(0f, 50f, 0f);
        public float padding = 25f;
        public Canvas? popupCanvas;

        /// <summary>
        /// A canvas assigned beforehand is kept; the search through the parents runs only when
        /// there is none.
        /// </summary>
        protected override void Start() => popupCanvas ??= popupCanvasObject?.GetComponentInParent<Canvas>();

        protected override void Update()
        {
            if (popupCanvasObject is null || !popupCanvasObject.activeInHierarchy) return;
            FollowCursor(PointerPosition());
        }

        public void DisplayInfo(HotbarItem? infoItem)
        {
            if (infoItem is null)
            {
                HideInfo();
                return;
            }
            if (infoText is not null) infoText.text = "<size=35>" + infoItem.ColouredName + "</size>\n" + infoItem.GetInfoDisplayText();
            popupCanvasObject?.SetActive(true);
            // The rebuild comes after the new text and before placement, so that FollowCursor
            // measures the size this text needs.
            if (popupObject is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(popupObject);
            FollowCursor(PointerPosition());
        }

        public void HideInfo() => popupCanvasObject?.SetActive(false);

        /// <summary>Places the popup above the pointer, pushed back inside the screen's edges.</summary>
        public void FollowCursor(Vector2 pointer)
        {
            if (popupObject is null) return;
            // The rect is in canvas units while pointer and screen are in pixels, so the size is
            // scaled; without a canvas the scale counts as 1.
            float scale = popupCanvas is not null ? popupCanvas.scaleFactor : 1f;
            float width = popupObject.rect.width * scale;
            float height = popupObject.rect.height * scale;
            float x = pointer.x + offset.x;
            // On a screen 1920 wide, with a popup width of 200, padding 25 and x at 1900, the
            // overlap is 1900 + 100 + 25 - 1920 = 105, and x becomes 1795.
            float rightOverlap = x + width * 0.5f + padding - Screen.width;
            if (rightOverlap > 0f) x -= rightOverlap;
            // The overlap is negative here, so subtracting it moves the popup right: x at 50 gives
            // -75 and ends at 125. This check runs last, so the left edge wins when the popup is
            // too wide for both.
            float leftOverlap = x - width * 0.5f - padding;
            if (leftOverlap < 0f) x -= leftOverlap;
            float y = pointer.y + offset.y;
            // The full height counts because the popup extends upwards from y.
            float topOverlap = y + height + padding - Screen.height;
            if (topOverlap > 0f) y -= topOverlap;
            popupObject.position = new Vector3(x, y, 0f);
        }

        private static Vector2 PointerPosition()
        {
            // A touch takes precedence over the mouse, and the first touch is the one followed.
            if (Input.touchCount > 0) return Input.GetTouch(0).position;
            Vector3 m = Input.mousePosition;
            return new Vector2(m.x, m.y);
        }
    }
}
