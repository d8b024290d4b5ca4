/*
 * Tells whether a path reaches its goal, ends short of it, or has no corners.
 */
namespace Gloomvale.Engine;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}
