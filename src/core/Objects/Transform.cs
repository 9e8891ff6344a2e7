using System.Runtime.CompilerServices;
using System.Numerics;

namespace Velmora.Core;

/// <summary>Where an object is: local position, rotation and scale under an optional parent, and ordered children.</summary>
/// <remarks>
/// x right, y up, z forward; angles in degrees. A positive turn about +y takes +z toward +x.
/// The world placement is worked out when first read after a change here or above, and kept until the next; a world
/// position or rotation set here is kept as set.
/// A change stamps only the transform changed: a transform's version is the latest stamp on the way up, so moving
/// an object costs the same however many children it has.
/// </remarks>
public sealed class Transform
{
    /// <summary>Stamps of every change, in order; shared by all worlds.</summary>
    private static long s_lastStamp;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private long _stamp;
    private long _worldStamp = -1;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public Transform ChildAt(int index) => _children[index];
    public Transform Root => Parent == null ? this : Parent.Root;

    /// <summary>Grows whenever this transform or an ancestor is moved by hand; the physics layer watches it.</summary>
    public long Version
    {
        get
        {
            var v = _stamp;
            for (var p = Parent; p != null; p = p.Parent)
                if (p._stamp > v) v = p._stamp;
            return v;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get
        {
            RefreshWorld();
            return _worldPosition;
        }
        set
        {
            // The world placement read back is the one set, not its round trip through the parent's frame. The parent's placement
            // is worked out whenever this one is.
            RefreshWorld();
            _localPosition = Parent == null ? value : Parent.LocalPoint(value);
            Touch();
            _worldPosition = value;
            _worldStamp = _stamp;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            return _worldRotation;
        }
        set => SetRotation(value, NextStamp());
    }

    /// <summary>Sets each transform's world <see cref="Rotation"/> to the rotation at its place, as setting them one after another would.</summary>
    /// <remarks>For a pass that turns thousands of objects: their stamps are taken at once, and the loop is compiled at full optimisation from its first call.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SetRotations(ReadOnlySpan<Transform> transforms, ReadOnlySpan<Quaternion> rotations)
    {
        if (rotations.Length != transforms.Length)
            throw new ArgumentException($"{transforms.Length} transforms but {rotations.Length} rotations.", nameof(rotations));
        var stamp = Interlocked.Add(ref s_lastStamp, transforms.Length) - transforms.Length;
        for (var i = 0; i < transforms.Length; i++)
        {
            // Scattered objects: each one's load starts a few before it is written.
            if (i + 4 < transforms.Length) Prefetch.Object(transforms[i + 4], lines: 3);
            transforms[i].SetRotation(rotations[i], ++stamp);
        }
    }

    private void SetRotation(Quaternion value, long stamp)
    {
        RefreshWorld();
        var rotation = Quaternion.Normalize(value);
        if (Parent == null) _localRotation = rotation;
        else
        {
            var turn = Parent._worldRotation;
            // Under an unturned parent (a swarm's root, most groups) the local rotation is the world one.
            _localRotation = turn == Quaternion.Identity ? rotation : Quaternion.Normalize(Quaternion.Inverse(turn) * value);
        }
        Touch(stamp);
        _worldRotation = rotation;
        _worldStamp = _stamp;
    }

    /// <summary>The world position and rotation, worked out once for both.</summary>
    public (Vector3 Position, Quaternion Rotation) Placement
    {
        get
        {
            RefreshWorld();
            return (_worldPosition, _worldRotation);
        }
    }

    /// <summary>The product of the local scales up the chain (no shear).</summary>
    public Vector3 WorldScale
    {
        get
        {
            RefreshWorld();
            return _worldScale;
        }
    }

    public Vector3 WorldAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.FromEuler(value);
    }

    public Vector3 LocalAngles
    {
        get => Maths.ToEuler(_localRotation);
        set => LocalRotation = Maths.FromEuler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Maths.Facing(value, Maths.Up);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Maths.RotationBetween(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Maths.Up, Rotation);
        set => Rotation = Maths.RotationBetween(Maths.Up, value);
    }

    public void SetPlacement(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 ToWorldPoint(Vector3 local) => Position + Vector3.Transform(local * WorldScale, Rotation);

    public Vector3 ToLocalPoint(Vector3 world)
    {
        RefreshWorld();
        return LocalPoint(world);
    }

    /// <summary>A world point in this frame, the world placement already worked out.</summary>
    /// <remarks>In an unturned, unscaled frame (a swarm's root, most groups) only the offset: the same point up to the sign of a zero.</remarks>
    private Vector3 LocalPoint(Vector3 world) => _worldRotation == Quaternion.Identity && _worldScale == Vector3.One
        ? world - _worldPosition
        : Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation)) / SafeScale(_worldScale);

    public Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis toward a point, keeping up as close to the world up as it can.</summary>
    public void Face(Vector3 worldPoint) => Face(worldPoint, Maths.Up);

    public void Face(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Maths.Facing(dir, up);
    }

    public void Face(Transform target) => Face(target.Position);

    /// <summary>Turns by an angle in degrees about an axis given in world or local space.</summary>
    public void Turn(Vector3 axis, float degrees, RelativeTo space = RelativeTo.Local)
    {
        var turn = Maths.AboutAxis(degrees, axis);
        if (space == RelativeTo.Local) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns by Euler angles (degrees) in world or local space.</summary>
    public void Turn(Vector3 eulerDegrees, RelativeTo space = RelativeTo.Local)
    {
        var turn = Maths.FromEuler(eulerDegrees);
        if (space == RelativeTo.Local) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Moves this transform under a new parent (or to the scene root), keeping its world placement when asked.</summary>
    public void AttachTo(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Object.Path} cannot become a child of its own descendant.");
        var position = Position;
        var rotation = Rotation;
        var scale = WorldScale;
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.Object.TreeChanged();
        }
        else Object.World.Scene.RemoveRoot(Object);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Object.World.Scene.AddRoot(Object);
        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = parent == null ? scale : scale / SafeScale(parent.WorldScale);
        }
        Touch();
        Object.World.Physics.Reparented(Object);
        Object.World.Activation.RefreshTree(Object);
    }

    internal void AttachInitial(Transform? parent)
    {
        Parent = parent;
        Touch();
        if (parent != null)
        {
            parent._children.Add(this);
            parent.Object.TreeChanged();
        }
        else Object.World.Scene.AddRoot(Object);
    }

    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.Object.TreeChanged();
        }
        else Object.World.Scene.RemoveRoot(Object);
        Parent = null;
        Touch();
    }

    internal void ReleaseChildren()
    {
        for (var i = 0; i < _children.Count; i++) _children[i].Parent = null;
        _children.Clear();
    }

    private void Touch() => Touch(NextStamp());

    private void Touch(long stamp)
    {
        _stamp = stamp;
        Parent?.Object.LookChanged();
    }

    private static long NextStamp() => Interlocked.Increment(ref s_lastStamp);

    private void RefreshWorld()
    {
        var version = Version;
        if (version == _worldStamp) return;
        if (Parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // The parent's placement once, rather than through its properties at every use.
            var parent = Parent;
            parent.RefreshWorld();
            _worldPosition = parent._worldPosition + Vector3.Transform(_localPosition * parent._worldScale, parent._worldRotation);
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _worldScale = parent._worldScale * _localScale;
        }
        _worldStamp = version;
    }

    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-12f ? 1e-12f : s.X,
        MathF.Abs(s.Y) < 1e-12f ? 1e-12f : s.Y,
        MathF.Abs(s.Z) < 1e-12f ? 1e-12f : s.Z);

    public override string ToString() => Object.Path;
}

public enum RelativeTo
{
    Local,
    World,
}
