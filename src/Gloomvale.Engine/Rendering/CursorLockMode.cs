/*
 * Values for Cursor.lockState, which Cursor.Reset puts back to None.
 */
namespace Gloomvale.Engine;

public enum CursorLockMode
{
    None = 0,
    Locked = 1,
    Confined = 2,
}
