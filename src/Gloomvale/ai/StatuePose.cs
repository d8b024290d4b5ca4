using Gloomvale.Engine;

/// <summary>
/// The statue's figure: a stone body built from the character rig's parts. Its animator stays off, so it
/// stands exactly as the last step left it; every step strikes the next pose.
/// </summary>
public sealed class StatuePose : GameComponent
{
    // (spine pitch, head yaw, left arm pitch, right arm pitch, left forearm, right forearm, left leg, right leg)
    private static readonly float[][] poses =
    [
        [8f, -20f, -70f, -15f, -25f, 0f, -20f, 15f],
        [14f, 25f, -95f, -90f, -10f, -10f, 10f, -15f],
        [4f, 0f, 20f, -120f, 0f, -35f, -25f, 20f],
        [18f, -35f, -40f, -60f, -60f, -50f, 15f, -10f],
    ];

    public CharacterRig? rig;
    public int poseIndex = -1;

    public void NextPose()
    {
        if (rig is null) return;
        poseIndex = (poseIndex + 1) % poses.Length;
        float[] p = poses[poseIndex];
        rig.spine.localRotation = Quaternion.Euler(p[0], 0f, 0f);
        rig.head.localRotation = Quaternion.Euler(0f, p[1], 0f);
        rig.leftArm.localRotation = Quaternion.Euler(p[2], 0f, 0f);
        rig.rightArm.localRotation = Quaternion.Euler(p[3], 0f, 0f);
        rig.leftForearm.localRotation = Quaternion.Euler(p[4], 0f, 0f);
        rig.rightForearm.localRotation = Quaternion.Euler(p[5], 0f, 0f);
        rig.leftLeg.localRotation = Quaternion.Euler(p[6], 0f, 0f);
        rig.rightLeg.localRotation = Quaternion.Euler(p[7], 0f, 0f);
    }
}
