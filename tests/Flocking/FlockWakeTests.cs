/*
 * Covers what switches a flock between sleeping, chasing and returning: a player entering its
 * trigger volume, Freeze and Disengage. The tests drive real frames, because trigger contacts and
 * body moves only take effect as the world steps. They then compare the flock's flags and speed
 * with the agent's body lock and its actual position.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockWakeTests
{
    [Fact]
    public void The_player_entering_the_volume_sets_the_chase_speed_afresh_and_freezing_resets_it()
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var flock = Flock(f);
        flock.startActive = false;
        Volume(flock, 3f);
        // At 20 units the agent is too far off to sense a visitor at the origin itself, so any
        // chase here comes from the volume.
        var agent = Agent(f, flock, new Vector3(0f, 0f, 20f));
        var body = agent.Get<RigidBody>()!;
        var player = Player(f, new Vector3(-10f, 0f, 0f));
        var stranger = Player(f, new Vector3(-10f, 0f, 10f), tag: "Enemy");
        f.Frames(1);

        // Puts the visitor inside the volume for some frames, then takes it out again. The frames
        // after leaving matter: without them the next visit would not count as a new entry.
        void Visit(SceneObject who, int frames = 2)
        {
            who.Transform.Position = Vector3.Zero;
            f.Frames(frames);
            who.Transform.Position = new Vector3(-10f, 0f, 0f);
            f.Frames(2);
        }

        Visit(stranger);
        Assert.False(flock.startFlocking);

        Visit(player);
        Assert.Equal((true, true, 5.5f, false), (flock.startFlocking, flock.playerFound, flock.speed, body.IsKinematic));
        Visit(player);
        // Set afresh, not multiplied again: a second raise would give 6.05.
        Assert.Equal(5.5f, flock.speed);

        flock.Freeze(true);
        Assert.Equal((false, 0f, true, false), (flock.startFlocking, flock.speed, body.IsKinematic, agent.Moving));
        f.Frames(1); // the move asked for in the last frame still lands
        var still = agent.Transform.Position;
        Visit(player, frames: 10);
        // Awake and unlocked, but the frozen agent does not move.
        Assert.Equal((true, false), (flock.startFlocking, body.IsKinematic));
        Assert.Equal(still, agent.Transform.Position);

        flock.Freeze(false);
        Assert.Equal((true, 5f, false, true), (flock.startFlocking, flock.speed, body.IsKinematic, agent.Moving));
        f.Frames(5);
        Assert.NotEqual(still, agent.Transform.Position);
        // Only the two Freeze calls log a speed; the player's visits change it silently.
        Assert.Equal(new[] { "Speed 0", "Speed 5" }, f.Console.Lines.Where(l => l.StartsWith("Speed ")));
    }

    [Fact]
    public void Disengaging_sends_a_chasing_swarm_to_the_flock_at_the_normal_speed()
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var flock = Flock(f, position: new Vector3(0f, 4f, 0f));
        flock.startActive = false;
        var agent = Agent(f, flock, new Vector3(10f, 4f, 0f));
        Player(f, new Vector3(14f, 4f, 0f));
        f.Frames(1);
        flock.Freeze(false);
        f.Frames(2);
        Assert.True(flock.playerFound);

        flock.Disengage();
        f.Seconds(3f);

        // The destination is the origin, 4 units below the flock, so ending within 1 unit of the
        // flock shows that playerT is what steers the agent.
        Assert.Equal((5f, new Vector3(0f, 0f, 0f)), (flock.speed, flock.destination));
        Assert.Same(flock.Transform, flock.playerT);
        Assert.True(Vector3.Distance(flock.Transform.Position, agent.Transform.Position) < 1f, $"agent at {agent.Transform.Position}");
    }
}
