/*
 * Sets positions, rotations and scales at different levels of small transform trees and checks
 * what the other levels then report. Each test builds its tree in a fresh WorldFixture. World
 * values are often read before an ancestor changes and again after it, so a value kept from the
 * first read and not renewed would make the second assertion fail. Comparisons use Near where
 * rounding is expected, and exact equality where a value must come back just as it was set or
 * where two routes must agree to the last bit.
 */
namespace Velmora.Tests.Runtime;

/// <summary>World placement read through a hierarchy after changes above, below and across it.</summary>
public sealed class TransformHierarchyTests
{
    /// <summary>
    /// Allows 0.0001 units of distance for rounding through parent rotations and scales; the
    /// message shows both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_grandchild_read_before_and_after_its_ancestors_change_follows_every_change()
    {
        using var f = new WorldFixture();
        var root = f.World.CreateObject("Root").Transform;
        var middle = f.World.CreateObject("Middle", root).Transform;
        var leaf = f.World.CreateObject("Leaf", middle).Transform;
        middle.LocalPosition = new Vector3(0f, 0f, 1f);
        leaf.LocalPosition = new Vector3(1f, 0f, 0f);
        // This read comes before any ancestor moves, so the reads below also prove that an earlier
        // result is not reused.
        Near(new Vector3(1f, 0f, 1f), leaf.Position);

        root.Position = new Vector3(10f, 0f, 0f);
        Near(new Vector3(11f, 0f, 1f), leaf.Position);

        // A quarter turn about up takes +z to +x and +x to -z, so the leaf's offset (1, 0, 1) from
        // the root becomes (1, 0, -1), giving (11, 0, -1).
        root.Rotation = Maths.AboutAxis(90f, Maths.Up);
        Near(new Vector3(11f, 0f, -1f), leaf.Position);
        Near(Vector3.UnitX, leaf.Forward);

        // Doubling the middle stretches the leaf's own offset from 1 to 2 but not the middle's
        // offset from the root, so only z changes, from -1 to -2.
        middle.LocalScale = new Vector3(2f, 2f, 2f);
        Near(new Vector3(11f, 0f, -2f), leaf.Position);
        Near(new Vector3(2f, 2f, 2f), leaf.WorldScale);

        // The middle stands at (11, 0, 0), so the leaf must lie 1 unit toward world -x. That is -z
        // in the turned frame, and dividing by the scale of 2 gives a local z of -0.5.
        leaf.Position = new Vector3(10f, 0f, 0f);
        Near(new Vector3(10f, 0f, 0f), leaf.Position);
        Near(new Vector3(0f, 0f, -0.5f), leaf.LocalPosition);
    }

    [Fact]
    public void A_world_placement_set_under_a_turned_scaled_parent_reads_back_as_set_and_moves_its_children()
    {
        using var f = new WorldFixture();
        var parent = f.World.CreateObject("Parent").Transform;
        parent.Position = new Vector3(50.3f, 3.1f, -49.7f);
        parent.Rotation = Maths.FromEuler(10f, 33f, -5f);
        // Uneven scale together with a tilted rotation makes the conversion to local values
        // inexact, which is what puts the exact read-back below to the test.
        parent.LocalScale = new Vector3(1.3f, 0.7f, 2.1f);
        var child = f.World.CreateObject("Child", parent).Transform;
        var grandchild = f.World.CreateObject("Grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0f, 0f, 1f);

        // A fixed seed gives the same 200 placements on each run, so a failure can be repeated.
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var p = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 10f, random.NextSingle() * 200f - 100f);
            var q = Maths.FromEuler(0f, random.NextSingle() * 360f, 0f);
            child.SetPlacement(p, q);
            // Exact equality: a position worked out again from local values through the parent
            // could differ in the last bits and fail here.
            Assert.Equal(p, child.Position);
            Assert.Equal(Quaternion.Normalize(q), child.Rotation);
            // The grandchild's local offset of one unit along z is scaled first, then turned by q,
            // then moved by p.
            Near(p + Vector3.Transform(new Vector3(0f, 0f, 1f) * grandchild.WorldScale, q), grandchild.Position);
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_then_follows_the_new_parent_only()
    {
        using var f = new WorldFixture();
        var first = f.World.CreateObject("First").Transform;
        var second = f.World.CreateObject("Second").Transform;
        var child = f.World.CreateObject("Child", first).Transform;
        first.Position = new Vector3(5f, 0f, 0f);
        second.Position = new Vector3(0f, 3f, 0f);
        Near(new Vector3(5f, 0f, 0f), child.Position);

        // Keeping the world position (5, 0, 0) under a parent at (0, 3, 0) needs a local offset of
        // (5, -3, 0).
        child.AttachTo(second);
        Near(new Vector3(5f, 0f, 0f), child.Position);
        // The old parent's move must have no effect, while the new parent's rise from 3 to 4 lifts
        // the child from y 0 to 1.
        first.Position = new Vector3(-50f, 0f, 0f);
        second.Position = new Vector3(0f, 4f, 0f);
        Near(new Vector3(5f, 1f, 0f), child.Position);

        child.AttachTo(null);
        second.Position = Vector3.Zero;
        Near(new Vector3(5f, 1f, 0f), child.Position);
    }

    [Fact]
    public void Version_grows_when_the_transform_or_an_ancestor_moves_and_holds_otherwise()
    {
        using var f = new WorldFixture();
        var root = f.World.CreateObject("Root").Transform;
        var child = f.World.CreateObject("Child", root).Transform;
        var sibling = f.World.CreateObject("Sibling", root).Transform;

        var before = child.Version;
        // Reading a world value and moving a sibling must both leave the version alone, so code
        // that compares versions sees no false change.
        _ = child.Position;
        sibling.LocalPosition = Vector3.One;
        Assert.Equal(before, child.Version);

        // The child sits at the root's origin, so this turn changes its rotation but not its
        // position, and the version must still grow.
        root.LocalRotation = Maths.AboutAxis(10f, Maths.Up);
        var afterRoot = child.Version;
        Assert.True(afterRoot > before);

        child.LocalPosition = Vector3.UnitX;
        Assert.True(child.Version > afterRoot);
    }

    [Fact]
    public void Rotations_set_at_once_are_those_set_one_by_one_and_move_the_children_below()
    {
        // Under a turned parent and an unturned one, a parent before its child and a child before its parent.
        (Transform[] Turned, Transform Leaf) Build(WorldFixture f)
        {
            var turnedRoot = f.World.CreateObject("Turned").Transform;
            turnedRoot.Rotation = Maths.FromEuler(10f, 33f, -5f);
            var plainRoot = f.World.CreateObject("Plain").Transform;
            var a = f.World.CreateObject("A", turnedRoot).Transform;
            var b = f.World.CreateObject("B", a).Transform;
            var c = f.World.CreateObject("C", plainRoot).Transform;
            var d = f.World.CreateObject("D", c).Transform;
            var leaf = f.World.CreateObject("Leaf", b).Transform;
            leaf.LocalPosition = new Vector3(0f, 0f, 1f);
            // In a, b the parent comes first and in d, c the child does, so setting c later
            // carries d along after d has had its own turn.
            return ([a, b, d, c], leaf);
        }
        // The second quaternion is not of unit length, which checks that both routes treat such
        // input alike.
        Quaternion[] turns = [Maths.FromEuler(0f, 90f, 0f), new(0.1f, 0.2f, 0.3f, 2f), Maths.FromEuler(40f, -20f, 5f), Maths.FromEuler(0f, 0f, 75f)];
        // Two worlds with identical trees let one take the rotations singly and the other as a
        // batch, without either disturbing the other.
        using var one = new WorldFixture();
        using var all = new WorldFixture();
        var (single, singleLeaf) = Build(one);
        var (batch, batchLeaf) = Build(all);
        // ToList reads the versions now; a lazy query would run after the change and compare the
        // new versions with themselves.
        var versions = batch.Select(t => t.Version).ToList();

        for (var i = 0; i < single.Length; i++) single[i].Rotation = turns[i];
        Transform.SetRotations(batch, turns);

        for (var i = 0; i < batch.Length; i++)
        {
            // The expected value is what setting one by one gives, not turns[i]: d is turned again
            // when its parent c is set after it.
            Assert.Equal(single[i].Rotation, batch[i].Rotation);
            Assert.Equal(single[i].LocalRotation, batch[i].LocalRotation);
            Assert.True(batch[i].Version > versions[i], $"{batch[i]} kept its version");
        }
        Assert.Equal(singleLeaf.Position, batchLeaf.Position);
        // Four transforms with three rotations must be refused with an exception.
        Assert.Throws<ArgumentException>(() => Transform.SetRotations(batch, turns.AsSpan(0, 3)));
    }

    /// <summary>
    /// The world offset from the parent is (4, 0, 0) in each case. Scale 1 keeps it at x 4, scale 2
    /// halves it to x 2, and a 90 degree turn about up makes world +x the parent's +z, giving z 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 4f, 0f)]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(1f, 90f, 0f, 4f)]
    public void A_world_position_set_under_a_parent_is_the_offset_in_the_parents_frame(float scale, float turn, float localX, float localZ)
    {
        using var f = new WorldFixture();
        var parent = f.World.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1f, 2f, 3f);
        parent.LocalScale = new Vector3(scale);
        parent.Rotation = Maths.AboutAxis(turn, Maths.Up);
        var child = f.World.CreateObject("Child", parent).Transform;

        child.Position = new Vector3(5f, 2f, 3f);

        Assert.Equal(new Vector3(5f, 2f, 3f), child.Position);
        Near(new Vector3(localX, 0f, localZ), child.LocalPosition);
    }
}
