/*
 * Selects whether an obstacle's half extents come from size or from radius and height.
 */
namespace Gloomvale.Engine;

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}
