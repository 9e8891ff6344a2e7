using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Velmora.Tests.Physics;

/// <summary>The trigger pass's test of a sphere swept past a box, settled without the narrow phase away from the box's surface.</summary>
public sealed class SweptTriggerTests
{
    [Fact]
    public void A_sphere_swept_past_a_turned_box_meets_it_exactly_when_the_narrow_phase_says_so()
    {
        var random = new Random(3);
        float Between(float low, float high) => low + random.NextSingle() * (high - low);
        Vector3 Near(float reach) => new(Between(-reach, reach), Between(-reach, reach), Between(-reach, reach));
        int hits = 0, misses = 0;
        for (var k = 0; k < 4000; k++)
        {
            var size = new Vector3(Between(0.2f, 8f), Between(0.2f, 3f), Between(0.2f, 12f));
            var rotation = Quaternion.Normalize(new Quaternion(Near(1f), Between(-1f, 1f)));
            var box = new ColliderVolume(ColliderShape.Box, Near(2f), rotation, 0f, size, 0f);
            var radius = Between(0.1f, 0.8f);
            var sphere = new ColliderVolume(ColliderShape.Sphere, box.Center + Near(5f), Quaternion.Identity, radius, Vector3.Zero, 0f);
            // Short moves like a swarm's and long ones like a bullet's, either side moving.
            var path = Near(k % 4 == 0 ? 6f : 0.4f);
            var boxShape = new BoxShape(size);
            var sphereShape = new SphereShape(radius);

            var boxMoving = NarrowPhase.Overlap(new SweptVolume(boxShape, Vector3.Transform(-path, Quaternion.Conjugate(rotation))), sphereShape,
                rotation, Quaternion.Identity, box.Center, sphere.Center);
            var sphereMoving = NarrowPhase.Overlap(new SweptVolume(sphereShape, -path), boxShape, Quaternion.Identity, rotation, sphere.Center, box.Center);

            Assert.Equal(boxMoving, TriggerTracker.Touches(box, boxShape, sphere, sphereShape, path));
            Assert.Equal(sphereMoving, TriggerTracker.Touches(sphere, sphereShape, box, boxShape, path));
            if (boxMoving) hits++;
            else misses++;
        }
        // Both answers come up often enough for the comparison to mean something.
        Assert.InRange(hits, 300, 3700);
        Assert.InRange(misses, 300, 3700);
    }
}
