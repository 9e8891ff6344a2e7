using System.Numerics;

namespace Velmora.Core;

public enum IkGoal
{
    LeftHand,
    RightHand,
}

/// <summary>Drives a procedural pose from bool, trigger and float parameters; components on its object get the IK pass.</summary>
/// <remarks>
/// Each frame the world evaluates the pose (cycles advance, states blend, hand goals reset to the animated hands),
/// then runs the IK pass, in which components on this object may move the hand goals and the look-at,
/// then bends the arms and turns the head to them and lays out <see cref="Parts"/>.
/// The rig and the states are read on creation; parameters and weights keep their values while the animator is disabled.
/// </remarks>
public sealed class PoseAnimator : Component
{
    /// <summary>The rig the pose is built for ("humanoid", "bug").</summary>
    public string Rig = "humanoid";

    /// <summary>Bool-driven poses; when several bools are true the one listed last wins. Empty: the rig's own states.</summary>
    public List<PoseState> States = new();

    /// <summary>Seconds a change of state takes to blend in.</summary>
    public float BlendSeconds = 0.15f;

    /// <summary>Material of each part slot; a missing or null entry leaves the rig's own colour for that slot.</summary>
    public List<Material?> Materials = new();

    private readonly PoseParameters _parameters = new();
    private readonly Vector3[] _goalPositions = new Vector3[2];
    private readonly float[] _goalWeights = new float[2];
    private PoseRig? _rig;
    private float[] _weights = [];
    private float[] _blend = [];
    private int[] _statePoses = [];
    private int[] _stateSlots = [];
    private int _pose;
    private bool _blendStarted;
    private Vector3 _lookAt;
    private float _lookAtWeight;

    internal int SystemSlot = -1;

    /// <summary>Left out of the frame's evaluations; brought up to date when its pose is read.</summary>
    internal bool Waiting;

    // The animation system's seconds at this pose's last evaluation.
    private double _evaluatedAt;

    /// <summary>The pose waits to be brought up to date when it is next read.</summary>
    internal bool Owed => Waiting && World.Animation.Seconds > _evaluatedAt;

    /// <summary>The pose needs nothing from this frame's IK pass: finished with its evaluation.</summary>
    internal bool Finished;

    /// <summary>The rig may skip frames and catch up in one evaluation.</summary>
    internal bool CatchesUp => _rig!.CatchesUp;

    public void SetFlag(string name, bool value) => _parameters.Set(name, value ? 1f : 0f);
    public bool GetFlag(string name) => _parameters.Get(name) != 0f;

    /// <summary>Sets a trigger; it stays set until the rig reacts to it or it is reset.</summary>
    public void RaiseTrigger(string name) => _parameters.Set(name, 1f);
    public void ClearTrigger(string name) => _parameters.Set(name, 0f);
    public void SetNumber(string name, float value) => _parameters.Set(name, value);
    public float GetNumber(string name) => _parameters.Get(name);

    /// <summary>The goal's position: the animated hand position unless set during this IK pass.</summary>
    public Vector3 HandGoal(IkGoal goal)
    {
        CatchUp();
        return _goalPositions[(int)goal];
    }
    public void SetHandGoal(IkGoal goal, Vector3 position) => _goalPositions[(int)goal] = position;

    /// <summary>How far the hand goes from its animated place to the goal, 0 to 1; kept from frame to frame.</summary>
    public float HandGoalWeight(IkGoal goal) => _goalWeights[(int)goal];
    public void SetHandGoalWeight(IkGoal goal, float weight) => _goalWeights[(int)goal] = Weight(weight);

    public Vector3 LookTarget => _lookAt;
    public void SetLookTarget(Vector3 position) => _lookAt = position;

    /// <summary>How far the head turns from its animated direction toward the look-at point, 0 to 1; kept from frame to frame.</summary>
    public float LookWeight => _lookAtWeight;
    public void SetLookWeight(float weight) => _lookAtWeight = Weight(weight);

    /// <summary>The pose the states currently hold the rig in (blending toward it), or "" without a rig.</summary>
    public string CurrentPose
    {
        get
        {
            CatchUp();
            return _rig == null ? "" : _rig.PoseNames[_pose];
        }
    }

    /// <summary>The primitives to draw this frame, in world space.</summary>
    public ReadOnlySpan<PosePart> Parts
    {
        get
        {
            CatchUp();
            return _rig == null ? default : _rig.Parts;
        }
    }

    /// <summary>World positions of the rig's joints after the IK pass (<see cref="HumanoidJoint"/>, <see cref="BugJoint"/>).</summary>
    public ReadOnlySpan<Vector3> Joints
    {
        get
        {
            CatchUp();
            return _rig == null ? default : _rig.Joints;
        }
    }

    public IReadOnlyList<string> JointNames => _rig == null ? Array.Empty<string>() : _rig.JointNames;

    public int SlotCount => _rig?.SlotCount ?? 0;

    public Material? SlotMaterial(int slot) => slot >= 0 && slot < Materials.Count ? Materials[slot] : null;

    /// <summary>The slot's material colour, or the rig's own colour for it.</summary>
    public Colour SlotColor(int slot) => SlotMaterial(slot)?.Color ?? (_rig != null && slot >= 0 && slot < _rig.SlotCount ? _rig.DefaultColour(slot) : Colour.White);

    protected override void OnCreate()
    {
        if (_rig != null)
        {
            StartOver();
            return;
        }
        MakeRig();
    }

    /// <summary>Makes the rig now, for an animator the scene holds switched off (a pooled copy's): its first create starts it over.</summary>
    internal void MakeAhead()
    {
        if (!Created && _rig == null) MakeRig();
    }

    private void MakeRig()
    {
        _rig = PoseRig.Create(Rig);
        if (_rig == null)
        {
            Log.Error("{0}: unknown rig '{1}' (rigs: {2})", this, Rig, PoseRig.Names);
            return;
        }
        _rig.Bind(_parameters);
        _weights = new float[_rig.PoseNames.Count];
        _blend = new float[_weights.Length];
        ResolveStates(States.Count > 0 ? States : _rig.DefaultStates);
    }

    /// <summary>Created again (a pooled copy given out anew): the rig, parameters and weights as a new animator has them.</summary>
    private void StartOver()
    {
        _rig!.Restart();
        _parameters.Clear();
        Array.Clear(_weights);
        Array.Clear(_blend);
        Array.Clear(_goalPositions);
        Array.Clear(_goalWeights);
        _pose = 0;
        _blendStarted = false;
        _lookAt = default;
        _lookAtWeight = 0f;
    }

    protected override void OnEnabled()
    {
        if (_rig == null) return;
        World.Animation.Add(this);
        _blendStarted = false;
        Evaluate(0f);
        FinishPose();
    }

    protected override void OnDisabled() => World.Animation.Remove(this);

    /// <summary>Advances the pose by the frame's seconds and resets the hand goals to the animated hands.</summary>
    internal void Evaluate(float seconds)
    {
        _evaluatedAt = World.Animation.Seconds;
        var rig = _rig!;
        _pose = 0;
        for (var i = 0; i < _statePoses.Length; i++)
            if (_parameters.IsSet(_stateSlots[i])) _pose = _statePoses[i];

        var step = BlendSeconds > 0f && _blendStarted ? seconds / BlendSeconds : 1f;
        _blendStarted = true;
        var sum = 0f;
        for (var i = 0; i < _weights.Length; i++)
        {
            _weights[i] = Maths.StepToward(_weights[i], i == _pose ? 1f : 0f, step);
            sum += _weights[i];
        }
        for (var i = 0; i < _weights.Length; i++) _blend[i] = _weights[i] / sum;

        rig.Animate(new RigFrame(Transform), _parameters, seconds, _blend);
        _goalPositions[0] = rig.AnimatedGoal(IkGoal.LeftHand);
        _goalPositions[1] = rig.AnimatedGoal(IkGoal.RightHand);
    }

    /// <summary>Applies the goals and the look-at set in the IK pass and lays out the parts.</summary>
    internal void FinishPose() => _rig!.Finish(this);

    /// <summary>Brings a waiting pose up to date: one evaluation over the frames it missed, at the object's current place.</summary>
    /// <remarks>The cycles advance by the whole time; a state blend that would have finished meanwhile has finished.</remarks>
    internal void CatchUp()
    {
        if (!Waiting) return;
        var owed = World.Animation.Seconds - _evaluatedAt;
        if (!(owed > 0)) return;
        Evaluate((float)owed);
        FinishPose();
    }

    private void ResolveStates(IReadOnlyList<PoseState> states)
    {
        var poses = new List<int>(states.Count);
        var slots = new List<int>(states.Count);
        foreach (var state in states)
        {
            var pose = -1;
            for (var i = 0; i < _rig!.PoseNames.Count; i++)
                if (_rig.PoseNames[i] == state.Pose) pose = i;
            if (pose < 0 || state.Parameter.Length == 0)
            {
                Log.Error("{0}: state '{1}' -> '{2}' needs a parameter name and one of the poses of rig '{3}': {4}",
                    this, state.Parameter, state.Pose, Rig, string.Join(", ", _rig.PoseNames));
                continue;
            }
            poses.Add(pose);
            slots.Add(_parameters.Slot(state.Parameter));
        }
        _statePoses = poses.ToArray();
        _stateSlots = slots.ToArray();
    }

    private static float Weight(float w) => float.IsNaN(w) ? 0f : Maths.ClampUnit(w);
}
