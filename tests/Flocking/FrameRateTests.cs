/*
 * Checks that speed is measured in units per second and not per frame, for both a flock's agent
 * and a FlockManager's leader. Both run in one world at the given frame rate, and the distance
 * each covers in a fixed time is compared with its speed.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FrameRateTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)] // five frames in six see a physics step
    [InlineData(144f)]
    public void Agents_and_leaders_keep_their_speed_whatever_the_frame_rate(float framesPerSecond)
    {
        using var f = new WorldFixture(1f / framesPerSecond);
        var flock = Flock(f);
        flock.startActive = false;
        var agent = Agent(f, flock, Vector3.Zero);
        var leader = f.World.CreateObject("Leader");
        leader.Transform.Position = new Vector3(90f, 0f, 10f);
        leader.Add<RigidBody>().IsKinematic = true;
        var manager = leader.Add<FlockManager>();
        manager.velocity = 4f;
        manager.colliderB = Area(f);
        manager.minMaxZ = true;
        f.Frames(1);
        // A path point far ahead: the agent's move is cut to the speed, 5.
        flock.A = flock.B = flock.C = flock.D = flock.nextPos = new Vector3(0f, 0f, 500f);
        // Behind the agent and far away, so it never arrives and the fixed path point stays in
        // force.
        flock.destination = new Vector3(0f, 0f, -500f);
        flock.Freeze(false);
        manager.SetNextDir(false);
        manager.isStopped = false;
        // One second of run-up keeps the start out of the measured stretch.
        f.Seconds(1f);
        var agentFrom = agent.Transform.Position;
        var leaderFrom = leader.Transform.Position;

        f.Seconds(2f);

        // Two seconds at speed 5 give 10 units, and at the leader's 4 give 8, compared to one
        // decimal.
        Assert.Equal(10f, Vector3.Distance(agentFrom, agent.Transform.Position), 1);
        Assert.Equal(8f, Vector3.Distance(leaderFrom, leader.Transform.Position), 1);
    }
}
