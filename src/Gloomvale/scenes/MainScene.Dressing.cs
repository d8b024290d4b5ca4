using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

// The menu's way into the dressing room (the home page's character button, named here for the tests) and the loading
// screen's picture.
public static partial class MainScene
{
    public const string CharacterButtonName = "CharacterButton";

    // The dressing room's picture, drawn by code: a warm dim gradient.
    private static Sprite DressingRoomPicture()
    {
        Color tint = Screens.Theme.Colour("map-dressing");
        const int w = 64, h = 36;
        var t = new Texture2D(w, h) { name = DressingRoom.Name + "Picture" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float k = 0.2f + 0.8f * y / (h - 1f);
                t.SetPixel(x, y, new Color(tint.r * k, tint.g * k, tint.b * k, 1f));
            }
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }
}
