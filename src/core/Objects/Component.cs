namespace Velmora.Core;

/// <summary>Base of every piece of behaviour or data attached to a scene object.</summary>
/// <remarks>
/// Override only the callbacks a type needs: the runtime dispatches a callback only to types that override it.
/// A component is effectively active when it is attached, enabled and its object is active in the scene;
/// <see cref="OnEnabled"/> and <see cref="OnDisabled"/> fire only when that state really changes.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EffectivelyActive;
    internal bool StartQueued;
    internal Callbacks Overrides;
    internal readonly int[] Slots = [-1, -1, -1, -1];

    private SceneObject _object = null!;
    private Transform _transform = null!;
    private bool _destroyed;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object
    {
        get => _object;
        internal set
        {
            _object = value;
            _transform = value.Transform;
        }
    }

    public Transform Transform => _transform;
    public GameWorld World => Object.World;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>The component's own switch; an inactive object keeps its components' flags.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.World.Activation.Refresh(this);
        }
    }

    /// <summary>Attached, enabled, and its object is active in the scene.</summary>
    public bool IsEnabledInScene => EffectivelyActive;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            if (!value) return;
            _object?.World.Scene.Destroyed(this);
            _object?.TreeChanged();
        }
    }

    /// <summary>Once, the first time the object is active in the scene, even while the component itself is disabled.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time the component becomes effectively active.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Once, before its first update: in the frame-start pass that follows its first activation.</summary>
    protected virtual void OnBegin() { }

    /// <summary>Every frame, after the physics steps.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every frame, after the updates, routines, tweens and the IK pass.</summary>
    protected virtual void OnLateFrame() { }

    /// <summary>Every fixed physics step, before the simulation advances.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Every frame on an object whose animator runs, between the pose's evaluation and its final layout.</summary>
    protected virtual void OnIkPass() { }

    /// <summary>A trigger contact with another collider began.</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>A trigger contact ended while both colliders stayed in the simulation.</summary>
    protected virtual void OnTriggerExited(Collider other) { }

    /// <summary>A solid contact began.</summary>
    protected virtual void OnCollisionEntered(Contact contact) { }

    /// <summary>A solid contact went on through another physics step.</summary>
    protected virtual void OnCollisionStaying(Contact contact) { }

    /// <summary>Each time the component stops being effectively active, destruction included.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, when the component or its object is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroyed() { }

    // The runtime's way in to the protected callbacks.
    internal void RunCreate() => OnCreate();
    internal void RunEnabled() => OnEnabled();
    internal void RunBegin() => OnBegin();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunIkPass() => OnIkPass();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void RunTriggerExited(Collider other) => OnTriggerExited(other);
    internal void RunCollisionEntered(Contact contact) => OnCollisionEntered(contact);
    internal void RunCollisionStaying(Contact contact) => OnCollisionStaying(contact);

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Object.GetInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine returned by the named parameterless method of this component.</summary>
    public RoutineHandle StartRoutine(string methodName) => World.Routines.Start(this, methodName);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    /// <summary>Wakes a routine of this component waiting idle (<see cref="Wait.Idle"/>); see <see cref="RoutineScheduler.Wake"/>.</summary>
    public RoutineHandle WakeRoutine(RoutineHandle idle) => World.Routines.Wake(idle);

    /// <summary>Stops every routine of this component that was started by that method name.</summary>
    public void StopRoutine(string methodName) => World.Routines.Stop(this, methodName);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method of this component after a delay.</summary>
    public void CallLater(string methodName, float delay) => World.Invocations.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after a delay, then every period seconds.</summary>
    public void CallRepeatedly(string methodName, float delay, float period) => World.Invocations.Schedule(this, methodName, delay, period);

    public bool HasPendingCall(string methodName) => World.Invocations.IsPending(this, methodName);

    public void CancelCall(string methodName) => World.Invocations.Cancel(this, methodName);

    public void CancelAllCalls() => World.Invocations.CancelAll(this);

    public override string ToString() => $"{Object?.Path ?? "?"} ({GetType().Name})";
}

/// <summary>Which lifecycle callbacks a component type overrides.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Create = 1 << 0,
    Enabled = 1 << 1,
    Begin = 1 << 2,
    Frame = 1 << 3,
    LateFrame = 1 << 4,
    PhysicsStep = 1 << 5,
    IkPass = 1 << 6,
    TriggerEntered = 1 << 7,
    TriggerExited = 1 << 8,
    CollisionEntered = 1 << 9,
    CollisionStaying = 1 << 10,
    Disabled = 1 << 11,
    Destroyed = 1 << 12,
}
