/*
 * Checks which contact messages colliders receive, in what order, and when they must stay silent.
 * Objects made by PhysicsScene.Add write to the shared Heard list, where the first name is the
 * listener and the second the object it met: hits and touches come from solid contacts, enters and
 * exits from triggers. Where the order is asserted, the object added first hears first. Tests
 * advance with Steps and often clear Heard between phases, so that later assertions see new
 * messages only. Small private components change the scene from inside a callback.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Physics;

public sealed class ContactSequenceTests
{
    /// <summary>Sends a mover from x = -3 through a trigger at the origin: a dynamic body by its velocity, a kinematic one by move-to-position.</summary>
    private static Collider Mover(PhysicsScene s, BodyKind kind, Vector3 velocity, float x = -3f, bool trigger = false)
    {
        var mover = s.Add("Mover", new Vector3(x, 0f, 0f), kind, trigger: trigger);
        // A kinematic body is driven by the Glide component, a dynamic one needs its velocity set
        // just once.
        if (kind == BodyKind.Kinematic) mover.Object.Add<Glide>().Velocity = velocity;
        else mover.Get<RigidBody>()!.Velocity = velocity;
        return mover;
    }

    /// <summary>
    /// Triggers report every pairing listed here, including two kinematic bodies. At speed 4 the
    /// mover covers 8 units in 100 steps, from -3 to 5, well past a zone of radius 1. The exact
    /// list also shows that nothing is logged while the mover is inside.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, BodyKind.Static)]
    [InlineData(BodyKind.Dynamic, BodyKind.Kinematic)]
    [InlineData(BodyKind.Kinematic, BodyKind.Static)]
    [InlineData(BodyKind.Kinematic, BodyKind.Kinematic)]
    public void Mover_passing_through_a_trigger_enters_once_and_exits_once(BodyKind mover, BodyKind zone)
    {
        using var s = new PhysicsScene();
        s.Add("Zone", Vector3.Zero, zone, radius: 1f, trigger: true);
        Mover(s, mover, new Vector3(4f, 0f, 0f));

        s.Steps(100);

        Assert.Equal(new[] { "Zone enters Mover", "Mover enters Zone", "Zone exits Mover", "Mover exits Zone" }, s.Heard);
    }

    /// <summary>
    /// Names what keeps the pair from colliding at first: a kinematic box against a static rock, or
    /// a rock that is only a trigger.
    /// </summary>
    public enum Turning
    {
        KinematicBodyToDynamic,
        TriggerToSolid,
    }

    /// <summary>The box creeps (so it stays awake) well inside the broad phase's margin: only the switch itself can make the overlapping pair meet.</summary>
    [Theory]
    [InlineData(Turning.KinematicBodyToDynamic)]
    [InlineData(Turning.TriggerToSolid)]
    public void A_pair_that_could_not_meet_collides_as_soon_as_one_side_is_switched_while_they_overlap(Turning how)
    {
        using var s = new PhysicsScene();
        var rock = s.Add("Rock", Vector3.Zero, trigger: how == Turning.TriggerToSolid);
        var box = s.Add("Box", new Vector3(0.9f, 0f, 0f), how == Turning.KinematicBodyToDynamic ? BodyKind.Kinematic : BodyKind.Dynamic);
        // Speed 0.05 is 0.001 per step, too little for the movement itself to bring about the
        // contact.
        if (how == Turning.KinematicBodyToDynamic) box.Object.Add<Glide>().Velocity = new Vector3(0f, 0f, 0.05f);
        s.Steps(3);
        // Only hits are ruled out, because a rock that is still a trigger may already have logged
        // an entry.
        Assert.DoesNotContain("Box hits Rock", s.Heard);

        if (how == Turning.KinematicBodyToDynamic) box.Get<RigidBody>()!.IsKinematic = false;
        else rock.IsTrigger = false;
        s.Steps(2);

        Assert.Contains("Box hits Rock", s.Heard);
    }

    /// <summary>
    /// The two overlap and one is a trigger, yet neither has a body, so no pair forms and neither
    /// hears anything.
    /// </summary>
    [Fact]
    public void Two_static_colliders_never_pair()
    {
        using var s = new PhysicsScene();
        s.Add("Zone", Vector3.Zero, radius: 1f, trigger: true);
        s.Add("Rock", new Vector3(0.5f, 0f, 0f));

        s.Steps(3);

        Assert.Empty(s.Heard);
    }

    /// <summary>
    /// The ways a pair can end without the mover travelling out of the zone.
    /// </summary>
    public enum Leaving
    {
        DeactivateMover,
        DisableMoverCollider,
        DeactivateZone,
        DestroyMover,
    }

    /// <summary>
    /// Ending a pair this way sends no exit, not even to the side that remains. Coming back counts
    /// as a fresh entry for both; a destroyed mover cannot come back, so its row expects an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData(Leaving.DeactivateMover, new[] { "Zone enters Mover", "Mover enters Zone" })]
    [InlineData(Leaving.DisableMoverCollider, new[] { "Zone enters Mover", "Mover enters Zone" })]
    [InlineData(Leaving.DeactivateZone, new[] { "Zone enters Mover", "Mover enters Zone" })]
    [InlineData(Leaving.DestroyMover, new string[0])]
    public void Leaving_inside_a_trigger_is_silent_and_coming_back_enters_again(Leaving how, string[] afterReturn)
    {
        using var s = new PhysicsScene();
        var zone = s.Add("Zone", Vector3.Zero, BodyKind.Static, radius: 2f, trigger: true);
        // The mover rests at the zone's centre, so later messages can come only from the
        // switching.
        var mover = s.Add("Mover", Vector3.Zero, BodyKind.Kinematic);
        s.Steps(2);
        Assert.Equal(new[] { "Zone enters Mover", "Mover enters Zone" }, s.Heard);
        s.Heard.Clear();

        switch (how)
        {
            case Leaving.DeactivateMover: mover.Object.Deactivate(); break;
            case Leaving.DisableMoverCollider: mover.Enabled = false; break;
            case Leaving.DeactivateZone: zone.Object.Deactivate(); break;
            case Leaving.DestroyMover: s.World.Destroy(mover.Object); break;
        }
        s.Steps(3);
        Assert.Empty(s.Heard);

        // DestroyMover has no case here because there is nothing left to switch on; the following
        // steps must simply stay silent.
        switch (how)
        {
            case Leaving.DeactivateMover: mover.Object.Activate(); break;
            case Leaving.DisableMoverCollider: mover.Enabled = true; break;
            case Leaving.DeactivateZone: zone.Object.Activate(); break;
        }
        s.Steps(3);
        Assert.Equal(afterReturn, s.Heard);
    }

    [Fact]
    public void Leaving_during_another_callback_of_the_same_step_silences_the_rest()
    {
        using var s = new PhysicsScene();
        var zone = s.Add("Zone", Vector3.Zero, BodyKind.Static, radius: 2f, trigger: true);
        var mover = s.Add("Mover", Vector3.Zero, BodyKind.Kinematic);
        // The zone now carries two listeners, its log and this component, which removes the mover
        // while the step's messages are still being delivered.
        zone.Object.Add<DeactivateOnEnter>();

        s.Steps(2);

        // The zone hears the entry first and deactivates the mover, which then hears nothing.
        Assert.Equal(new[] { "Zone enters Mover" }, s.Heard);
        Assert.False(mover.Object.ActiveInScene);
    }

    [Fact]
    public void Solid_bump_enters_stays_while_touching_and_stops_after_separation()
    {
        using var s = new PhysicsScene();
        var wall = s.Add("Wall", new Vector3(2f, 0f, 0f), shape: ColliderShape.Box);
        var ball = s.Add("Ball", Vector3.Zero, BodyKind.Dynamic, radius: 0.5f);
        var rb = ball.Get<RigidBody>()!;
        rb.Velocity = new Vector3(3f, 0f, 0f);

        // At 0.06 per step the ball needs about 17 of the 40 steps to reach x = 1, where it meets
        // the wall's face. The rest are spent touching, with two messages per step.
        s.Steps(40);
        var touching = s.Heard.ToList();
        rb.Velocity = new Vector3(-3f, 0f, 0f);
        // Five steps let the ball come clear of the wall before the count is taken; the ten after
        // that must add nothing.
        s.Steps(5);
        var count = s.Heard.Count;
        s.Steps(10);

        Assert.Equal(new[] { "Wall hits Ball", "Ball hits Wall" }, touching.Take(2));
        var stays = touching.Skip(2).ToList();
        Assert.True(stays.Count >= 20, $"only {stays.Count} stays");
        Assert.All(stays.Chunk(2), pair => Assert.Equal(new[] { "Wall touches Ball", "Ball touches Wall" }, pair));
        Assert.Equal(count, s.Heard.Count);

        var heard = ball.Get<ContactLog>()!.Contacts[0];
        Assert.Same(wall, heard.Other);
        // The normal points from the other collider toward the listener. The ball, left of the
        // wall, gets -1 and the wall gets +1 for the same contact, whose point lies on the wall's
        // face at 1.5.
        Assert.Equal(-1f, heard.Normal.X, 3);
        Assert.Equal(1.5f, heard.Point.X, 1);
        Assert.Equal(1f, wall.Get<ContactLog>()!.Contacts[0].Normal.X, 3);
    }

    [Fact]
    public void Resizing_colliders_at_run_time_keeps_their_contacts_and_reaches_new_ones()
    {
        using var s = new PhysicsScene();
        // The ground's top lies at y = 0, so a ball of radius 0.5 starts out resting on it. Near
        // is inside the zone from the start, while Far at x = 7 lies outside its radius of 1.
        var ground = s.Add("Ground", new Vector3(0f, -0.5f, 0f), shape: ColliderShape.Box);
        ground.Size = new Vector3(4f, 1f, 4f);
        var ball = s.Add("Ball", new Vector3(0f, 0.5f, 0f), BodyKind.Dynamic);
        ball.Get<RigidBody>()!.UseGravity = true;
        var zone = s.Add("Zone", new Vector3(5f, 0f, 0f), radius: 1f, trigger: true);
        s.Add("Near", new Vector3(5f, 0f, 0f), BodyKind.Kinematic);
        s.Add("Far", new Vector3(7f, 0f, 0f), BodyKind.Kinematic);
        s.Steps(5);
        s.Heard.Clear();

        ground.Size = new Vector3(8f, 1f, 8f);
        zone.Radius = 2f;
        s.Steps(3);

        // Radius 2 brings the zone's edge to Far's centre. Near must not enter again and the ball
        // must not hit the ground again, which would show that resizing had dropped and rebuilt
        // their contacts.
        Assert.Equal(new[] { "Zone enters Far", "Far enters Zone" }, s.Heard.Where(h => !h.Contains("touches")));
        Assert.Contains("Ball touches Ground", s.Heard);
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one_and_both_hear_it()
    {
        using var s = new PhysicsScene();
        Mover(s, BodyKind.Kinematic, new Vector3(4f, 0f, 0f), x: -2f);
        var crate = s.Add("Crate", Vector3.Zero, BodyKind.Dynamic, shape: ColliderShape.Box);

        s.Steps(30);

        Assert.Equal(new[] { "Mover hits Crate", "Crate hits Mover" }, s.Heard.Take(2));
        // The mover advances 0.08 per step and would end at x = 0.4, so the crate must have been
        // pushed ahead of it.
        Assert.True(crate.Transform.Position.X > 0.5f);
    }

    /// <summary>
    /// The bullet moves 2 units per step, from x = 4 to x = 6, and is 1 away from the target at
    /// both ends although they touch only within 0.6. Checking end positions alone would miss it. A
    /// trigger bullet is caught without continuous detection, the solid one has it switched on.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Fast_bullet_meets_a_target_on_its_path(bool triggerBullet, bool continuous)
    {
        using var s = new PhysicsScene();
        s.Add("Target", new Vector3(5f, 0f, 0f), radius: 0.5f);
        var bullet = s.Add("Bullet", Vector3.Zero, BodyKind.Dynamic, radius: 0.1f, trigger: triggerBullet);
        var rb = bullet.Get<RigidBody>()!;
        rb.ContinuousDetection = continuous;
        rb.Velocity = new Vector3(100f, 0f, 0f);

        s.Steps(10);

        Assert.Equal(triggerBullet ? "Target enters Bullet" : "Target hits Bullet", s.Heard.FirstOrDefault());
        // A trigger passes through, giving two entries and two exits; a solid bullet gives one hit
        // for each side.
        Assert.Equal(triggerBullet ? 4 : 2, s.Heard.Count(h => !h.Contains("touches")));
    }

    [Fact]
    public void Triggers_on_children_belong_to_the_parent_body_and_move_with_it()
    {
        using var s = new PhysicsScene();
        var player = s.Add("Player", Vector3.Zero, BodyKind.Dynamic);
        var zoneObject = s.World.CreateObject("SideZone", player.Transform);
        zoneObject.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var zone = zoneObject.Add<Collider>();
        zone.IsTrigger = true;
        // This child is not made by PhysicsScene.Add, so its log has to be attached and pointed at
        // the shared list by hand.
        zoneObject.Add<ContactLog>().Heard = s.Heard;
        s.Add("Bug", new Vector3(4f, 0f, 3f), BodyKind.Kinematic);
        var rb = player.Get<RigidBody>()!;
        rb.Velocity = new Vector3(2f, 0f, 0f);

        // At 0.04 per step the player travels 8 units, taking the zone at its side past the bug at
        // x = 4. Messages name the child, although the body belongs to the player.
        s.Steps(200);

        Assert.Same(rb, zone.AttachedBody);
        Assert.Equal(new[] { "SideZone enters Bug", "Bug enters SideZone", "SideZone exits Bug", "Bug exits SideZone" }, s.Heard);
        Assert.Equal(player.Transform.Position.X, zone.Transform.Position.X, 4);
    }

    [Fact]
    public void A_pooled_body_switched_off_hears_nothing_and_switched_on_again_hears_what_it_heard_when_new()
    {
        using var s = new PhysicsScene();
        s.Add("Zone", Vector3.Zero, radius: 1f, trigger: true);
        s.Add("Wall", new Vector3(0f, 0f, 3f), shape: ColliderShape.Box);
        var bullet = s.Add("Bullet", Vector3.Zero, BodyKind.Dynamic, radius: 0.2f);
        var rb = bullet.Get<RigidBody>()!;
        // Kept to show that switching off and on reuses the same simulated body instead of
        // creating another.
        var simulated = rb.Body;
        var rounds = new List<(string[] Heard, Vector3 Position)>();

        for (var round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                bullet.Object.Activate();
                Assert.Same(simulated, rb.Body);
                // Velocity and position written while the bullet was off must be in force on
                // activation, before any step runs.
                Assert.Equal(new Vector3(0f, 0f, 1f), rb.Velocity);
                Assert.Equal(Vector3.Zero, bullet.Transform.Position);
            }
            rb.Velocity = new Vector3(0f, 0f, 5f);
            // At 0.1 per step the bullet starts inside the zone, leaves it, and meets the wall at
            // z = 2.3 after about 23 steps, so each round ends in contact.
            s.Steps(40);
            rounds.Add((s.Heard.ToArray(), bullet.Transform.Position));
            s.Heard.Clear();

            // Off while touching the wall, then parked inside the zone with the velocity of its next flight.
            bullet.Object.Deactivate();
            bullet.Transform.SetPlacement(Vector3.Zero, Quaternion.Identity);
            rb.Velocity = new Vector3(0f, 0f, 1f);
            // The wall contact may have left some spin, which would make the next round differ
            // from the first.
            rb.AngularVelocity = Vector3.Zero;
            s.Steps(3);
            Assert.Empty(s.Heard);
        }

        Assert.Equal(new[] { "Zone enters Bullet", "Bullet enters Zone", "Zone exits Bullet", "Bullet exits Zone", "Wall hits Bullet", "Bullet hits Wall" },
            rounds[0].Heard.Where(h => !h.Contains("touches")));
        // Whole logs and positions are compared exactly, touches included, so anything carried
        // over from an earlier round shows up.
        Assert.All(rounds, r => Assert.Equal(rounds[0].Heard, r.Heard));
        Assert.All(rounds, r => Assert.Equal(rounds[0].Position, r.Position));
    }

    [Fact]
    public void A_collider_whose_body_is_switched_off_stays_as_a_static_one_and_rides_the_body_again_when_it_is_back()
    {
        using var s = new PhysicsScene();
        var crate = s.Add("Crate", Vector3.Zero, BodyKind.Dynamic, trigger: true);
        var rb = crate.Get<RigidBody>()!;
        Mover(s, BodyKind.Kinematic, new Vector3(4f, 0f, 0f));

        // Only the body component is switched off. The collider stays in the scene as a static
        // trigger, which the kinematic mover can still enter and leave, and belongs to no body
        // meanwhile.
        rb.Enabled = false;
        s.Steps(100);
        Assert.Equal(new[] { "Crate enters Mover", "Mover enters Crate", "Crate exits Mover", "Mover exits Crate" }, s.Heard);
        Assert.Null(crate.AttachedBody);

        rb.Enabled = true;
        rb.Velocity = new Vector3(0f, 2f, 0f);
        s.Steps(10);
        Assert.Same(rb, crate.AttachedBody);
        Assert.Equal(0.4f, crate.Transform.Position.Y, 3);
        // The transform alone could move without its collider; the bounds show that the collider
        // rises with the body again, by 10 * 0.02 * 2 = 0.4.
        Assert.Equal(0.4f, crate.Bounds.Center.Y, 3);
    }

    [Fact]
    public void A_component_switched_on_by_a_contact_begins_before_the_next_step_brings_it_contacts()
    {
        // Two physics steps in one frame: the first one's contact switches the sensor on, the second reaches it.
        using var f = new WorldFixture(2f * Clock.PhysicsStep);
        var heard = new List<string>();
        // Sensor and pad both lack a body, so they never pair with each other and the sensor can
        // hear only the mover.
        var sensor = f.World.CreateObject("Sensor", active: false);
        sensor.Add<Collider>().IsTrigger = true;
        sensor.Add<BeginsFirst>().Heard = heard;
        var pad = f.World.CreateObject("Pad");
        pad.Transform.Position = new Vector3(0f, 0f, 0.2f);
        pad.Add<Collider>().IsTrigger = true;
        pad.Add<SwitchOnWhenEntered>().Target = sensor;
        var mover = f.World.CreateObject("Mover");
        mover.Add<RigidBody>().IsKinematic = true;
        mover.Add<Collider>();

        f.Frames(1);

        // Both entries must come from this single frame, and begin must be first although the
        // sensor was inactive when the frame started.
        Assert.Equal(new[] { "begin", "enters Mover" }, heard);
    }

    /// <summary>
    /// Activates its target from inside a trigger callback, in the middle of a physics step. The
    /// name check keeps other colliders from setting it off.
    /// </summary>
    private sealed class SwitchOnWhenEntered : Component
    {
        public SceneObject? Target;

        protected override void OnTriggerEntered(Collider other)
        {
            if (other.Name == "Mover") Target!.Activate();
        }
    }

    private sealed class BeginsFirst : Component
    {
        public List<string> Heard = new();

        protected override void OnBegin() => Heard.Add("begin");
        protected override void OnTriggerEntered(Collider other) => Heard.Add("enters " + other.Name);
    }

    /// <summary>
    /// Neither object has a listener at first. When the ball gets one while already inside the
    /// zone, the pair has to be found then and reported as an entry, or the ball would never learn
    /// of it. The zone has no log, so only the ball's side appears.
    /// </summary>
    [Fact]
    public void Pairs_nobody_hears_are_not_kept_and_an_object_that_starts_listening_inside_a_trigger_enters_it_at_the_next_step()
    {
        using var s = new PhysicsScene();
        var zone = s.World.CreateObject("Zone");
        var volume = zone.Add<Collider>();
        volume.Radius = 2f;
        volume.IsTrigger = true;
        var ball = s.World.CreateObject("Ball");
        ball.Add<RigidBody>().IsKinematic = true;
        ball.Add<Collider>().Radius = 0.5f;
        s.Steps(3);

        ball.Add<ContactLog>().Heard = s.Heard;
        s.Steps(2);
        Assert.Equal(["Ball enters Zone"], s.Heard);

        ball.Transform.Position = new Vector3(10f, 0f, 0f);
        s.Steps(2);
        Assert.Equal(["Ball enters Zone", "Ball exits Zone"], s.Heard);
    }

    /// <summary>
    /// Deactivates the object that entered, not its own, so that the other side of the pair is gone
    /// before its turn to hear.
    /// </summary>
    private sealed class DeactivateOnEnter : Component
    {
        protected override void OnTriggerEntered(Collider other) => other.Object.Deactivate();
    }
}
