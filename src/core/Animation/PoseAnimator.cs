using System.Numerics;

namespace Velmora.Core;

public enum IkGoal
{
    LeftHand,
    RightHand,
}

/// <summary>Drives a procedural pose from bool, trigger and float parameters; components on its object get the IK pass.</summary>
public sealed class PoseAnimator : Component
{
    /// <summary>The rig the pose is built for ("humanoid", "bug").</summary>
    public string Rig = "humanoid";

    public void SetBool(string name, bool value) => throw new NotImplementedException();
    public bool GetBool(string name) => throw new NotImplementedException();
    public void SetTrigger(string name) => throw new NotImplementedException();
    public void SetFloat(string name, float value) => throw new NotImplementedException();
    public float GetFloat(string name) => throw new NotImplementedException();

    /// <summary>The goal's position: the animated hand position unless set during this IK pass.</summary>
    public Vector3 GetIkPosition(IkGoal goal) => throw new NotImplementedException();
    public void SetIkPosition(IkGoal goal, Vector3 position) => throw new NotImplementedException();
    public void SetIkPositionWeight(IkGoal goal, float weight) => throw new NotImplementedException();
    public void SetLookAtPosition(Vector3 position) => throw new NotImplementedException();
    public void SetLookAtWeight(float weight) => throw new NotImplementedException();
}
