using Raylib_cs;
using EngineTexture = Gloomvale.Engine.Texture;
using EngineTexture2D = Gloomvale.Engine.Texture2D;

namespace Gloomvale.Desktop;

/// <summary>
/// Small UI textures copied into the room under the glyphs of the first font page, so images and the text
/// around them come from one texture and draw in one batch. Each copy has its edge pixels repeated round it,
/// so filtering does not pick up its neighbours. Textures too large, point-filtered, or past the room left are
/// drawn from their own copy.
/// </summary>
internal sealed class SpriteAtlas
{
    /// <summary>Textures up to this size on each side are shared.</summary>
    public const int MaxEdge = 256;

    private const int Pad = 4;

    private sealed class Entry
    {
        public int Version = int.MinValue;
        public int X, Y, W, H;
        public bool Placed;
    }

    private readonly Fonts fonts;
    private readonly TextureCache textures;
    private readonly Dictionary<int, Entry> entries = [];
    private readonly HashSet<int> refused = [];
    private int shelfX, shelfY = -1, shelfHeight;
    private byte[] buffer = [];
    private bool mipsStale;

    public SpriteAtlas(Fonts fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>
    /// The GPU texture to draw an engine texture from, and where its pixels start in it (texture pixels from the top
    /// left).
    /// </summary>
    public Texture2D Get(EngineTexture? texture, Texture2D fallback, out float offsetX, out float offsetY)
    {
        offsetX = offsetY = 0f;
        if (texture is EngineTexture2D t && Gloomvale.Engine.EngineObject.IsAlive(t) && fonts.MainPage is { } page && Place(t, page, out Entry? e))
        {
            offsetX = e!.X;
            offsetY = e.Y;
            return page;
        }
        return textures.Get(texture, fallback);
    }

    private bool Place(EngineTexture2D t, Texture2D page, out Entry? e)
    {
        int id = t.GetInstanceID();
        if (!entries.TryGetValue(id, out e))
        {
            if (refused.Contains(id) || t.width > MaxEdge || t.height > MaxEdge || t.width <= 0 || t.height <= 0 || t.filterMode == Gloomvale.Engine.FilterMode.Point)
                return false;
            if (!Reserve(t.width + 2 * Pad, t.height + 2 * Pad, page, out int x, out int y))
            {
                refused.Add(id);
                return false;
            }
            e = new Entry { X = x + Pad, Y = y + Pad, W = t.width, H = t.height, Placed = true };
            entries[id] = e;
        }
        if (t.width != e.W || t.height != e.H)
        {
            // Resized: drawn from its own copy from now on.
            entries.Remove(id);
            refused.Add(id);
            return false;
        }
        if (e.Version != t.version) Upload(t, e, page);
        return true;
    }

    private bool Reserve(int w, int h, Texture2D page, out int x, out int y)
    {
        x = y = 0;
        if (shelfY < 0) { shelfY = fonts.SpriteTop; shelfX = 0; shelfHeight = 0; }
        if (shelfX + w > page.Width) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (w > page.Width || shelfY + h > page.Height) return false;
        x = shelfX;
        y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private unsafe void Upload(EngineTexture2D t, Entry e, Texture2D page)
    {
        e.Version = t.version;
        int w = t.width, h = t.height, pw = w + 2 * Pad, ph = h + 2 * Pad;
        byte[] raw = t.rawData;
        if (buffer.Length < pw * ph * 4) buffer = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            // The engine stores the bottom row first; the page is top row first. Edge rows and columns repeat into the pad.
            int sy = h - 1 - Math.Clamp(y - Pad, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, w - 1);
                Buffer.BlockCopy(raw, (sy * w + sx) * 4, buffer, (y * pw + x) * 4, 4);
            }
        }
        fixed (byte* p = buffer) Raylib.UpdateTextureRec(page, new Rectangle(e.X - Pad, e.Y - Pad, pw, ph), p);
        mipsStale = true;
    }

    /// <summary>Brings the page's smaller levels up to date after copies this frame (before drawing with it).</summary>
    public void Flush()
    {
        if (!mipsStale || fonts.MainPage is not { } page) return;
        mipsStale = false;
        Raylib.GenTextureMipmaps(ref page);
    }
}
