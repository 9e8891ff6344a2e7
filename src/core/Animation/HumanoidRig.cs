/*
 * Builds a walking figure's joint positions from a few blended motion numbers, then turns those
 * joints into sixteen coloured primitives. PoseAnimator drives it in two steps: Animate advances
 * the cycle and hit clocks and writes world-space joints, and Finish later bends the arms, turns
 * the head and lays out the parts. Between the two, components may move the hand goals, so the
 * torso, head and root rotations and the thickness are kept in fields for Finish to use. Finish
 * changes the joints and head rotation in place and relies on Animate having rebuilt them first; a
 * second Finish would bend an already bent pose.
 */
using System.Numerics;

namespace Velmora.Core;

/// <summary>A person about 1.8 units tall standing on its object's origin, facing +z: idle and run cycles, a hit reaction
/// on the trigger "Hit", arms that reach for the hand goals and a head that turns to the look-at.</summary>
internal sealed class HumanoidRig : PoseRig
{
    /// <summary>
    /// With straight legs the ankles hang 0.04 above the origin: 0.92 less the 0.02 hip drop, the
    /// 0.44 thigh and the 0.42 shin. Change these lengths together or the feet float or sink.
    /// </summary>
    private const float PelvisHeight = 0.92f;
    private const float LegSpread = 0.1f;
    private const float Thigh = 0.44f;
    private const float Shin = 0.42f;
    private const float SpineUp = 0.28f;
    private const float NeckUp = 0.52f;
    private const float HeadUp = 0.14f;
    private const float ShoulderWidth = 0.2f;
    private const float UpperArm = 0.28f;
    private const float Forearm = 0.25f;
    private const float HitSeconds = 0.4f;

    /// <summary>How far the head may turn from where the animation points it.</summary>
    private const float MaxHeadTurn = 70f;

    /// <summary>
    /// The order is shared with PoseChannels and the weights passed to Animate. Index 0 is also the
    /// pose the animator falls back to when none of its state bools is set, which is why Defaults
    /// lists only Run.
    /// </summary>
    private static readonly string[] Poses = ["Idle", "Run"];
    private static readonly PoseState[] Defaults = [new("Run", "Run")];
    private static readonly string[] JointList = Enum.GetNames<HumanoidJoint>();

    /// <summary>
    /// Indexed by the slot number given last in each Piece or Segment call, so reordering entries
    /// recolours the body.
    /// </summary>
    private static readonly Colour[] Colours =
    [
        new(0.93f, 0.76f, 0.62f), // skin
        new(0.2f, 0.45f, 0.8f),   // shirt
        new(0.22f, 0.22f, 0.28f), // trousers
        new(0.12f, 0.1f, 0.08f),  // shoes
        new(0.08f, 0.08f, 0.1f),  // face
    ];

    private static readonly Channels[] PoseChannels =
    [
        new() { CycleRate = 0.25f, Lean = 2f, KneeBend = 0f, ArmSwing = 3f, ElbowBend = 12f, ArmOut = 8f, Breath = 0.012f },
        new() { CycleRate = 1.4f, Bob = 0.05f, Lean = 12f, Twist = 8f, LegSwing = 38f, KneeBend = 60f, ArmSwing = 45f, ElbowBend = 85f, ArmOut = 10f },
    ];

    /// <summary>
    /// Restart leaves this alone, because a reused animator clears its parameters without calling
    /// Bind again.
    /// </summary>
    private int _hitSlot;
    private float _phase;
    /// <summary>
    /// Starting at the end of the reaction means no hit is playing; starting at 0 would make a new
    /// figure flinch.
    /// </summary>
    private float _hitTime = HitSeconds;
    private Quaternion _root = Quaternion.Identity;
    private Quaternion _torso = Quaternion.Identity;
    private Quaternion _head = Quaternion.Identity;
    private float _thickness = 1f;

    public HumanoidRig() : base(JointList.Length, 16) { }

    public override void Restart()
    {
        _phase = 0f;
        _hitTime = HitSeconds;
        _root = Quaternion.Identity;
        _torso = Quaternion.Identity;
        _head = Quaternion.Identity;
        _thickness = 1f;
    }

    public override IReadOnlyList<string> PoseNames => Poses;
    public override IReadOnlyList<string> JointNames => JointList;
    public override IReadOnlyList<PoseState> DefaultStates => Defaults;
    public override int SlotCount => Colours.Length;
    public override Colour DefaultColour(int slot) => Colours[slot];

    public override void Bind(PoseParameters parameters) => _hitSlot = parameters.Slot("Hit");

    /// <summary>
    /// Reads the joints as they stand, so it gives the animated hand only between Animate and
    /// Finish. The animator calls it straight after Animate to reset the goals.
    /// </summary>
    public override Vector3 AnimatedGoal(IkGoal goal) =>
        Joints[(int)(goal == IkGoal.LeftHand ? HumanoidJoint.LeftHand : HumanoidJoint.RightHand)];

    public override void Animate(in RigFrame frame, PoseParameters parameters, float seconds, ReadOnlySpan<float> weights)
    {
        var c = default(Channels);
        // The weights add up to 1, so this is an average of the poses. At a quarter idle and three
        // quarters run, CycleRate is 0.25 * 0.25 + 0.75 * 1.4 = 1.1125 cycles a second.
        for (var i = 0; i < weights.Length; i++) c.Add(PoseChannels[i], weights[i]);

        // Both poses share one phase, so a blend changes the cycle's speed without making the
        // limbs jump. Idle takes 4 seconds a cycle, run about 0.71.
        _phase = (_phase + c.CycleRate * seconds) % 1f;
        if (parameters.Consume(_hitSlot)) _hitTime = 0f;
        else _hitTime = MathF.Min(_hitTime + seconds, HitSeconds);
        // Half a sine wave over the reaction: 0 at the trigger, 1 after 0.2 seconds and back to
        // about 0 at 0.4, where the clamp above holds it.
        var hit = MathF.Sin(MathF.PI * _hitTime / HitSeconds);

        var phi = _phase * MathF.Tau;
        var s = MathF.Sin(phi);
        var co = MathF.Cos(phi);
        var lean = c.Lean - 22f * hit;
        var torso = Maths.FromEuler(lean, c.Twist * s, 0f);
        // The head takes back 60% of the torso's lean to stay nearer level: a run's 12 degrees
        // leave it at 4.8 when there is no twist or hit.
        var head = torso * Maths.FromEuler(-0.6f * lean - 15f * hit, 0f, 0f);
        var breath = c.Breath * s;

        // The absolute value dips the pelvis twice a cycle, each time the legs are furthest apart.
        var pelvis = new Vector3(0f, PelvisHeight - c.Bob * MathF.Abs(s), -0.06f * hit);
        var neck = pelvis + Vector3.Transform(new Vector3(0f, NeckUp + breath, 0f), torso);
        Set(frame, HumanoidJoint.Hips, pelvis);
        Set(frame, HumanoidJoint.Spine, pelvis + Vector3.Transform(new Vector3(0f, SpineUp + breath, 0f), torso));
        Set(frame, HumanoidJoint.Neck, neck);
        Set(frame, HumanoidJoint.Head, neck + Vector3.Transform(new Vector3(0f, HeadUp, 0f), head));

        for (var side = -1; side <= 1; side += 2)
        {
            var left = side < 0;
            // Each arm swings against the leg on its side; the hit throws both back and out.
            var swing = side * c.ArmSwing * s - 20f * hit;
            var spread = side * (c.ArmOut + 25f * hit);
            var upper = Hang(swing, spread);
            // The forearm takes half the upper arm's spread, so the hands come back in toward the
            // body.
            var lower = Hang(swing + c.ElbowBend, 0.5f * spread);
            var shoulder = neck + Vector3.Transform(new Vector3(side * ShoulderWidth, -0.05f, 0f), torso);
            var elbow = shoulder + Vector3.Transform(upper * UpperArm, torso);
            Set(frame, left ? HumanoidJoint.LeftShoulder : HumanoidJoint.RightShoulder, shoulder);
            Set(frame, left ? HumanoidJoint.LeftElbow : HumanoidJoint.RightElbow, elbow);
            Set(frame, left ? HumanoidJoint.LeftHand : HumanoidJoint.RightHand, elbow + Vector3.Transform(lower * Forearm, torso));

            var thighSwing = -side * c.LegSwing * s;
            // The knee folds while its leg swings forward.
            var knee = 5f + c.KneeBend * MathF.Max(0f, -side * co);
            var hip = pelvis + new Vector3(side * LegSpread, -0.02f, 0f);
            // Legs are not turned by the torso, so leaning or twisting leaves them under the
            // pelvis.
            var kneePoint = hip + Hang(thighSwing, 0f) * Thigh;
            Set(frame, left ? HumanoidJoint.LeftHip : HumanoidJoint.RightHip, hip);
            Set(frame, left ? HumanoidJoint.LeftKnee : HumanoidJoint.RightKnee, kneePoint);
            Set(frame, left ? HumanoidJoint.LeftFoot : HumanoidJoint.RightFoot, kneePoint + Hang(thighSwing - knee, 0f) * Shin);
        }

        _root = frame.Rotation;
        _torso = Quaternion.Normalize(frame.Rotation * torso);
        _head = Quaternion.Normalize(frame.Rotation * head);
        _thickness = frame.Thickness;
    }

    public override void Finish(PoseAnimator animator)
    {
        // Reach and Look must come before LayOut, which reads the joints and head rotation they
        // change.
        Reach(animator, IkGoal.LeftHand, HumanoidJoint.LeftShoulder, HumanoidJoint.LeftElbow, HumanoidJoint.LeftHand, -1f);
        Reach(animator, IkGoal.RightHand, HumanoidJoint.RightShoulder, HumanoidJoint.RightElbow, HumanoidJoint.RightHand, 1f);
        Look(animator);
        LayOut();
    }

    private void Reach(PoseAnimator animator, IkGoal goal, HumanoidJoint shoulder, HumanoidJoint elbow, HumanoidJoint hand, float side)
    {
        var weight = animator.HandGoalWeight(goal);
        if (weight <= 0f) return;
        // A reference into Joints, so the solver's result is stored without copying it back.
        ref var h = ref Joints[(int)hand];
        var target = Vector3.Lerp(h, animator.HandGoal(goal), weight);
        var s = Joints[(int)shoulder];
        // Elbows bend outward, down and back.
        var pole = s + Vector3.Transform(new Vector3(side * 0.3f, -0.4f, -0.3f), _torso);
        TwoBoneIk.Solve(s, ref Joints[(int)elbow], ref h, target, pole);
    }

    private void Look(PoseAnimator animator)
    {
        var weight = animator.LookWeight;
        if (weight <= 0f) return;
        var toTarget = animator.LookTarget - Joints[(int)HumanoidJoint.Head];
        // Within 0.0001 units of the head the target gives no usable direction, so the animated
        // one is kept.
        if (toTarget.LengthSquared() < 1e-8f) return;
        // The limit applies before the weight: a target 120 degrees away is cut to 70, and a
        // weight of 0.5 then turns the head 35.
        var wanted = Maths.TurnToward(_head, Maths.Facing(toTarget, Vector3.Transform(Maths.Up, _root)), MaxHeadTurn);
        _head = Quaternion.Normalize(Quaternion.Slerp(_head, wanted, weight));
    }

    private void LayOut()
    {
        // Thickness scales widths and small offsets only; bone lengths come from the joints. Each
        // Limb fills two parts, its own number and the next, so 0 to 15 are all used and match the
        // count given to the base constructor.
        var t = _thickness;
        var j = Joints;
        var head = j[(int)HumanoidJoint.Head];
        Piece(0, PrimitiveShape.Sphere, head, _head, new Vector3(0.24f * t), 0);
        Piece(1, PrimitiveShape.Cube, head + Vector3.Transform(new Vector3(0f, 0.02f, 0.105f) * t, _head), _head,
            new Vector3(0.16f, 0.05f, 0.04f) * t, 4);
        Segment(2, PrimitiveShape.Cube, j[(int)HumanoidJoint.Hips], j[(int)HumanoidJoint.Neck], new Vector2(0.36f, 0.2f) * t, _torso, 1);
        Piece(3, PrimitiveShape.Cube, j[(int)HumanoidJoint.Hips], _root, new Vector3(0.3f, 0.14f, 0.2f) * t, 2);
        Limb(4, HumanoidJoint.LeftShoulder, HumanoidJoint.LeftElbow, HumanoidJoint.LeftHand, 0.1f, 1, 0);
        Limb(6, HumanoidJoint.RightShoulder, HumanoidJoint.RightElbow, HumanoidJoint.RightHand, 0.1f, 1, 0);
        Piece(8, PrimitiveShape.Sphere, j[(int)HumanoidJoint.LeftHand], _torso, new Vector3(0.1f * t), 0);
        Piece(9, PrimitiveShape.Sphere, j[(int)HumanoidJoint.RightHand], _torso, new Vector3(0.1f * t), 0);
        Limb(10, HumanoidJoint.LeftHip, HumanoidJoint.LeftKnee, HumanoidJoint.LeftFoot, 0.14f, 2, 2);
        Limb(12, HumanoidJoint.RightHip, HumanoidJoint.RightKnee, HumanoidJoint.RightFoot, 0.14f, 2, 2);
        Foot(14, HumanoidJoint.LeftFoot);
        Foot(15, HumanoidJoint.RightFoot);
    }

    private void Limb(int part, HumanoidJoint root, HumanoidJoint middle, HumanoidJoint end, float width, int upperSlot, int lowerSlot)
    {
        var w = width * _thickness;
        Segment(part, PrimitiveShape.Capsule, Joints[(int)root], Joints[(int)middle], new Vector2(w, w), _torso, upperSlot);
        Segment(part + 1, PrimitiveShape.Capsule, Joints[(int)middle], Joints[(int)end], new Vector2(0.9f * w, 0.9f * w), _torso, lowerSlot);
    }

    private void Foot(int part, HumanoidJoint ankle)
    {
        var t = _thickness;
        // Turned by the root and not the shin, so the foot keeps the object's orientation
        // throughout the stride. It reaches 0.18 ahead of the ankle and 0.06 behind at thickness
        // 1.
        Piece(part, PrimitiveShape.Cube, Joints[(int)ankle] + Vector3.Transform(new Vector3(0f, -0.01f, 0.06f) * t, _root), _root,
            new Vector3(0.11f, 0.07f, 0.24f) * t, 3);
    }

    private void Set(in RigFrame frame, HumanoidJoint joint, Vector3 local) => Joints[(int)joint] = frame.Point(local);

    /// <summary>A hanging bone's direction: swung forward by the first angle, then out to the side (+x) by the second.</summary>
    private static Vector3 Hang(float forwardDegrees, float outDegrees)
    {
        var f = forwardDegrees * Maths.RadiansPerDegree;
        var o = outDegrees * Maths.RadiansPerDegree;
        var cosF = MathF.Cos(f);
        // The result has length 1 for any angles, so multiplying by a bone length keeps that
        // length. Two zeros give straight down, and 90 degrees forward gives +z.
        return new Vector3(MathF.Sin(o) * cosF, -MathF.Cos(o) * cosF, MathF.Sin(f));
    }

    private struct Channels
    {
        public float CycleRate, Bob, Lean, Twist, LegSwing, KneeBend, ArmSwing, ElbowBend, ArmOut, Breath;

        /// <summary>
        /// A channel missing from this sum stays 0 in Animate, whatever the pose table says.
        /// </summary>
        public void Add(in Channels p, float w)
        {
            CycleRate += p.CycleRate * w;
            Bob += p.Bob * w;
            Lean += p.Lean * w;
            Twist += p.Twist * w;
            LegSwing += p.LegSwing * w;
            KneeBend += p.KneeBend * w;
            ArmSwing += p.ArmSwing * w;
            ElbowBend += p.ElbowBend * w;
            ArmOut += p.ArmOut * w;
            Breath += p.Breath * w;
        }
    }
}

/// <summary>Joints of the humanoid rig, as indices into <see cref="PoseAnimator.Joints"/>.</summary>
public enum HumanoidJoint
{
    /// <summary>
    /// Values must run from 0 without gaps, since the number of names sizes the joint array and
    /// their order gives JointNames.
    /// </summary>
    Hips,
    Spine,
    Neck,
    Head,
    LeftShoulder,
    LeftElbow,
    LeftHand,
    RightShoulder,
    RightElbow,
    RightHand,
    LeftHip,
    LeftKnee,
    LeftFoot,
    RightHip,
    RightKnee,
    RightFoot,
}
