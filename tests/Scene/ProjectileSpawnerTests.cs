/*
 * Starts a BulletSpawner once or twice, stops it, and compares the birth time, path and lifetime
 * of each shot with the configured values. Track advances the world frame by frame and records a
 * Flight per shot, and the test then checks the collected records. Shots are found as children of
 * the spawner's transform, so tracking depends on their staying attached while they live.
 */
namespace Velmora.Tests.Scene;

public sealed class ProjectileSpawnerTests
{
    private const float Speed = 4f;
    private const float Lifetime = 0.75f;
    /// <summary>
    /// Short frames keep the error in birth and death times small; the rounding to two decimals
    /// below matches this step.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// Speed and lifetime come from the constants above, so the shots and the expected values
    /// cannot drift apart.
    /// </summary>
    private static readonly Template Shot = new CodeTemplate("Shot", root =>
    {
        var shot = root.Add<BulletBehaviour>();
        shot.bultSpeed = Speed;
        shot.bultLifetime = Lifetime;
    });

    /// <summary>
    /// Holds where and when a shot was first seen, with times counted from t0.
    /// </summary>
    private sealed record Flight(Vector3 From, double Born)
    {
        /// <summary>
        /// NaN means still alive; Track replaces it once, in the first frame that finds the shot
        /// destroyed.
        /// </summary>
        public double Died = double.NaN;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_start_spawns_at_a_tenth_of_a_second_then_every_half_and_a_stop_ends_them_all(int starts)
    {
        using var r = new PrototypeRig(frameSeconds: Frame);
        var obj = r.World.CreateObject("Cannon");
        obj.Transform.Position = new Vector3(2f, 1f, 3f);
        // The spawner's own turn changes neither the shots' rotation nor their way.
        obj.Transform.Rotation = Maths.FromEuler(0f, 90f, 0f);
        var spawner = obj.Add<BulletSpawner>();
        spawner.bulletObj = Shot;
        spawner.bultSpawnRate = 0.5f;
        // One frame runs before the clock is read, so t0 marks the moment just before the spawner
        // is started.
        r.F.Frames(1);
        var t0 = r.World.Clock.GameTime;
        var flights = new Dictionary<SceneObject, Flight>();

        for (var i = 0; i < starts; i++) spawner.StartSpawnBullets();
        Track(r, obj, flights, t0, 1.25f);
        spawner.StopSpawnningBullets();
        // The next shots would be due at 1.6 s, so this run to 2.5 s shows that the stop works. It
        // also outlasts the last shots, born at 1.1 s and gone by about 1.85 s.
        Track(r, obj, flights, t0, 1.25f);

        // Two starts run side by side, giving 0.1, 0.1, 0.6, 0.6, 1.1, 1.1, so one stop has to end
        // both.
        var expected = new[] { 0.1, 0.6, 1.1 }.SelectMany(t => Enumerable.Repeat(t, starts));
        // Compares in the order the shots were added, which the dictionary keeps here because
        // nothing is removed from it.
        Assert.Equal(expected, flights.Values.Select(f => Math.Round(f.Born, 2)));
        // A shot must still be at the spawner's position in the frame that first shows it.
        Assert.All(flights.Values, f => Assert.Equal(obj.Transform.Position, f.From));
        // Gone the lifetime after it was made, give or take the frame in which it started.
        Assert.All(flights.Values, f => Assert.InRange(f.Died - f.Born, Lifetime, Lifetime + 2 * Frame + 1e-4));
        Assert.Empty(obj.Transform.Children);
    }

    /// <summary>Runs frames, noting each shot's birth and death and checking that it flies along +z at its speed, unrotated.</summary>
    private static void Track(PrototypeRig r, SceneObject spawner, Dictionary<SceneObject, Flight> flights, double t0, float seconds)
    {
        // Rounding guards against a quotient just under a whole number, which the cast would cut
        // down; 1.25 s gives 125 frames.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            r.F.Frames(1);
            var now = r.World.Clock.GameTime - t0;
            foreach (var child in spawner.Transform.Children)
            {
                var shot = child.Object;
                // The first sighting fixes the start of the path, so the expected distance is zero
                // in that frame and grows by 0.04 units with each later one.
                if (!flights.TryGetValue(shot, out var flight)) flights[shot] = flight = new Flight(child.Position, now);
                var expected = flight.From + Vector3.UnitZ * (float)(Speed * (now - flight.Born));
                Assert.True(Vector3.Distance(expected, child.Position) < 1e-3f, $"at {child.Position}, expected {expected}");
                Assert.Equal(Quaternion.Identity, child.Rotation);
            }
            // Deaths are read from the records, since a destroyed shot may no longer be among the
            // children. Setting Died changes the record and not the dictionary, so the loop stays
            // valid.
            foreach (var (shot, flight) in flights)
                if (shot.IsDestroyed && double.IsNaN(flight.Died)) flight.Died = now;
        }
    }
}
