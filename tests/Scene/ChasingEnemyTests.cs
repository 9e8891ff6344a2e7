/*
 * Moves a player or another tagged body around a ChasingEnemy and checks two separate effects: the
 * volume around the enemy sets the navigation destination, and touching the enemy's body costs
 * health. PrototypeRig supplies the world, the ground, the player and the enemy, while Teleport
 * and the Push component move the visitor. The tests cover following the player, the tag that is
 * needed, and contact made outside the volume.
 */
namespace Velmora.Tests.Scene;

public sealed class ChasingEnemyTests
{
    /// <summary>
    /// Far outside the enemy's reach, so that a player left here cannot set off the chase when
    /// another visitor is being tested.
    /// </summary>
    private static readonly Vector3 Away = new(-15f, 0f, -15f);

    [Fact]
    public void The_destination_follows_the_player_every_step_inside_the_volume_and_stops_changing_once_it_has_left()
    {
        using var r = new PrototypeRig(playerAt: new Vector3(0f, 0f, -9f));
        r.Ground();
        var enemy = r.Enemy(Vector3.Zero, reach: 4f);
        r.F.Frames(1);
        Assert.False(enemy.navAgent!.HasDestination);

        // Where the player is moved to, and where the destination is then (null: where it was).
        (Vector3 To, Vector3? Destination)[] path =
        [
            (new(0f, 0f, -3f), new(0f, 0f, -3f)),
            (new(2f, 0f, -2f), new(2f, 0f, -2f)),
            (new(-1f, 0f, 3f), new(-1f, 0f, 3f)),
            // The step that finds the player gone has already followed it out.
            (new(0f, 0f, 8f), new(0f, 0f, 8f)),
            (new(6f, 0f, 6f), null),
            (new(-9f, 0f, 0f), null),
            (new(3f, 0f, 0f), new(3f, 0f, 0f)),
        ];
        // Carries the last expected destination along: a null row keeps it, so after (0, 0, 8) the
        // next two moves must leave it there.
        var destination = enemy.navAgent.Destination;
        foreach (var (to, expected) in path)
        {
            r.Teleport(to);
            destination = expected ?? destination;
            Assert.Equal(destination, enemy.navAgent.Destination);
        }

        // Every step, not only on entering: the player moving inside drags the destination along.
        r.Player.Get<RigidBody>()!.Velocity = new Vector3(0f, 0f, 1f);
        for (var step = 0; step < 20; step++)
        {
            r.F.Frames(1);
            // At speed 1 the player covers 0.02 units in a fiftieth of a second, so the
            // destination may trail by that much, plus a little rounding.
            Assert.True(Vector3.Distance(r.Player.Transform.Position, enemy.navAgent.Destination) <= 0.02f + 1e-5f);
        }
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("Untagged", false)]
    public void Only_the_player_walking_in_and_pressing_against_the_enemy_is_followed_and_worn_down(string tag, bool counts)
    {
        using var r = new PrototypeRig(playerAt: Away);
        r.Ground();
        var enemy = r.Enemy(new Vector3(0f, 0f, 0f), reach: 3f);
        var visitor = tag == "Player" ? r.Player.Object : Visitor(r, tag);
        visitor.Transform.Position = new Vector3(0f, 0f, -6f);
        // Five seconds at 1.5 would cover 7.5 units from z -6, well past the enemy at the origin,
        // so the visitor ends up pressed against it.
        visitor.Add<Push>().velocity = new Vector3(0f, 0f, 1.5f);

        r.F.Seconds(5f);

        // Proves that the visitor reached the enemy; without it the cases that expect no effect
        // would also pass for one that stopped short.
        Assert.True(visitor.Transform.Position.Z > -1.2f, $"the visitor got to {visitor.Transform.Position}");
        Assert.Equal(counts, enemy.movTowardsPlayer);
        Assert.Equal(counts, enemy.navAgent!.HasDestination);
        // About 1.7 s of touching at one point per tenth of a second.
        if (counts) Assert.InRange(r.Player.Health, 80, 90);
        else Assert.Equal(100, r.Player.Health);
    }

    [Fact]
    public void A_player_touching_the_enemy_from_outside_its_volume_is_not_followed_but_still_loses_health()
    {
        using var r = new PrototypeRig(playerAt: new Vector3(0f, 0f, 5f));
        r.Ground();
        // The volume lies ahead of the enemy; the player comes at it from behind.
        var enemy = r.Enemy(Vector3.Zero, reach: 2f, volumeOffset: new Vector3(0f, 0f, 5f));
        // The player starts at the centre of the offset volume, so the chase must be on before the
        // teleport can show it ending.
        r.F.Frames(2);
        Assert.True(enemy.movTowardsPlayer);

        r.Teleport(new Vector3(0f, 0f, -4f));
        // Read after the teleport, because the step that notices the player leaving still moves
        // the destination.
        var destination = enemy.navAgent!.Destination;
        r.Player.Object.Add<Push>().velocity = new Vector3(0f, 0f, 1.5f);
        // The walk from z -4 to contact takes about 2 seconds at 1.5, which leaves about one
        // second, or 10 points, of touching.
        r.F.Seconds(3f);

        Assert.False(enemy.movTowardsPlayer);
        Assert.Equal(destination, enemy.navAgent.Destination);
        Assert.True(r.Player.Health < 95, $"health {r.Player.Health}");
    }

    private static SceneObject Visitor(PrototypeRig r, string tag)
    {
        // Created inactive so that the tag, body and collider are complete before the object
        // enters the simulation.
        var obj = r.World.CreateObject("Visitor", active: false);
        obj.Tag = tag;
        obj.Add<RigidBody>().UseGravity = false;
        obj.Add<Collider>().Radius = 0.5f;
        obj.Activate();
        return obj;
    }
}
