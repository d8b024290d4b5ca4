namespace Gloomvale.Engine;

/// <summary>
/// The clips and the controller that move a <see cref="CharacterRig"/> from the floats the game's controllers set:
/// "Horizontal" and "Vertical" (walk, strafe, run; the head turns toward the strafe), "InputY" (0 standing,
/// -1 crouched), "ObjectType" (0 empty hands, 1 an item, 2 a wheel; an upper-body layer) and "MovementType"
/// (0 walking, 1 chasing or flying: arms reach forward).
/// </summary>
public static class CharacterAnimation
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string InputY = "InputY";
    public const string ObjectType = "ObjectType";
    public const string MovementType = "MovementType";

    public const string LocomotionState = "Locomotion";
    public const string ReachState = "Reach";
    public const string HandsLayer = "Hands";

    /// <summary>Seconds of one walk cycle (a step with each foot).</summary>
    public const float WalkCycle = 1f;

    /// <summary>Peak thigh swing of the walk, in degrees either side of straight down.</summary>
    public const float WalkThighSwing = 25f;

    /// <summary>Head yaw at a full strafe, degrees (right positive).</summary>
    public const float StrafeHeadTurn = 35f;

    private const int KeysPerCycle = 8;
    private static AnimatorController? shared;

    /// <summary>One controller for every character (they share it read-only); built at first use.</summary>
    public static AnimatorController SharedController => shared ??= CreateController();

    /// <summary>A fresh controller with the character's parameters, states and layers.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Character");
        c.AddParameter(Horizontal, AnimatorControllerParameterType.Float);
        c.AddParameter(Vertical, AnimatorControllerParameterType.Float);
        c.AddParameter(InputY, AnimatorControllerParameterType.Float);
        c.AddParameter(ObjectType, AnimatorControllerParameterType.Float);
        c.AddParameter(MovementType, AnimatorControllerParameterType.Float);

        var posture = new BlendTree("Posture") { blendType = BlendTreeType.Simple1D, blendParameter = InputY };
        posture.AddChild(Locomotion(crouched: true), -1f);
        posture.AddChild(Locomotion(crouched: false), 0f);

        AnimatorStateMachine sm = c.baseStateMachine;
        AnimatorState locomotion = sm.AddState(LocomotionState, posture);
        AnimatorState reach = sm.AddState(ReachState, Reach());
        locomotion.AddTransition(reach).AddCondition(AnimatorConditionMode.Greater, 0.5f, MovementType).duration = 0.25f;
        reach.AddTransition(locomotion).AddCondition(AnimatorConditionMode.Less, 0.5f, MovementType).duration = 0.25f;

        var hands = new BlendTree("Hands") { blendType = BlendTreeType.Simple1D, blendParameter = ObjectType };
        hands.AddChild(new AnimationClip("HandsFree"), 0f);
        hands.AddChild(HoldItem(), 1f);
        hands.AddChild(HoldWheel(), 2f);
        c.AddLayer(HandsLayer).stateMachine.AddState("Hold", hands);
        return c;
    }

    /// <summary>A 2-D blend by ("Horizontal", "Vertical"): idle, walks forward and back, strafes, and a run at 3.</summary>
    private static BlendTree Locomotion(bool crouched)
    {
        string prefix = crouched ? "Crouch" : "";
        var t = new BlendTree(prefix + "Locomotion")
        {
            blendType = BlendTreeType.FreeformCartesian2D,
            blendParameter = Horizontal,
            blendParameterY = Vertical,
        };
        t.AddChild(Gait(prefix + "Idle", 0f, 0f, crouched, 2f), new Vector2(0f, 0f));
        t.AddChild(Gait(prefix + "WalkForward", 1f, 0f, crouched, WalkCycle), new Vector2(0f, 1f));
        t.AddChild(Gait(prefix + "WalkBack", -1f, 0f, crouched, WalkCycle), new Vector2(0f, -1f));
        t.AddChild(Gait(prefix + "StrafeLeft", 0f, -1f, crouched, WalkCycle), new Vector2(-1f, 0f));
        t.AddChild(Gait(prefix + "StrafeRight", 0f, 1f, crouched, WalkCycle), new Vector2(1f, 0f));
        t.AddChild(Gait(prefix + "Run", 1.6f, 0f, crouched, 0.7f), new Vector2(0f, 3f));
        return t;
    }

    /// <summary>
    /// One gait cycle: <paramref name="forward"/> scales the fore-and-aft leg and arm swing (negative walks back),
    /// <paramref name="side"/> the sideways step and the head's turn toward it. Phase 0: left foot ahead.
    /// </summary>
    public static AnimationClip Gait(string name, float forward, float side, bool crouched, float cycle)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        float move = MathF.Min(1.6f, MathF.Max(MathF.Abs(forward), MathF.Abs(side)));
        float thighBase = crouched ? -55f : 0f, shinBase = crouched ? 85f : 0f;
        float hipsY = crouched ? 0.62f : CharacterRig.HipHeight;
        float lean = (crouched ? 18f : 0f) + 4f * MathF.Max(0f, forward);
        float headPitch = crouched ? -12f : 0f;

        var keys = new Keyframe[12][];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe[KeysPerCycle + 1];
        for (int k = 0; k <= KeysPerCycle; k++)
        {
            float p = (float)k / KeysPerCycle, t = p * cycle;
            float c = MathF.Cos(2f * MathF.PI * p), s = MathF.Sin(2f * MathF.PI * p);
            // Negative pitch swings a hanging limb forward.
            float swing = WalkThighSwing * forward * c;
            float step = 12f * side * c;
            // A knee bends while its foot travels forward (left: second half of the cycle).
            float leftKnee = 35f * move * MathF.Max(0f, -s), rightKnee = 35f * move * MathF.Max(0f, s);
            float breathe = move == 0f ? 1.5f * s : 0f;
            float bob = 0.03f * move * MathF.Abs(c);
            keys[0][k] = new Keyframe(t, thighBase - swing);                 // LeftLeg X
            keys[1][k] = new Keyframe(t, thighBase + swing);                 // RightLeg X
            keys[2][k] = new Keyframe(t, -step);                             // LeftLeg Z
            keys[3][k] = new Keyframe(t, step);                              // RightLeg Z
            keys[4][k] = new Keyframe(t, shinBase + leftKnee);               // LeftShin X
            keys[5][k] = new Keyframe(t, shinBase + rightKnee);              // RightShin X
            keys[6][k] = new Keyframe(t, 0.8f * swing);                      // LeftArm X
            keys[7][k] = new Keyframe(t, -0.8f * swing);                     // RightArm X
            keys[8][k] = new Keyframe(t, hipsY + bob);                       // Hips position Y
            keys[9][k] = new Keyframe(t, lean + breathe);                    // Spine X
            keys[10][k] = new Keyframe(t, StrafeHeadTurn * side);            // Head Y
            keys[11][k] = new Keyframe(t, headPitch);                        // Head X
        }
        clip.SetCurve(CharacterRig.LeftLegPath, AnimatedChannel.RotationX, Looped(keys[0]));
        clip.SetCurve(CharacterRig.RightLegPath, AnimatedChannel.RotationX, Looped(keys[1]));
        clip.SetCurve(CharacterRig.LeftLegPath, AnimatedChannel.RotationZ, Looped(keys[2]));
        clip.SetCurve(CharacterRig.RightLegPath, AnimatedChannel.RotationZ, Looped(keys[3]));
        clip.SetCurve(CharacterRig.LeftShinPath, AnimatedChannel.RotationX, Looped(keys[4]));
        clip.SetCurve(CharacterRig.RightShinPath, AnimatedChannel.RotationX, Looped(keys[5]));
        clip.SetCurve(CharacterRig.LeftArmPath, AnimatedChannel.RotationX, Looped(keys[6]));
        clip.SetCurve(CharacterRig.RightArmPath, AnimatedChannel.RotationX, Looped(keys[7]));
        clip.SetCurve(CharacterRig.HipsPath, AnimatedChannel.PositionY, Looped(keys[8]));
        clip.SetCurve(CharacterRig.SpinePath, AnimatedChannel.RotationX, Looped(keys[9]));
        clip.SetCurve(CharacterRig.HeadPath, AnimatedChannel.RotationY, Looped(keys[10]));
        clip.SetCurve(CharacterRig.HeadPath, AnimatedChannel.RotationX, Looped(keys[11]));
        clip.length = cycle;
        return clip;
    }

    /// <summary>Arms reach forward and the legs trail, with a slow bob (chasing or flying).</summary>
    private static AnimationClip Reach()
    {
        var clip = new AnimationClip("Reach") { wrapMode = WrapMode.Loop };
        clip.SetRotationKeys(CharacterRig.LeftArmPath, (0f, new Vector3(-80f, 0f, 8f)), (0.6f, new Vector3(-90f, 0f, 8f)), (1.2f, new Vector3(-80f, 0f, 8f)));
        clip.SetRotationKeys(CharacterRig.RightArmPath, (0f, new Vector3(-90f, 0f, -8f)), (0.6f, new Vector3(-80f, 0f, -8f)), (1.2f, new Vector3(-90f, 0f, -8f)));
        clip.SetRotationKeys(CharacterRig.LeftLegPath, (0f, new Vector3(15f, 0f, 0f)), (1.2f, new Vector3(15f, 0f, 0f)));
        clip.SetRotationKeys(CharacterRig.RightLegPath, (0f, new Vector3(20f, 0f, 0f)), (1.2f, new Vector3(20f, 0f, 0f)));
        clip.SetRotationKeys(CharacterRig.LeftShinPath, (0f, new Vector3(25f, 0f, 0f)), (1.2f, new Vector3(25f, 0f, 0f)));
        clip.SetRotationKeys(CharacterRig.RightShinPath, (0f, new Vector3(30f, 0f, 0f)), (1.2f, new Vector3(30f, 0f, 0f)));
        clip.SetRotationKeys(CharacterRig.SpinePath, (0f, new Vector3(12f, 0f, 0f)), (1.2f, new Vector3(12f, 0f, 0f)));
        clip.SetPositionKeys(CharacterRig.HipsPath, (0f, new Vector3(0f, CharacterRig.HipHeight, 0f)), (0.6f, new Vector3(0f, CharacterRig.HipHeight + 0.06f, 0f)), (1.2f, new Vector3(0f, CharacterRig.HipHeight, 0f)));
        return clip;
    }

    private static AnimationClip HoldItem()
    {
        var clip = new AnimationClip("HoldItem") { wrapMode = WrapMode.Loop };
        clip.SetRotationKeys(CharacterRig.RightArmPath, (0f, new Vector3(-45f, 0f, 0f)), (1f, new Vector3(-45f, 0f, 0f)));
        clip.SetRotationKeys(CharacterRig.RightForearmPath, (0f, new Vector3(-40f, 0f, 0f)), (1f, new Vector3(-40f, 0f, 0f)));
        return clip;
    }

    private static AnimationClip HoldWheel()
    {
        var clip = new AnimationClip("HoldWheel") { wrapMode = WrapMode.Loop };
        clip.SetRotationKeys(CharacterRig.LeftArmPath, (0f, new Vector3(-60f, 0f, -12f)), (1f, new Vector3(-60f, 0f, -12f)));
        clip.SetRotationKeys(CharacterRig.RightArmPath, (0f, new Vector3(-60f, 0f, 12f)), (1f, new Vector3(-60f, 0f, 12f)));
        clip.SetRotationKeys(CharacterRig.LeftForearmPath, (0f, new Vector3(-35f, 0f, 0f)), (1f, new Vector3(-35f, 0f, 0f)));
        clip.SetRotationKeys(CharacterRig.RightForearmPath, (0f, new Vector3(-35f, 0f, 0f)), (1f, new Vector3(-35f, 0f, 0f)));
        return clip;
    }

    /// <summary>Slopes from the neighbouring keys, wrapping at the ends, so the cycle has no kink at its seam.</summary>
    private static AnimationCurve Looped(Keyframe[] k)
    {
        int n = k.Length - 1;
        for (int i = 0; i <= n; i++)
        {
            Keyframe prev = i == 0 ? k[n - 1] : k[i - 1];
            Keyframe next = i == n ? k[1] : k[i + 1];
            float span = (i == 0 || i == n) ? (k[1].time - k[0].time) + (k[n].time - k[n - 1].time) : next.time - prev.time;
            float slope = span > 0f ? (next.value - prev.value) / span : 0f;
            k[i].inTangent = slope;
            k[i].outTangent = slope;
        }
        return new AnimationCurve(k);
    }
}
