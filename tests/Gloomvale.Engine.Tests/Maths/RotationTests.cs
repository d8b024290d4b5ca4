/*
 * Checks the conventions of the maths types that other code relies on: the range of Euler angles,
 * the order of quaternion products, look rotations, smoothing and rounding. Results are compared
 * with a tolerance where float error is expected.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Maths;

public class RotationTests
{
    /// <summary>
    /// Angles read back in the range from 0 up to but not including 360, so -30 returns as 330 and
    /// 360 as 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 90f, 0f, 30f, 90f, 0f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(0f, 0f, 360f, 0f, 0f, 0f)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.Equal(ex, e.x, 3);
        Assert.Equal(ey, e.y, 3);
        Assert.Equal(ez, e.z, 3);
    }

    /// <summary>
    /// Near a pitch of 90 degrees, yaw and roll turn about almost the same axis, so different pairs
    /// can describe one rotation. Only pitch is compared as a number; the rest is judged by where
    /// forward and up end, which together fix the orientation.
    /// </summary>
    [Theory]
    [InlineData(89.8f, 0f, 10f, 89.8f)]
    [InlineData(-89.8f, 0f, 10f, 270.2f)]
    [InlineData(89.5f, 20f, 10f, 89.5f)]
    [InlineData(89.97f, 30f, 5f, 89.97f)]
    [InlineData(90f, 30f, 0f, 90f)]
    [InlineData(-90f, 30f, 0f, 270f)]
    [InlineData(60f, 200f, 300f, 60f)]
    public void EulerReadBackNearThePolesRebuildsTheSameRotation(float x, float y, float z, float expectedPitch)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        Assert.Equal(expectedPitch, e.x, 2);
        Quaternion back = Quaternion.Euler(e);
        Assert.True((back * Vector3.forward - q * Vector3.forward).magnitude < 5e-4f, $"{e}");
        Assert.True((back * Vector3.up - q * Vector3.up).magnitude < 5e-4f, $"{e}");
    }

    [Fact]
    public void ProductAppliesRightOperandFirstInLeftFrame()
    {
        Quaternion pitched = Quaternion.Euler(90f, 0f, 0f);
        // The yaw acts first and takes forward to right, which the pitch about X leaves alone. In
        // the other order, forward would first tip onto the vertical axis and stay there.
        Quaternion turned = pitched * Quaternion.Euler(0f, 90f, 0f);
        // Turning about the pitched object's own Y: forward ends up along world right rotated by the pitch.
        Vector3 f = turned * Vector3.forward;
        Assert.True((f - Vector3.right).sqrMagnitude < 1e-6f, f.ToString());
    }

    [Fact]
    public void LookRotationPointsForwardAndUpAndZeroGivesIdentity()
    {
        Quaternion q = Quaternion.LookRotation(new Vector3(1f, 0f, 0f), Vector3.up);
        Assert.True(q * Vector3.forward == Vector3.right);
        Assert.True(q * Vector3.up == Vector3.up);
        // A zero vector has no direction to look along, so the result is identity.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero, Vector3.up));
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
    }

    /// <summary>
    /// t is clamped, so 2 gives the same as 1. For 0.4 the weight is 0.4² × (3 - 2 × 0.4) = 0.352,
    /// hence 3.52.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, 1f, 10f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, 0.4f, 3.52f)]
    public void SmoothStepReachesTargetExactly(float from, float to, float t, float expected) =>
        Assert.Equal(expected, Mathf.SmoothStep(from, to, t), 4);

    /// <summary>
    /// Two neighbouring halves are needed: rounding halves up would turn 12.5 into 13, and rounding
    /// them down would turn 13.5 into 13.
    /// </summary>
    [Fact]
    public void RoundingOfHalvesIsToEven()
    {
        Assert.Equal(12, Mathf.RoundToInt(12.5f));
        Assert.Equal(14, Mathf.RoundToInt(13.5f));
    }
}
