using System.Numerics;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>
/// Positions only: writes depth, and as colour the distance from a point over a range (what a shadow map keeps).
/// Its vertex stage computes the position exactly as the lighting shader does, so a depth pass drawn with it
/// matches the lit pass drawn after it.
/// </summary>
internal sealed class DepthShader : IDisposable
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        invariant gl_Position;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec3 fragPosition;
        uniform vec4 origin;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(length(fragPosition - origin.xyz) * origin.w, 0.0, 0.0, 1.0);
        }
        """;

    private readonly int locOrigin;

    public unsafe DepthShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault() && Raylib.GetShaderLocation(Shader, "origin") >= 0;
        locOrigin = Valid ? Raylib.GetShaderLocation(Shader, "origin") : -1;
        Material m = Raylib.LoadMaterialDefault();
        m.Shader = Shader;
        Material = m;
    }

    public Shader Shader { get; }

    public Material Material { get; }

    /// <summary>False when the driver refused it; depth passes and shadows are then left out.</summary>
    public bool Valid { get; }

    /// <summary>The point distances are measured from, and one over the range they are kept to.</summary>
    public void SetOrigin(Vector3 origin, float range)
    {
        if (!Valid) return;
        Raylib.SetShaderValue(Shader, locOrigin, new Vector4(origin, range > 0 ? 1f / range : 0f), ShaderUniformDataType.Vec4);
    }

    public unsafe void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
