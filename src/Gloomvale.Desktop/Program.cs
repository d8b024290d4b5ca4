using Raylib_cs;

namespace Gloomvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = new CommandLine(args);
        Gloomvale.Engine.Log.Info("Gloomvale starting");
        using var w = Window.Open(1280, 720, "Gloomvale");
        var fonts = Fonts.Discover();
        fonts.Start();
        int frames = cl.IntValue("frames", 3);
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 30, 40, 255));
            float x = 20;
            foreach (var size in new[] { 14, 24, 48 })
            {
                string s = "Hello Привет Γειά 你好世界 こんにちは 안녕 שלום مرحبا สวัสดี";
                fonts.Prepare(s, false);
                float px = x; float baseline = 40 + size * 2.2f;
                float sc = size / (float)Fonts.RasterSize;
                for (int i = 0; i < s.Length; i++)
                {
                    var g = fonts.Get(s[i], false);
                    if (g.HasImage)
                        Raylib.DrawTexturePro(g.Atlas, g.Source, new Rectangle(px + g.OffsetX * sc, baseline + g.TopFromBaseline * sc, g.Source.Width * sc * g.SourceScale, g.Source.Height * sc * g.SourceScale), System.Numerics.Vector2.Zero, 0, Color.White);
                    px += g.Advance * sc;
                }
            }
            if (f == frames - 1 && cl.Value("shot") is { } p) w.Capture().SavePng(p);
            Raylib.EndDrawing();
        }
        return 0;
    }
}
