/*
 * Drives PoseAnimator through whole frames of a test world and reads back its joints, parts and
 * pose names. The humanoid tests cover the order of the frame's steps, hand and look goals, and
 * the run and hit poses; the bug tests cover states named in data and poses that wait until
 * something reads them. IkProbe sits beside an animator, sets goals from inside the IK pass and
 * logs its callbacks to a static list, which tests that read it clear first. MaxStride and
 * WingTipTravel step the world themselves, so calling them moves time on.
 */
namespace Velmora.Tests.Runtime;

public sealed class AnimatorTests
{
    private sealed class IkProbe : Component
    {
        /// <summary>
        /// Shared by all probes, so that calls from several objects land in one sequence. Entries
        /// left by an earlier test stay until the list is cleared.
        /// </summary>
        public static readonly List<string> Calls = new();
        public Vector3 ReportedLeft, ReportedRight, ReadBack;
        /// <summary>
        /// While null, the pass leaves the hand alone and only reports it. A value applies from the
        /// next frame on, until it is replaced.
        /// </summary>
        public Vector3? RightGoal;
        public Vector3? LookAt;

        protected override void OnBegin() => StartRoutine(Loop());
        protected override void OnFrame() => Calls.Add(Name + ".frame");
        protected override void OnLateFrame() => Calls.Add(Name + ".late");

        protected override void OnIkPass()
        {
            Calls.Add(Name + ".ik");
            var animator = Get<PoseAnimator>()!;
            // Both hands are read before any goal is set, so they show the animated pose; ReadBack
            // below is taken after setting and shows the goal instead.
            ReportedLeft = animator.HandGoal(IkGoal.LeftHand);
            ReportedRight = animator.HandGoal(IkGoal.RightHand);
            if (RightGoal is { } goal)
            {
                animator.SetHandGoalWeight(IkGoal.RightHand, 1f);
                animator.SetHandGoal(IkGoal.RightHand, goal);
                ReadBack = animator.HandGoal(IkGoal.RightHand);
            }
            if (LookAt is { } point)
            {
                animator.SetLookWeight(1f);
                animator.SetLookTarget(point);
            }
        }

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // Yields before its first entry, so the routine logs nothing in the step that
                // starts it.
                yield return Wait.NextFrame;
                Calls.Add(Name + ".routine");
            }
        }
    }

    private static Vector3 Joint(PoseAnimator a, HumanoidJoint j) => a.Joints[(int)j];

    [Fact]
    public void Ik_pass_runs_after_the_updates_only_on_animated_objects()
    {
        using var f = new WorldFixture();
        IkProbe.Calls.Clear();
        var body = f.World.CreateObject("Body");
        body.Add<PoseAnimator>();
        body.Add<IkProbe>();
        f.World.CreateObject("Plain").Add<IkProbe>();
        // Two frames get both probes past their start and their routines past the first yield. The
        // list is then cleared so that it holds exactly one ordinary frame.
        f.Frames(2);
        IkProbe.Calls.Clear();
        f.Frames(1);

        // The steps run across all objects in turn: frame callbacks, then routines, then the IK
        // pass, then late callbacks. Plain has no animator and so no ".ik" entry.
        Assert.Equal(new[] { "Body.frame", "Plain.frame", "Body.routine", "Plain.routine", "Body.ik", "Body.late", "Plain.late" }, IkProbe.Calls);
    }

    [Fact]
    public void Goals_report_the_animated_hands_and_arms_reach_what_is_set()
    {
        using var f = new WorldFixture();
        var body = f.World.CreateObject("Body");
        // Off the origin and turned, so that a mix-up of local and world space would show in the
        // joint positions.
        body.Transform.Position = new Vector3(3f, 0f, -2f);
        body.Transform.Rotation = Maths.FromEuler(0f, 40f, 0f);
        var animator = body.Add<PoseAnimator>();
        var probe = body.Add<IkProbe>();
        f.Frames(3);

        // Untouched goals are the hands of the animated pose, and the pose keeps them.
        Assert.Equal(probe.ReportedLeft, Joint(animator, HumanoidJoint.LeftHand));
        Assert.Equal(probe.ReportedRight, Joint(animator, HumanoidJoint.RightHand));
        // Bone lengths are taken before any goal is set, as the measure for the bent and the
        // stretched arm below.
        var upper = Vector3.Distance(Joint(animator, HumanoidJoint.RightShoulder), Joint(animator, HumanoidJoint.RightElbow));
        var lower = Vector3.Distance(Joint(animator, HumanoidJoint.RightElbow), Joint(animator, HumanoidJoint.RightHand));

        // A goal within reach: the hand lands on it, the bones keep their lengths.
        var shoulder = Joint(animator, HumanoidJoint.RightShoulder);
        // The offset is 0.35 long (0.0225 + 0.01 + 0.09 = 0.1225, whose root is 0.35) and is
        // turned with the body before it is added to the shoulder.
        var near = shoulder + body.Transform.ToWorldDirection(new Vector3(0.15f, -0.1f, 0.3f));
        probe.RightGoal = near;
        f.Frames(1);
        Assert.Equal(near, probe.ReadBack);
        AssertNear(near, Joint(animator, HumanoidJoint.RightHand));
        Assert.Equal(upper, Vector3.Distance(Joint(animator, HumanoidJoint.RightShoulder), Joint(animator, HumanoidJoint.RightElbow)), 3);
        Assert.Equal(lower, Vector3.Distance(Joint(animator, HumanoidJoint.RightElbow), Joint(animator, HumanoidJoint.RightHand)), 3);

        // The next pass reports the animated hand again, not last frame's goal; the left hand is untouched.
        f.Frames(1);
        Assert.True(Vector3.Distance(probe.ReportedRight, near) > 0.05f);
        Assert.Equal(probe.ReportedLeft, Joint(animator, HumanoidJoint.LeftHand));

        // A goal out of reach: the arm points straight at it.
        var far = body.Transform.ToWorldPoint(new Vector3(3.5f, 2f, 15f));
        probe.RightGoal = far;
        f.Frames(1);
        // Read again, because the pose has moved on since the shoulder was first taken.
        shoulder = Joint(animator, HumanoidJoint.RightShoulder);
        var hand = Joint(animator, HumanoidJoint.RightHand);
        // With shoulder and hand as far apart as both bones together, the arm is straight; the two
        // angle checks then put hand and elbow on the line to the goal.
        Assert.Equal(upper + lower, Vector3.Distance(shoulder, hand), 3);
        Assert.True(Maths.AngleBetween(hand - shoulder, far - shoulder) < 0.1f);
        Assert.True(Maths.AngleBetween(Joint(animator, HumanoidJoint.RightElbow) - shoulder, far - shoulder) < 0.1f);
    }

    [Fact]
    public void Head_turns_to_the_look_at_point_within_its_reach()
    {
        using var f = new WorldFixture();
        var body = f.World.CreateObject("Body");
        var animator = body.Add<PoseAnimator>();
        var probe = body.Add<IkProbe>();
        f.Frames(1);
        var head = Joint(animator, HumanoidJoint.Head);

        // Equal steps along X and Z put the point 45 degrees to the side at head height. The 8
        // degrees allowed below leave room for the pose's own motion.
        probe.LookAt = head + new Vector3(2f, 0f, 2f);
        f.Frames(1);
        Assert.True(Maths.AngleBetween(Vector3.Transform(Vector3.UnitZ, animator.Parts[0].Rotation), new Vector3(1f, 0f, 1f)) < 8f);

        // Straight behind is past what a neck turns: the head stops at its limit.
        probe.LookAt = head - new Vector3(0f, 0f, 5f);
        f.Frames(1);
        var forward = Vector3.Transform(Vector3.UnitZ, animator.Parts[0].Rotation);
        // The point lies 180 degrees from the body's forward, so an angle between 60 and 85 shows
        // that the head turned and then stopped.
        Assert.InRange(Maths.AngleBetween(forward, Vector3.UnitZ), 60f, 85f);
    }

    [Fact]
    public void Run_bool_moves_the_legs_and_the_hit_trigger_plays_once()
    {
        using var f = new WorldFixture();
        var animator = f.World.CreateObject("Body").Add<PoseAnimator>();
        f.Frames(1);
        Assert.Equal("Idle", animator.CurrentPose);
        // Measured before Run is set, since it steps 60 frames and needs the idle pose throughout.
        var idleStride = MaxStride(f, animator, 60);

        animator.SetFlag("Run", true);
        f.Frames(15);
        Assert.Equal("Run", animator.CurrentPose);
        var runStride = MaxStride(f, animator, 60);
        Assert.True(idleStride < 0.05f, $"idle stride {idleStride}");
        Assert.True(runStride > 0.4f, $"run stride {runStride}");

        animator.SetFlag("Run", false);
        f.Frames(30);
        // The neck is taken relative to the hips, so movement of the whole body doesn't count as
        // bending.
        var neckBefore = Joint(animator, HumanoidJoint.Neck) - Joint(animator, HumanoidJoint.Hips);
        animator.RaiseTrigger("Hit");
        f.Frames(12);
        // Nothing here clears the trigger; it has to be used up by playing the hit.
        Assert.False(animator.GetFlag("Hit"));
        var neckDuring = Joint(animator, HumanoidJoint.Neck) - Joint(animator, HumanoidJoint.Hips);
        // The body faces +Z, so a smaller Z means the chest has gone back.
        Assert.True(neckDuring.Z < neckBefore.Z - 0.1f, "the hit throws the chest back");
        f.Frames(30);
        var neckAfter = Joint(animator, HumanoidJoint.Neck) - Joint(animator, HumanoidJoint.Hips);
        Assert.Equal(neckBefore.Z, neckAfter.Z, 2);
    }

    [Fact]
    public void Bug_states_come_from_bools_named_in_data_and_the_last_true_one_wins()
    {
        using var f = new WorldFixture();
        // Created inactive so that the rig and states are in place before activation, which checks
        // them and reports the bad entry.
        var bug = f.World.CreateObject("Bug", active: false);
        var animator = bug.Add<PoseAnimator>();
        animator.Rig = "bug";
        animator.States = [new("isFlying", "Fly"), new("isHit", "Hit"), new("isDead", "Die"), new("oops", "Sleep")];
        bug.Activate();
        // "Sleep" isn't among the poses of the bug rig. The message must name the faulty pair and
        // list the poses that do exist.
        Assert.Contains(f.Console.Errors, e => e.Contains("'oops' -> 'Sleep'") && e.Contains("Rest, Fly, Hit, Die"));
        Assert.Equal(4, animator.Parts.Length);

        f.Frames(1);
        Assert.Equal("Rest", animator.CurrentPose);
        Assert.True(WingTipTravel(f, animator) < 0.01f);

        animator.SetFlag("isFlying", true);
        f.Frames(10);
        Assert.Equal("Fly", animator.CurrentPose);
        Assert.True(WingTipTravel(f, animator) > 0.2f);

        // isFlying is still true here. Die wins because isDead stands later in States.
        animator.SetFlag("isDead", true);
        f.Frames(20);
        Assert.Equal("Die", animator.CurrentPose);
        // A negative dot product with up means that the wing root lies below the body.
        Assert.True(Vector3.Dot(animator.Joints[(int)BugJoint.LeftWingRoot] - animator.Joints[(int)BugJoint.Body], Maths.Up) < 0f,
            "a dead bug lies belly up, its wings below its body");
    }

    [Fact]
    public void A_bug_pose_nobody_reads_waits_and_catches_up_where_the_bug_is_when_read()
    {
        using var f = new WorldFixture();
        PoseAnimator Bug(string name, float x)
        {
            var bug = f.World.CreateObject(name, active: false);
            bug.Transform.Position = new Vector3(x, 1f, 0f);
            var animator = bug.Add<PoseAnimator>();
            animator.Rig = "bug";
            animator.States = [new("isFlying", "Fly")];
            bug.Activate();
            animator.SetFlag("isFlying", true);
            return animator;
        }
        var watched = Bug("Watched", 0f);
        var unread = Bug("Unread", 5f);

        for (var i = 0; i < 37; i++)
        {
            // Moved while nobody looks: the pose is laid out where the bug is when it is read.
            unread.Transform.Position += new Vector3(0f, 0f, 0.1f);
            watched.Transform.Position += new Vector3(0f, 0f, 0.1f);
            f.Frames(1);
            // The read itself matters, not its value: it has this bug's pose worked out in each
            // frame, while the other one's is left to wait.
            _ = watched.Joints;
        }
        Assert.True(unread.Owed);

        // Reading CurrentPose is enough to bring the waiting pose up to date, so Owed is false
        // straight after it.
        Assert.Equal("Fly", unread.CurrentPose);
        Assert.False(unread.Owed);
        // The same body where the bug is now; the wings beat at their own phase (the blend into flight was skipped).
        var offset = unread.Transform.Position - watched.Transform.Position;
        foreach (var j in new[] { BugJoint.Body, BugJoint.Head, BugJoint.Tail, BugJoint.LeftWingRoot, BugJoint.RightWingRoot })
            AssertNear(watched.Joints[(int)j] + offset, unread.Joints[(int)j]);
        float Span(PoseAnimator a) => Vector3.Distance(a.Joints[(int)BugJoint.LeftWingRoot], a.Joints[(int)BugJoint.LeftWingTip]);
        // The wing tips may be at different points of the beat, but their distance from the root
        // must agree to three decimals.
        Assert.Equal(Span(watched), Span(unread), 3);
    }

    [Fact]
    public void A_waiting_bug_pose_joins_the_frame_when_an_ik_component_arrives_and_waits_again_when_it_goes()
    {
        using var f = new WorldFixture();
        var bug = f.World.CreateObject("Bug", active: false);
        var animator = bug.Add<PoseAnimator>();
        animator.Rig = "bug";
        bug.Activate();
        f.Frames(3);
        // Joints and CurrentPose aren't read anywhere in this test, since a read would settle the
        // pose and hide what the component does.
        Assert.True(animator.Owed);

        IkProbe.Calls.Clear();
        var probe = bug.Add<IkProbe>();
        // Checked before another frame runs: adding the component is enough to settle the waiting
        // pose.
        Assert.False(animator.Owed);
        f.Frames(2);
        Assert.False(animator.Owed);
        Assert.Equal(2, IkProbe.Calls.Count(c => c == "Bug.ik"));
        Assert.Equal(1, f.World.Animation.Count);

        probe.Enabled = false;
        f.Frames(1);
        Assert.True(animator.Owed);
        // The animator stays counted whether its pose waits or not; only the moment of working it
        // out changes.
        Assert.Equal(1, f.World.Animation.Count);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void Unknown_rig_is_an_error_and_the_animator_stays_out_of_the_frame()
    {
        using var f = new WorldFixture();
        var obj = f.World.CreateObject("Thing", active: false);
        obj.Add<PoseAnimator>().Rig = "dragon";
        obj.Add<IkProbe>();
        IkProbe.Calls.Clear();
        obj.Activate();
        f.Frames(2);

        Assert.Contains(f.Console.Errors, e => e.Contains("Thing") && e.Contains("unknown rig 'dragon'"));
        Assert.Equal(0, f.World.Animation.Count);
        // The probe is active, but without a valid rig its object gets no IK pass. Neither that
        // nor the unknown name may raise an exception.
        Assert.DoesNotContain("Thing.ik", IkProbe.Calls);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    /// <summary>
    /// Gives the widest gap between the feet along Z over the given frames. A maximum is needed
    /// because the feet pass each other within a stride, where a single sample could read near
    /// zero.
    /// </summary>
    private static float MaxStride(WorldFixture f, PoseAnimator a, int frames)
    {
        var max = 0f;
        for (var i = 0; i < frames; i++)
        {
            f.Frames(1);
            max = MathF.Max(max, MathF.Abs(Joint(a, HumanoidJoint.LeftFoot).Z - Joint(a, HumanoidJoint.RightFoot).Z));
        }
        return max;
    }

    /// <summary>
    /// Gives the height range of one wing tip over 12 frames: near zero at rest, large in flight.
    /// The extreme starting values make the first sample set both bounds.
    /// </summary>
    private static float WingTipTravel(WorldFixture f, PoseAnimator a)
    {
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < 12; i++)
        {
            f.Frames(1);
            var y = a.Joints[(int)BugJoint.LeftWingTip].Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        return high - low;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
