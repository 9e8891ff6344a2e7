/// <summary>Points the character's hands at what its guns shoot and turns its head to the target, in the animator's IK pass.</summary>
/// <remarks>
/// A hand with a target less than 91 degrees from the body's forward axis slides onto it over 0.1 s of frame time and then
/// follows it; any other hand is held stretched forward at a fixed point. Both hand goals carry full weight in every pass.
/// The look-at follows the right hand's target first, the left hand's otherwise; the pass never lowers its weight.
/// </remarks>
public sealed class IKControl : Component
{
    private const float ConeDegrees = 91f;
    private const float BlendRate = 10f;
    private const float RestAhead = 15f;
    private const float RestSide = 3.5f;
    private const float RestUp = 2f;

    private PoseAnimator? animator;
    private Transform? currentRightTarget;
    private Transform? currentLeftTarget;
    private bool rightHasTarget;
    private bool leftHasTarget;
    private Vector3 currentRightHandPos;
    private Vector3 currentLeftHandPos;
    private Vector3 finalRightHandPos;
    private Vector3 finalLeftHandPos;
    private float tL;
    private float tR;

    protected override void OnCreate()
    {
        rightHasTarget = false;
        animator = Get<PoseAnimator>();
    }

    /// <summary>Gives the right hand a target (or none), restarting its blend from where the animation holds the hand.</summary>
    public void SetRightTarget(Transform? target, bool hasTarget)
    {
        currentRightTarget = target;
        tR = 0f;
        rightHasTarget = hasTarget;
        if (!hasTarget && leftHasTarget) animator?.SetLookWeight(0f);
    }

    /// <summary>Gives the left hand a target (or none), restarting its blend from where the animation holds the hand.</summary>
    public void SetLeftTarget(Transform? target, bool hasTarget)
    {
        var rightHad = rightHasTarget;
        currentLeftTarget = target;
        tL = 0f;
        leftHasTarget = hasTarget;
        if (!rightHad && hasTarget) animator?.SetLookWeight(0f);
    }

    /// <summary>Drops both targets; the blend progress and the last positions stay.</summary>
    public void ClearTargets()
    {
        rightHasTarget = leftHasTarget = false;
        currentLeftTarget = currentRightTarget = null;
    }

    protected override void OnIkPass()
    {
        if (animator == null) return;
        var t = Transform;
        var p = t.Position;
        var f = t.Forward;
        var r = t.Right;
        var u = t.Up;
        var seconds = World.Clock.FrameSeconds;

        if (rightHasTarget && currentRightTarget != null && InCone(p, f, currentRightTarget.Position))
        {
            var target = currentRightTarget.Position;
            currentRightHandPos = animator.HandGoal(IkGoal.RightHand);
            Blend(target, currentRightHandPos, ref tR, ref finalRightHandPos, seconds);
            Hold(IkGoal.RightHand, finalRightHandPos);
            animator.SetLookWeight(1f);
            animator.SetLookTarget(target);
        }
        else
        {
            Hold(IkGoal.RightHand, p + RestAhead * f + RestSide * r + RestUp * u);
        }

        if (leftHasTarget && currentLeftTarget != null && InCone(p, f, currentLeftTarget.Position))
        {
            var target = currentLeftTarget.Position;
            currentLeftHandPos = animator.HandGoal(IkGoal.LeftHand);
            Blend(target, currentLeftHandPos, ref tL, ref finalLeftHandPos, seconds);
            Hold(IkGoal.LeftHand, finalLeftHandPos);
            if (!rightHasTarget)
            {
                animator.SetLookWeight(1f);
                animator.SetLookTarget(target);
            }
        }
        else
        {
            Hold(IkGoal.LeftHand, p + RestAhead * f - RestSide * r + RestUp * u);
        }
    }

    private static bool InCone(Vector3 p, Vector3 forward, Vector3 target) =>
        Maths.AngleBetween(forward, Maths.NormalizeSafe(target - p)) < ConeDegrees;

    /// <summary>Moves the goal part of the way from the reported hand to the target; a hand already on it keeps its progress.</summary>
    private static void Blend(Vector3 target, Vector3 reported, ref float progress, ref Vector3 final, float seconds)
    {
        if (Vector3.DistanceSquared(target, reported) < 1e-10f) return;
        progress += seconds * BlendRate;
        final = reported + (target - reported) * Maths.ClampUnit(progress);
    }

    private void Hold(IkGoal goal, Vector3 position)
    {
        animator!.SetHandGoalWeight(goal, 1f);
        animator.SetHandGoal(goal, position);
    }
}
