using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Raylib_cs;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Image = Gloomvale.Engine.UI.Image;

namespace Gloomvale.Desktop;

/// <summary>
/// Draws a canvas from the UI model's draw list, back to front: images (simple, sliced, filled), raw images,
/// texts, the caret of the focused input field; each graphic with its effective colour and alpha and
/// clipped to the masks above it.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly RlColor selectionColor = new(120, 170, 255, 90);
    private readonly UiPainter painter = new();
    private readonly TextPainter textPainter;
    private readonly FontMeasurer measurer;
    private readonly TextureCache textures;
    private readonly GpuScene gpu;
    private readonly Fonts fonts;
    private readonly SpriteAtlas sprites;
    private RlTexture plain;
    private Rectangle plainSource;
    private ITextMeasurer? previousMeasurer;
    private int screenHeight;

    public UiRenderer(Fonts fonts, TextureCache textures, GpuScene gpu)
    {
        measurer = new FontMeasurer(fonts);
        textPainter = new TextPainter(fonts, measurer);
        this.textures = textures;
        this.gpu = gpu;
        this.fonts = fonts;
        sprites = new SpriteAtlas(fonts, textures);
    }

    public int GraphicsDrawn { get; private set; }

    /// <summary>UI draw calls since <see cref="ResetBatches"/>.</summary>
    public int Batches => UiBatches.Count;

    public void ResetBatches() => UiBatches.Reset();

    /// <summary>Makes the UI model lay text out with the window's fonts.</summary>
    public void InstallMeasurer()
    {
        previousMeasurer = TextMeasure.Current;
        TextMeasure.Current = measurer;
    }

    public void UninstallMeasurer()
    {
        if (ReferenceEquals(TextMeasure.Current, measurer)) TextMeasure.Current = previousMeasurer ?? FixedWidthTextMeasurer.Instance;
    }

    /// <summary>
    /// Draws the canvas; <paramref name="depthTested"/> tests it against the depth already drawn (a world-space
    /// canvas in its camera's pass), except graphics whose material's depth test is "always".
    /// </summary>
    public void Draw(Canvas canvas, int width, int height, bool depthTested = false)
    {
        if (!canvas || !canvas.isActiveAndEnabled) return;
        screenHeight = height;
        // Plain rectangles draw from the white block of the glyph atlas, so they batch with the text around them.
        if (fonts.MainPage is { } page) { plain = page; plainSource = Fonts.WhiteSource; }
        else { plain = gpu.White; plainSource = new Rectangle(0, 0, 1, 1); }
        sprites.Flush();
        painter.BeginFrame(width, height);
        bool testing = false;
        InputField? focused = FocusedField();
        IReadOnlyList<Graphic> list = canvas.DrawList;
        bool clipping = false;
        Rect clip = default;
        for (int i = 0; i < list.Count; i++)
        {
            Graphic g = list[i];
            if (!g || g.hiddenByMask) continue;
            if (g.isClipped != clipping || (g.isClipped && !SameRect(g.clipRect, clip)))
            {
                if (clipping) painter.PopClip();
                clipping = g.isClipped;
                clip = g.clipRect;
                if (clipping) painter.PushClip(ToScreen(clip));
            }
            Engine.Color c = g.drawColor;
            if (c.a <= 0.001f) continue;
            Rectangle dest = ToScreen(g.screenRect);
            if (painter.IsClippedOut(dest)) continue;
            bool test = depthTested && g.material?.depthTest != CompareFunction.Always;
            if (test != testing)
            {
                Rlgl.DrawRenderBatchActive();
                UiBatches.Flushed();
                if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
                testing = test;
            }
            RlColor tint = SceneRenderer.ToRl(c, opaque: false);
            GraphicsDrawn++;
            switch (g)
            {
                case Image image: DrawImage(image, canvas, dest, tint); break;
                case RawImage raw: DrawRaw(raw, dest, tint); break;
                case Text text: DrawText(text, canvas, dest, tint, focused); break;
            }
        }
        if (clipping) painter.PopClip();
        if (depthTested)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
    }

    private static InputField? FocusedField()
    {
        IReadOnlyList<Selectable> all = Selectable.allSelectablesArray;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is InputField f && f.isFocused) return f;
        return null;
    }

    private static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    private Rectangle ToScreen(Rect r) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    private void DrawImage(Image image, Canvas canvas, Rectangle dest, RlColor tint)
    {
        Sprite? sprite = image.activeSprite;
        RlTexture tex = plain;
        Rectangle source = plainSource;
        if (sprite is not null && EngineObject.IsAlive(sprite))
        {
            tex = sprites.Get(sprite.texture, gpu.White, out float ox, out float oy);
            Rect sr = sprite.rect;
            // Sprite rectangles count from the bottom of the texture.
            source = new Rectangle(ox + sr.x, oy + sprite.texture.height - sr.y - sr.height, sr.width, sr.height);
        }
        if (image.preserveAspect && source.Height > 0 && dest.Height > 0)
        {
            float aspect = source.Width / source.Height;
            if (dest.Width / dest.Height > aspect) { float w = dest.Height * aspect; dest = dest with { X = dest.X + (dest.Width - w) / 2, Width = w }; }
            else { float h = dest.Width / aspect; dest = dest with { Y = dest.Y + (dest.Height - h) / 2, Height = h }; }
        }
        switch (image.type)
        {
            case Image.Type.Filled:
                FillKind kind = image.fillMethod switch
                {
                    Image.FillMethod.Horizontal => FillKind.Horizontal,
                    Image.FillMethod.Vertical => FillKind.Vertical,
                    Image.FillMethod.Radial90 => FillKind.Radial90,
                    Image.FillMethod.Radial180 => FillKind.Radial180,
                    _ => FillKind.Radial360,
                };
                painter.Filled(tex, source, dest, tint, kind, image.fillOrigin, image.fillAmount, image.fillClockwise);
                break;
            case Image.Type.Sliced when sprite is not null && (sprite.border.left > 0 || sprite.border.right > 0 || sprite.border.top > 0 || sprite.border.bottom > 0):
                Vector4Border b = sprite.border;
                painter.Sliced(tex, source, b.left, b.bottom, b.right, b.top, dest, tint, PixelScale(sprite, canvas), image.fillCenter);
                break;
            case Image.Type.Tiled when sprite is not null:
                painter.Tiled(tex, source, dest, tint, PixelScale(sprite, canvas));
                break;
            default:
                painter.Image(tex, source, dest, tint);
                break;
        }
    }

    /// <summary>Screen pixels per sprite pixel: the canvas's reference density over the sprite's, times the UI scale.</summary>
    private static float PixelScale(Sprite sprite, Canvas canvas) =>
        (sprite.pixelsPerUnit > 0 ? canvas.referencePixelsPerUnit / sprite.pixelsPerUnit : 1f) * (canvas.renderMode == RenderMode.WorldSpace ? 1f : canvas.scaleFactor);

    private void DrawRaw(RawImage raw, Rectangle dest, RlColor tint)
    {
        Engine.Texture? t = raw.texture;
        RlTexture tex = textures.Get(t, gpu.White);
        Rect uv = raw.uvRect;
        float tw = tex.Width, th = tex.Height;
        // Render targets are stored bottom row first, uploaded textures top row first.
        var source = t is Engine.RenderTexture
            ? new Rectangle(uv.x * tw, (1f - uv.y) * th, uv.width * tw, -uv.height * th)
            : new Rectangle(uv.x * tw, (1f - uv.y - uv.height) * th, uv.width * tw, uv.height * th);
        painter.Image(tex, source, dest, tint);
    }

    private void DrawText(Text text, Canvas canvas, Rectangle dest, RlColor tint, InputField? focused)
    {
        Rect local = text.rectTransform?.rect ?? default;
        // Screen canvases scale UI units by their factor; a world-space one by what its projection gives.
        float unit = canvas.renderMode != RenderMode.WorldSpace ? canvas.scaleFactor
            : local.width > 0.001f ? dest.Width / local.width : 1f;
        bool isFocusedLabel = focused is not null && ReferenceEquals(focused.textComponent, text);
        int caret = isFocusedLabel ? Math.Min(focused!.caretPosition, text.plainText.Length) : -1;
        int anchor = isFocusedLabel ? Math.Min(focused!.selectionAnchorPosition, text.plainText.Length) : -1;
        // Text may overflow its rectangle downwards; only what is below the screen is skipped.
        float caretX = textPainter.Draw(text, new Num.Vector2(dest.X, dest.Y), unit, tint, screenHeight, caret, anchor != caret ? anchor : -1, out float anchorX);
        if (isFocusedLabel && !float.IsNaN(anchorX))
        {
            // The selected text, which typing replaces, under a pale band.
            float h = MathF.Min(dest.Height, text.fontSize * unit * 1.15f);
            float y = dest.Y + (dest.Height - h) * ((int)text.alignment / 3) * 0.5f;
            float x0 = MathF.Min(caretX, anchorX), x1 = MathF.Max(caretX, anchorX);
            painter.Image(plain, plainSource, new Rectangle(x0, y, x1 - x0, h), selectionColor);
        }
        // The caret blinks twice a second while the field has focus.
        if (isFocusedLabel && ((int)(Time.realtimeSinceStartup * 2f) & 1) == 0)
        {
            float h = MathF.Min(dest.Height, text.fontSize * unit * 1.15f);
            float y = dest.Y + (dest.Height - h) * ((int)text.alignment / 3) * 0.5f;
            painter.Image(plain, plainSource, new Rectangle(caretX, y, MathF.Max(1f, unit * 1.5f), h), tint);
        }
    }
}
