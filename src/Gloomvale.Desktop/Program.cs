using System.Numerics;
using Raylib_cs;

namespace Gloomvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = new CommandLine(args);
        using var w = Window.Open(1280, 720, "Gloomvale");
        var fonts = Fonts.Discover();
        fonts.Start();
        var layout = new TextLayout(fonts);
        var painter = new UiPainter();
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int frames = cl.IntValue("frames", 3);
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 30, 40, 255));
            painter.BeginFrame(w.Width, w.Height);
            var src = new Rectangle(0, 0, 1, 1);
            for (int o = 0; o < 4; o++)
            {
                painter.Filled(white, src, new Rectangle(20 + o * 120, 20, 100, 100), Color.Orange, FillKind.Radial360, o, 0.3f, true);
                painter.Filled(white, src, new Rectangle(20 + o * 120, 140, 100, 100), Color.SkyBlue, FillKind.Radial90, o, 0.7f, true);
                painter.Filled(white, src, new Rectangle(20 + o * 120, 260, 100, 100), Color.Lime, FillKind.Radial180, o, 0.4f, false);
            }
            painter.Filled(white, src, new Rectangle(520, 20, 200, 30), Color.Red, FillKind.Horizontal, 0, 0.6f, true);
            painter.PushClip(new Rectangle(520, 80, 300, 60));
            Raylib.DrawRectangle(500, 60, 400, 200, new Color(80, 80, 80, 255));
            painter.PopClip();
            layout.Layout("Hello <b>bold</b> <color=#ff8040>orange</color> <size=40>big</size> Привет 你好 שלום עולם مرحبا بالعالم สวัสดี wrapping words go on and on", 24, Color.White, false, true, true, 500, 300, TextAnchor.UpperLeft);
            Raylib.DrawRectangleLines(520, 380, 500, 300, Color.Gray);
            painter.Glyphs(layout.Quads, new Vector2(520, 380), 1f, 24);
            layout.Layout("Centered", 32, Color.Yellow, false, true, true, 400, 100, TextAnchor.MiddleCenter);
            Raylib.DrawRectangleLines(20, 400, 400, 100, Color.Gray);
            painter.Glyphs(layout.Quads, new Vector2(20, 400), 1f, 32);
            if (f == frames - 1 && cl.Value("shot") is { } p) w.Capture().SavePng(p);
            Raylib.EndDrawing();
        }
        return 0;
    }
}
