using com.Quorvane.Velmora;

namespace Velmora.Tools;

/// <summary>The most bugs alive at once over a run: bugs whose objects are active in the scene, counted after each frame.</summary>
internal sealed class BugTally
{
    public int MaxAlive { get; private set; }

    public void Sample(GameWorld world)
    {
        var bugs = world.Scene.AllOfType<Enemies>();
        var alive = 0;
        for (var i = 0; i < bugs.Count; i++)
            if (bugs[i].Object.ActiveInScene) alive++;
        if (alive > MaxAlive) MaxAlive = alive;
    }
}
