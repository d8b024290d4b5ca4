/*
 * Single-bit flags that combine with OR: Depth with MotionVectors gives 5.
 */
namespace Gloomvale.Engine;

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
