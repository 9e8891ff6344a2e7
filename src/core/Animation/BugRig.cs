using System.Numerics;

namespace Velmora.Core;

/// <summary>A flying insect about 0.6 units long centred on its object, facing +z: a body, a head and two wings.</summary>
/// <remarks>Poses: "Rest" (wings folded), "Fly" (wings beating, body bobbing), "Hit" (a jolt) and "Die" (belly up, wings limp);
/// designers hold it in them with bool parameters named in the animator's states.</remarks>
internal sealed class BugRig : PoseRig
{
    private const float WingSpan = 0.35f;

    private static readonly string[] Poses = ["Rest", "Fly", "Hit", "Die"];
    private static readonly string[] JointList = Enum.GetNames<BugJoint>();

    private static readonly Colour[] Colours =
    [
        new(0.25f, 0.22f, 0.2f),             // body
        new(0.85f, 0.9f, 1f, 0.55f),         // wings
        new(0.75f, 0.1f, 0.1f),              // head
    ];

    private static readonly Channels[] PoseChannels =
    [
        new() { WingLift = -15f, WingSweep = 60f },
        new() { FlapRate = 14f, FlapAmplitude = 45f, WingLift = 15f, WingSweep = 10f, Pitch = -5f, Bob = 0.04f },
        new() { FlapRate = 6f, FlapAmplitude = 30f, WingLift = 35f, Pitch = -25f, Roll = 15f },
        new() { FlapRate = 2f, FlapAmplitude = 10f, WingLift = 50f, WingSweep = 30f, Pitch = 30f, Roll = 180f },
    ];

    private float _flap;
    private float _bob;
    private Quaternion _body = Quaternion.Identity;
    private float _thickness = 1f;

    // The body's tilt and the offsets it turns, kept while the pose holds it still (most frames of a flying bug).
    private float _tiltPitch = float.NaN;
    private float _tiltRoll = float.NaN;
    private Quaternion _tilt;
    private Vector3 _headOffset;
    private Vector3 _tailOffset;
    private Vector3 _leftRootOffset;
    private Vector3 _rightRootOffset;

    public BugRig() : base(JointList.Length, 4) { }

    public override void Restart()
    {
        _flap = 0f;
        _bob = 0f;
        _body = Quaternion.Identity;
        _thickness = 1f;
        _tiltPitch = float.NaN;
        _tiltRoll = float.NaN;
    }

    public override bool CatchesUp => true;
    public override IReadOnlyList<string> PoseNames => Poses;
    public override IReadOnlyList<string> JointNames => JointList;
    public override IReadOnlyList<PoseState> DefaultStates => Array.Empty<PoseState>();
    public override int SlotCount => Colours.Length;
    public override Colour DefaultColour(int slot) => Colours[slot];

    public override void Animate(in RigFrame frame, PoseParameters parameters, float seconds, ReadOnlySpan<float> weights)
    {
        var c = default(Channels);
        for (var i = 0; i < weights.Length; i++) c.Add(PoseChannels[i], weights[i]);

        _flap = (_flap + c.FlapRate * seconds) % 1f;
        _bob = (_bob + 2.5f * seconds) % 1f;
        Tilt(c.Pitch, c.Roll);
        var body = _tilt;
        var centre = new Vector3(0f, c.Bob * MathF.Sin(_bob * MathF.Tau), 0f);
        var (liftSin, liftCos) = MathF.SinCos((c.WingLift + c.FlapAmplitude * MathF.Sin(_flap * MathF.Tau)) * Maths.RadiansPerDegree);
        var (sweepSin, sweepCos) = MathF.SinCos(c.WingSweep * Maths.RadiansPerDegree);

        Set(frame, BugJoint.Body, centre);
        Set(frame, BugJoint.Head, centre + _headOffset);
        Set(frame, BugJoint.Tail, centre + _tailOffset);
        for (var side = -1; side <= 1; side += 2)
        {
            var root = centre + (side < 0 ? _leftRootOffset : _rightRootOffset);
            var reach = new Vector3(side * liftCos * sweepCos, liftSin, -liftCos * sweepSin);
            var tip = root + Vector3.Transform(reach * WingSpan, body);
            Set(frame, side < 0 ? BugJoint.LeftWingRoot : BugJoint.RightWingRoot, root);
            Set(frame, side < 0 ? BugJoint.LeftWingTip : BugJoint.RightWingTip, tip);
        }
        _body = Quaternion.Normalize(frame.Rotation * body);
        _thickness = frame.Thickness;
    }

    /// <summary>Turns the body by the pose's pitch and roll, working the turned offsets out again only when they change.</summary>
    private void Tilt(float pitch, float roll)
    {
        if (pitch == _tiltPitch && roll == _tiltRoll) return;
        _tiltPitch = pitch;
        _tiltRoll = roll;
        _tilt = Maths.FromEuler(pitch, 0f, roll);
        _headOffset = Vector3.Transform(new Vector3(0f, 0.03f, 0.28f), _tilt);
        _tailOffset = Vector3.Transform(new Vector3(0f, -0.02f, -0.3f), _tilt);
        _leftRootOffset = Vector3.Transform(new Vector3(-0.08f, 0.08f, 0.02f), _tilt);
        _rightRootOffset = Vector3.Transform(new Vector3(0.08f, 0.08f, 0.02f), _tilt);
    }

    public override void Finish(PoseAnimator animator)
    {
        var t = _thickness;
        var j = Joints;
        Segment(0, PrimitiveShape.Capsule, j[(int)BugJoint.Tail], j[(int)BugJoint.Head], new Vector2(0.22f * t, 0.22f * t), _body, 0);
        Piece(1, PrimitiveShape.Sphere, j[(int)BugJoint.Head], _body, new Vector3(0.16f * t), 2);
        Wing(2, BugJoint.LeftWingRoot, BugJoint.LeftWingTip);
        Wing(3, BugJoint.RightWingRoot, BugJoint.RightWingTip);
    }

    /// <summary>A thin plate whose local y runs from root to tip and whose chord lies along the body.</summary>
    private void Wing(int part, BugJoint root, BugJoint tip)
    {
        var a = Joints[(int)root];
        var b = Joints[(int)tip];
        var span = Maths.NormalizeSafe(b - a);
        var along = Vector3.Transform(Vector3.UnitZ, _body);
        var chord = Maths.NormalizeSafe(along - span * Vector3.Dot(along, span));
        var rotation = chord == Vector3.Zero ? _body : Maths.Facing(chord, span);
        Piece(part, PrimitiveShape.Cube, (a + b) * 0.5f, rotation, new Vector3(0.01f * _thickness, Vector3.Distance(a, b), 0.16f * _thickness), 1);
    }

    private void Set(in RigFrame frame, BugJoint joint, Vector3 local) => Joints[(int)joint] = frame.Point(local);

    private struct Channels
    {
        public float FlapRate, FlapAmplitude, WingLift, WingSweep, Pitch, Roll, Bob;

        public void Add(in Channels p, float w)
        {
            FlapRate += p.FlapRate * w;
            FlapAmplitude += p.FlapAmplitude * w;
            WingLift += p.WingLift * w;
            WingSweep += p.WingSweep * w;
            Pitch += p.Pitch * w;
            Roll += p.Roll * w;
            Bob += p.Bob * w;
        }
    }
}

/// <summary>Joints of the bug rig, as indices into <see cref="PoseAnimator.Joints"/>.</summary>
public enum BugJoint
{
    Body,
    Head,
    Tail,
    LeftWingRoot,
    LeftWingTip,
    RightWingRoot,
    RightWingTip,
}
