/*
 * Carries what NavMesh.SamplePosition found; mask holds a single bit, 1 shifted by the surface's
 * area.
 */
namespace Gloomvale.Engine;

public struct NavMeshHit
{
    public Vector3 position { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public bool hit { get; set; }
    public int mask { get; set; }
}
