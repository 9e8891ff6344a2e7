/*
 * Checks how IKControl steers a humanoid's hands and head towards targets. Each test builds a Rig,
 * hands targets to the right and left setters, runs frames of 0.02 s, and then reads the hand
 * goals and look-at that the control left on the PoseAnimator. Some checks come directly after a
 * setter, with no frame between, to separate what the setter does at once from what the next pass
 * does. Progress towards a target is read from the control's own members.
 */
using Velmora.Tests.Combat;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Players;

public sealed class IKControlTests
{
    private sealed record Rig(WorldFixture F, PoseAnimator Animator, IKControl Ik)
    {
        public Vector3 Goal(IkGoal goal) => Animator.HandGoal(goal);
        public float Weight(IkGoal goal) => Animator.HandGoalWeight(goal);
        /// <summary>
        /// These members are looked up by their string names, so renaming one in IKControl breaks
        /// the tests when they run and not when they compile.
        /// </summary>
        public float RightProgress => Ik.Read<float>("tR");
        public float LeftProgress => Ik.Read<float>("tL");
        public Vector3 ReportedRight => Ik.Read<Vector3>("currentRightHandPos");
    }

    /// <summary>A humanoid body at a placement, ticked at 0.02 s a frame.</summary>
    private static Rig Build(WorldFixture f, Vector3 position = default, float yaw = 0f)
    {
        // The object stays inactive until both components are on it, so neither starts without the
        // other.
        var body = f.World.CreateObject("Body", active: false);
        body.Transform.Position = position;
        body.Transform.Rotation = Maths.FromEuler(0f, yaw, 0f);
        var animator = body.Add<PoseAnimator>();
        var ik = body.Add<IKControl>();
        body.Activate();
        return new Rig(f, animator, ik);
    }

    /// <summary>
    /// The live transform is returned, so a test can move the target after handing it over.
    /// </summary>
    private static Transform Target(WorldFixture f, Vector3 position)
    {
        var target = f.World.CreateObject("Target");
        target.Transform.Position = position;
        return target.Transform;
    }

    /// <summary>A point 10 units from the origin, on the ground, the given degrees to the right of +z.</summary>
    private static Vector3 AtAngle(float degrees) =>
        10f * new Vector3(MathF.Sin(degrees * Maths.RadiansPerDegree), 0f, MathF.Cos(degrees * Maths.RadiansPerDegree));

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, -3f, 90f)]
    [InlineData(-1f, 0.5f, 4f, 225f)]
    public void Without_targets_both_hands_rest_stretched_ahead_on_the_body_axes_and_the_look_at_is_left_alone(float x, float y, float z, float yaw)
    {
        using var f = new WorldFixture(0.02f);
        var p = new Vector3(x, y, z);
        var rig = Build(f, p, yaw);
        f.Frames(2);

        var t = rig.Ik.Transform;
        // The rest goal is 15 ahead, 3.5 to the hand's own side and 2 up, measured along the
        // body's axes from its position. The rows with a yaw would fail if world axes were used.
        Near(p + 15f * t.Forward + 3.5f * t.Right + 2f * t.Up, rig.Goal(IkGoal.RightHand));
        Near(p + 15f * t.Forward - 3.5f * t.Right + 2f * t.Up, rig.Goal(IkGoal.LeftHand));
        // The hands keep full weight even at rest; only the look-at has none.
        Assert.Equal((1f, 1f), (rig.Weight(IkGoal.RightHand), rig.Weight(IkGoal.LeftHand)));
        Assert.Equal(0f, rig.Animator.LookWeight);
        // The right hand's arm reaches forward and out to its side.
        var hand = rig.Animator.Joints[(int)HumanoidJoint.RightHand] - rig.Animator.Joints[(int)HumanoidJoint.RightShoulder];
        Assert.True(Vector3.Dot(hand, t.Forward) > 0.4f && Vector3.Dot(hand, t.Right) > 0f, $"hand {hand}");
    }

    [Fact]
    public void A_new_target_ahead_is_reached_a_fifth_per_0_02_s_frame_and_then_followed_with_the_head()
    {
        using var f = new WorldFixture(0.02f);
        var rig = Build(f);
        var target = Target(f, new Vector3(0.5f, 1.5f, 6f));
        // One frame without a target lets the hand take its rest pose before the move to the
        // target begins.
        f.Frames(1);
        rig.Ik.SetRightTarget(target, true);
        f.Frames(1);

        // One frame of 0.02 s adds 0.2, so the whole way takes 0.1 s.
        Assert.Equal(0.2f, rig.RightProgress, 5);
        var reported = rig.ReportedRight;
        // The goal lies a fifth of the way from the reported hand position to the target.
        Near(reported + (target.Position - reported) * 0.2f, rig.Goal(IkGoal.RightHand));
        // The head doesn't ease in as the hand does: its full weight and the exact target are
        // there after the first frame.
        Assert.Equal((1f, target.Position), (rig.Animator.LookWeight, rig.Animator.LookTarget));

        f.Frames(4); // 0.1 s since the target was given
        Near(target.Position, rig.Goal(IkGoal.RightHand));
        target.Position += new Vector3(1f, 0f, 1f);
        f.Frames(1);
        // Once the target is reached, the goal follows its move within one frame and doesn't ease
        // again.
        Near(target.Position, rig.Goal(IkGoal.RightHand));
        Assert.Equal(target.Position, rig.Animator.LookTarget);
        // Progress goes on counting, to about 1.2 after six frames, yet the goal above sits on the
        // target and not beyond it.
        Assert.True(rig.RightProgress > 1f);
        // The arm points at it: the hand lies on the line from the shoulder to the target.
        var shoulder = rig.Animator.Joints[(int)HumanoidJoint.RightShoulder];
        var hand = rig.Animator.Joints[(int)HumanoidJoint.RightHand];
        // Only the direction of the arm is compared, to within one degree, not the distance of the
        // hand from the target.
        Assert.True(Maths.AngleBetween(hand - shoulder, target.Position - shoulder) < 1f);
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(90f, true)]    // exactly to the side
    [InlineData(90.9f, true)]
    [InlineData(91.1f, false)] // the cone is 91 degrees, not 90
    [InlineData(-120f, false)]
    [InlineData(180f, false)]
    public void A_hand_aims_only_at_targets_less_than_91_degrees_off_the_body_forward(float degrees, bool aims)
    {
        using var f = new WorldFixture(0.02f);
        var rig = Build(f);
        // Both hands get the same target, so each row tests the angle limit on either side of the
        // body. Body and target are both at ground height, which makes the angle purely
        // horizontal.
        var target = Target(f, AtAngle(degrees));
        rig.Ik.SetRightTarget(target, true);
        rig.Ik.SetLeftTarget(target, true);
        // Six frames bring progress to 1.2, enough for the goals to arrive fully.
        f.Frames(6);

        var t = rig.Ik.Transform;
        var rightRest = 15f * t.Forward + 3.5f * t.Right + 2f * t.Up;
        var leftRest = 15f * t.Forward - 3.5f * t.Right + 2f * t.Up;
        Near(aims ? target.Position : rightRest, rig.Goal(IkGoal.RightHand));
        Near(aims ? target.Position : leftRest, rig.Goal(IkGoal.LeftHand));
        // A target outside the cone is still held: the flags stay true and only the aiming stops.
        Assert.True(rig.Ik.Read<bool>("rightHasTarget") && rig.Ik.Read<bool>("leftHasTarget"));
        Assert.Equal(aims ? 1f : 0f, rig.Animator.LookWeight);
        // Progress only grows while aiming; outside the cone it is kept as it was.
        Assert.Equal(aims ? 1.2f : 0f, rig.RightProgress, 4);
    }

    [Theory]
    // Which hands hold a target (in the cone unless "behind") → what the head looks at.
    [InlineData("right left", "right")]
    [InlineData("left", "left")]
    [InlineData("right", "right")]
    [InlineData("right-behind left", "none")] // the right hand's target outside the cone still keeps the left off the look-at
    public void The_look_at_follows_the_right_target_first(string hands, string looksAt)
    {
        using var f = new WorldFixture(0.02f);
        var rig = Build(f);
        // "right-behind" also contains "right", so that row sets a right target too, placed at 150
        // degrees and so outside the cone.
        var right = Target(f, hands.Contains("right-behind") ? AtAngle(150f) : AtAngle(30f));
        var left = Target(f, AtAngle(-40f));
        if (hands.Contains("right")) rig.Ik.SetRightTarget(right, true);
        if (hands.Contains("left")) rig.Ik.SetLeftTarget(left, true);
        f.Frames(6);

        Assert.Equal(looksAt == "none" ? 0f : 1f, rig.Animator.LookWeight);
        if (looksAt != "none") Assert.Equal(looksAt == "right" ? right.Position : left.Position, rig.Animator.LookTarget);
        if (hands.Contains("left")) Near(left.Position, rig.Goal(IkGoal.LeftHand)); // the left hand aims either way
    }

    [Fact]
    public void Losing_the_right_target_while_the_left_aims_drops_the_look_at_at_once_and_the_next_pass_gives_it_to_the_left()
    {
        using var f = new WorldFixture(0.02f);
        var rig = Build(f);
        var right = Target(f, AtAngle(30f));
        var left = Target(f, AtAngle(-40f));
        rig.Ik.SetRightTarget(right, true);
        rig.Ik.SetLeftTarget(left, true);
        f.Frames(2);
        Assert.Equal(right.Position, rig.Animator.LookTarget);

        rig.Ik.SetRightTarget(null, false);
        // This is read before another frame runs, so the setter itself must have dropped the
        // look-at.
        Assert.Equal(0f, rig.Animator.LookWeight);
        f.Frames(1);
        // The left target was held all along; one pass is enough for the head to turn to it at
        // full weight.
        Assert.Equal((1f, left.Position), (rig.Animator.LookWeight, rig.Animator.LookTarget));

        // The left setter drops the look-at when the left hand gains a target while the right has none.
        rig.Ik.SetLeftTarget(right, true);
        // Here too no frame has run, so the zero comes from the setter. The old right transform
        // merely serves as a different target for the left hand.
        Assert.Equal(0f, rig.Animator.LookWeight);
    }

    [Fact]
    public void ClearTargets_rests_both_hands_but_keeps_their_progress_until_a_setter_restarts_it()
    {
        using var f = new WorldFixture(0.02f);
        var rig = Build(f);
        var target = Target(f, AtAngle(20f));
        rig.Ik.SetRightTarget(target, true);
        rig.Ik.SetLeftTarget(target, true);
        f.Frames(3);

        rig.Ik.ClearTargets();
        // If progress still grew after clearing, two more frames would take it from 0.6 to 1.
        f.Frames(2);
        // Tuples compare exactly, so the summed fractions are rounded first.
        Assert.Equal((0.6f, 0.6f), (MathF.Round(rig.RightProgress, 4), MathF.Round(rig.LeftProgress, 4)));
        var t = rig.Ik.Transform;
        Near(15f * t.Forward + 3.5f * t.Right + 2f * t.Up, rig.Goal(IkGoal.RightHand));
        Assert.Null(rig.Ik.Read<Transform?>("currentRightTarget"));

        rig.Ik.SetRightTarget(target, true);
        // The setter puts progress back to zero by itself, before any frame.
        Assert.Equal(0f, rig.RightProgress);
        f.Frames(1);
        Assert.Equal(0.2f, rig.RightProgress, 5);
        // Setting the right target restarts only the right hand; the left keeps its 0.6.
        Assert.Equal(0.6f, rig.LeftProgress, 4);
    }
}
