using Raylib_cs;
using EngineRenderTexture = Gloomvale.Engine.RenderTexture;
using EngineTexture = Gloomvale.Engine.Texture;
using EngineTexture2D = Gloomvale.Engine.Texture2D;

namespace Gloomvale.Desktop;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and again when their pixels change; render
/// textures become framebuffers. Entries whose engine texture is gone are freed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public EngineTexture Source = null!;
        public int Version = int.MinValue;
        public Texture2D Gpu;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int LastUsedFrame;
    }

    private readonly Dictionary<int, Entry> entries = [];
    private readonly List<int> stale = [];
    private byte[] flipBuffer = [];
    private int frame;

    public int Count => entries.Count;

    /// <summary>The GPU texture of an engine texture (a render texture gives its colour buffer).</summary>
    public Texture2D Get(EngineTexture? texture, Texture2D fallback)
    {
        if (texture is null || !Gloomvale.Engine.EngineObject.IsAlive(texture)) return fallback;
        if (texture is EngineRenderTexture rt) return Target(rt).Texture;
        if (texture is not EngineTexture2D t2) return fallback;
        int id = t2.GetInstanceID();
        if (!entries.TryGetValue(id, out Entry? e))
        {
            e = new Entry { Source = t2 };
            entries[id] = e;
        }
        e.LastUsedFrame = frame;
        if (e.Version != t2.version || e.Gpu.Id == 0) Upload(e, t2);
        return e.Gpu;
    }

    /// <summary>The framebuffer of a render texture, made (or remade at a new size) as needed.</summary>
    public RenderTexture2D Target(EngineRenderTexture rt)
    {
        int id = rt.GetInstanceID();
        if (!entries.TryGetValue(id, out Entry? e))
        {
            e = new Entry { Source = rt, IsTarget = true };
            entries[id] = e;
        }
        e.LastUsedFrame = frame;
        int w = Math.Max(1, rt.width), h = Math.Max(1, rt.height);
        if (e.Target.Id == 0 || e.Target.Texture.Width != w || e.Target.Texture.Height != h)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        }
        return e.Target;
    }

    private unsafe void Upload(Entry e, EngineTexture2D t)
    {
        int w = t.width, h = t.height;
        byte[] raw = t.rawData;
        int row = w * 4;
        if (flipBuffer.Length < raw.Length) flipBuffer = new byte[raw.Length];
        // The engine stores the bottom row first; the GPU upload takes the top row first.
        for (int y = 0; y < h; y++) Buffer.BlockCopy(raw, (h - 1 - y) * row, flipBuffer, y * row, row);
        if (e.Gpu.Id != 0 && e.Gpu.Width == w && e.Gpu.Height == h)
        {
            fixed (byte* p = flipBuffer) Raylib.UpdateTexture(e.Gpu, p);
        }
        else
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            fixed (byte* p = flipBuffer)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        if (t.filterMode == Gloomvale.Engine.FilterMode.Point) Raylib.SetTextureFilter(e.Gpu, TextureFilter.Point);
        else
        {
            // Mipmaps keep floors and walls from shimmering far away.
            Raylib.GenTextureMipmaps(ref e.Gpu);
            Raylib.SetTextureFilter(e.Gpu, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Repeat);
        e.Version = t.version;
    }

    /// <summary>Frees the GPU side of textures that are destroyed or unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (KeyValuePair<int, Entry> kv in entries)
            if (!Gloomvale.Engine.EngineObject.IsAlive(kv.Value.Source) || frame - kv.Value.LastUsedFrame > 600) stale.Add(kv.Key);
        foreach (int id in stale)
        {
            Free(entries[id]);
            entries.Remove(id);
        }
    }

    private static void Free(Entry e)
    {
        if (e.IsTarget) { if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target); }
        else if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values) Free(e);
        entries.Clear();
    }
}
