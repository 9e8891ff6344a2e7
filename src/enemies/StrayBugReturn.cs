namespace com.Quorvane.Velmora;

/// <summary>Puts back into an area any live flock bug that has left it: a crowd pressing on the player can push a bug through
/// the floor or a wall, where no gun reaches it and it never reaches the player, and the level could never be won.</summary>
/// <remarks>Looks every <see cref="checkSeconds"/>; a bug more than <see cref="Slack"/> outside the area (a bug chasing the player
/// along a wall may stray a little) is placed at the nearest point <see cref="Inset"/> inside it.</remarks>
public sealed class StrayBugReturn : Component
{
    private const float Slack = 2f;
    private const float Inset = 0.5f;

    /// <summary>The volume the bugs belong in (a level's "Area").</summary>
    public Collider? area;

    public float checkSeconds = 0.5f;

    private List<Flock> _flocks = new();
    private float _untilCheck;

    protected override void OnBegin()
    {
        if (area == null) Log.Error("{0}: needs the area its bugs belong in", this);
        _flocks = World.Scene.FindAll<Flock>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        _untilCheck -= World.Clock.FrameSeconds;
        if (_untilCheck > 0f || area == null) return;
        _untilCheck = checkSeconds;
        var bounds = area.Bounds;
        var (outerMin, outerMax) = (bounds.Min - new Vector3(Slack), bounds.Max + new Vector3(Slack));
        var (innerMin, innerMax) = (bounds.Min + new Vector3(Inset), bounds.Max - new Vector3(Inset));
        foreach (var flock in _flocks)
        {
            var agents = flock.agents;
            for (var i = 0; i < agents.Count; i++)
            {
                var agent = agents[i];
                if (!agent.Object.ActiveInScene) continue;
                var at = agent.Transform.Position;
                if (Vector3.Clamp(at, outerMin, outerMax) == at) continue;
                agent.PlaceAt(Vector3.Clamp(at, innerMin, innerMax));
            }
        }
    }
}
