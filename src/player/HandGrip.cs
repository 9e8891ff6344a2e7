/// <summary>Holds its object in a hand of a humanoid pose: at the hand, its up axis along the forearm, so a gun held this way
/// fires where the arm points.</summary>
/// <remarks>Placed after every frame's IK pass, from the pose that pass left.</remarks>
public sealed class HandGrip : Component
{
    public PoseAnimator? animator;
    public HumanoidJoint hand = HumanoidJoint.RightHand;
    public HumanoidJoint elbow = HumanoidJoint.RightElbow;

    protected override void OnLateFrame()
    {
        if (animator == null || !animator.IsEnabledInScene) return;
        var joints = animator.Joints;
        if (joints.Length <= (int)hand || joints.Length <= (int)elbow) return;
        var at = joints[(int)hand];
        var along = Maths.NormalizeSafe(at - joints[(int)elbow]);
        if (along == Vector3.Zero) return;
        // Look along the forearm with the body's up, then tip the look direction onto the object's up axis.
        var look = Maths.Facing(along, animator.Transform.Up);
        Transform.SetPlacement(at, look * Maths.FromEuler(90f, 0f, 0f));
    }
}
