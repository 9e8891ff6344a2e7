namespace Velmora.Core;

/// <summary>A bool parameter that holds the rig in one of its poses while it is true.</summary>
public sealed class PoseState
{
    /// <summary>Name of the bool parameter.</summary>
    public string Parameter = "";

    /// <summary>Name of the rig's pose ("Run"; a bug's "Fly", "Hit", "Die").</summary>
    public string Pose = "";

    public PoseState() { }

    public PoseState(string parameter, string pose)
    {
        Parameter = parameter;
        Pose = pose;
    }
}
