using System.Numerics;
using Raylib_cs;

namespace Gloomvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = new CommandLine(args);
        using var w = Window.Open(1280, 720, "Gloomvale");
        using var gpu = new GpuScene();
        int frames = cl.IntValue("frames", 3);
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            var view = new CameraView { Position = new Vector3(0, 1.6f, -4.5f), Rotation = Quaternion.CreateFromYawPitchRoll(0, 10 * MathF.PI / 180, 0), FieldOfView = 60, Near = 0.1f, Far = 40, Width = w.Width, Height = w.Height, Background = new Color(10, 10, 20, 255) };
            gpu.BeginCamera(view, w.Height);
            ShaderLight[] lights = [
                new ShaderLight { Type = 1, Position = new Vector3(-1.5f, 2.5f, 1f), Color = new Vector3(1f, 0.7f, 0.4f) * 1.5f, Range = 6 },
                new ShaderLight { Type = 2, Position = new Vector3(1.5f, 2.9f, 1.5f), Direction = new Vector3(0, -1, 0), Color = new Vector3(0.6f, 0.8f, 1f) * 3f, Range = 8, SpotAngle = 50 },
            ];
            gpu.Shader.SetFrame(view.Position, new Vector3(0.05f), lights, true, 0, 12, new Vector3(0.05f, 0.05f, 0.08f));
            var grey = new Color(200, 200, 200, 255);
            gpu.Draw(gpu.MeshOf(Primitive.Plane), GpuScene.Trs(new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(0.8f, 1, 0.8f)), grey, gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Cube), GpuScene.Trs(new Vector3(0, 1.5f, 4), Quaternion.Identity, new Vector3(8, 3, 0.2f)), new Color(180, 150, 120, 255), gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Cube), GpuScene.Trs(new Vector3(-4, 1.5f, 0), Quaternion.Identity, new Vector3(0.2f, 3, 8)), new Color(150, 180, 120, 255), gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Cube), GpuScene.Trs(new Vector3(4, 1.5f, 0), Quaternion.Identity, new Vector3(0.2f, 3, 8)), new Color(120, 150, 180, 255), gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Sphere), GpuScene.Trs(new Vector3(-1.5f, 2.5f, 1f), Quaternion.Identity, new Vector3(0.3f)), new Color(255, 220, 150, 255), gpu.White, new Vector4(1, 1, 0, 0), new Vector3(1f, 0.8f, 0.5f), 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Capsule), GpuScene.Trs(new Vector3(1.5f, 1f, 1.5f), Quaternion.CreateFromYawPitchRoll(0, 0, 0.3f), new Vector3(0.5f)), new Color(200, 60, 60, 255), gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Cylinder), GpuScene.Trs(new Vector3(0f, 0.5f, 2.5f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f)), new Color(60, 200, 60, 255), gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 1, false);
            gpu.Draw(gpu.MeshOf(Primitive.Cube), GpuScene.Trs(new Vector3(2.5f, 0.5f, 0f), Quaternion.Identity, new Vector3(1f)), new Color(60, 60, 200, 255), gpu.White, new Vector4(1, 1, 0, 0), Vector3.Zero, 0.5f, false);
            gpu.EndCamera();
            Raylib.DrawRectangle(10, 10, 100, 40, Color.Red);
            if (f == frames - 1 && cl.Value("shot") is { } p) w.Capture().SavePng(p);
            Raylib.EndDrawing();
        }
        return 0;
    }
}
