using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using static Gloomvale.Scenes.UiBuild;

namespace Gloomvale.Scenes;

// The menu's way into the dressing room: the character button on the home page and the loading screen's picture.
public static partial class MainScene
{
    public const string CharacterButtonName = "CharacterButton";

    private static void BuildCharacterButton(RectTransform home) =>
        Button(home, CharacterButtonName, -480f, -100f, 420f, 96f, "Character", UIManager.OnCharacterClick);

    // The dressing room's picture, drawn by code: a warm dim gradient.
    private static Sprite DressingRoomPicture()
    {
        const int w = 64, h = 36;
        var t = new Texture2D(w, h) { name = DressingRoom.Name + "Picture" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float k = 0.2f + 0.8f * y / (h - 1f);
                t.SetPixel(x, y, new Color(0.32f * k, 0.22f * k, 0.2f * k, 1f));
            }
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }
}
