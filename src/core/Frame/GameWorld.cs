using System.Numerics;

namespace Velmora.Core;

/// <summary>The running game: the scene, its services and the frame loop.</summary>
public sealed class GameWorld : IDisposable
{
    // Made with the runtime, not at their first call: a first destruction or pause in play makes nothing.
    private static readonly Action<Component> Destroyed = static x => x.RunDestroyed();
    private static readonly Action<Component> FrameWhilePaused = static c =>
    {
        if (c is IRunsWhilePaused) c.RunFrame();
    };

    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _departing = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Target, double At)> _timedDestroys = new();

    public GameWorld(IKeyValueStore? store = null, ILevelAnalytics? analytics = null, int seed = 1)
    {
        Activation = new Activation(this);
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Scenes = new SceneDirector(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Copies = new CopyPool(this);
        Animation = new AnimationSystem(this);
        Pointer = new UiPointer(this);
        Random = new RandomSource(seed);
        Store = store ?? new MemoryStore();
        Analytics = analytics ?? new NullAnalytics();
        Sound = new SoundBoard(Store);
        Current = this;
    }

    /// <summary>The world that game code's static helpers (the stats store, singletons) talk to.</summary>
    public static GameWorld? Current { get; private set; }

    public Clock Clock { get; } = new();
    public Scene Scene { get; } = new();
    public InputState Input { get; } = new();
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public InvocationScheduler Invocations { get; }
    public SceneDirector Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public CopyPool Copies { get; }
    public AnimationSystem Animation { get; }
    public UiPointer Pointer { get; }
    public IKeyValueStore Store { get; }
    public ILevelAnalytics Analytics { get; set; }

    /// <summary>What the game hears: sounds asked for during a frame are decided at its end.</summary>
    public SoundBoard Sound { get; }

    /// <summary>True from <see cref="Pause"/> to <see cref="Resume"/>: the game stands still and only menus run.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the program after the frame.</summary>
    public bool QuitRequested { get; private set; }

    private float _timeScaleBeforePause = 1f;

    /// <summary>
    /// Freezes the game: time scale 0, and frames run only the pointer's clicks and the frame updates of components
    /// marked <see cref="IRunsWhilePaused"/>, so routines, invocations, tweens, animators and physics keep their state exactly.
    /// </summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _timeScaleBeforePause = Clock.TimeScale;
        Clock.TimeScale = 0f;
    }

    /// <summary>Lets the game run on from where <see cref="Pause"/> held it, at the time scale from before.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Clock.TimeScale = _timeScaleBeforePause;
    }

    /// <summary>Asks the host to end the program once this frame is done.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Exceptions thrown by component callbacks, routines and invocations, each logged and survived.</summary>
    public int ExceptionCount { get; private set; }

    internal Activation Activation { get; }
    internal CallbackLists Lists { get; } = new();

    /// <summary>Creates an object under a parent (or at the scene root); an active one creates and enables each component as it is added.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name);
        if (!active) obj.StoreActiveFlag(false);
        obj.Transform.AttachInitial(parent);
        Activation.RefreshTree(obj);
        return obj;
    }

    /// <summary>Copies a template into the scene at a world position and rotation, under an optional parent.</summary>
    public SceneObject Copy(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = template.BuildInactive(this, parent);
        root.Transform.SetPlacement(position, rotation);
        if (template.RootActive) root.Activate();
        return root;
    }

    /// <summary>Copies a template under a parent, keeping the template's own local placement.</summary>
    public SceneObject Copy(Template template, Transform? parent = null)
    {
        var root = template.BuildInactive(this, parent);
        if (template.RootActive) root.Activate();
        return root;
    }

    /// <summary>Destroys the object (and its children) at the end of this frame; until then they get no more callbacks.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
        Activation.RefreshTree(obj);
    }

    /// <summary>Destroys the object at the end of the frame in which the delay has passed.</summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0f) Destroy(obj);
        else _timedDestroys.Add((obj, Clock.GameTime + delay));
    }

    /// <summary>Destroys the object and its children at once: disable, then destroy callbacks, children first.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        Activation.RefreshTree(obj);
        NotifyDestroyed(obj);
        obj.Transform.DetachForDestroy();
    }

    /// <summary>Detaches one component at the end of this frame's destruction pass (it is disabled at once).</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.Object == null) return;
        component.Enabled = false;
        component.IsDestroyed = true;
        Routines.StopAll(component);
        Invocations.CancelAll(component);
        // Removed later: the runtime may be walking the object's components right now.
        _componentDestroyQueue.Add(component);
    }

    public T? FindSingle<T>(bool includeInactive = false) where T : class => Scene.FindSingle<T>(includeInactive);

    /// <summary>
    /// Runs one frame, in this order:
    /// 0. store writes that a busy file held back are tried again (see <see cref="IKeyValueStore.CatchUp"/>);
    /// 1. a scene change requested during the last frame: the old scene is destroyed, the new one built, then the scene-loaded notification;
    /// 2. start callbacks of components that have not started (repeated until none is left);
    /// 3. fixed physics steps of <see cref="Clock.PhysicsStep"/> (at most <see cref="Clock.MaxStepsPerFrame"/>, the backlog beyond is dropped):
    ///    start callbacks of components switched on by the step before, physics updates, the simulation step with its contact
    ///    callbacks, routines waiting for the next physics step;
    /// 4. button clicks from the pointer, then frame updates;
    /// 5. routines waiting one frame or whose seconds have passed, due delayed invocations, tweens;
    /// 6. animator evaluation and the IK pass;
    /// 7. late updates;
    /// 8. (the host draws, between <see cref="Tick"/> and <see cref="EndFrame"/>);
    /// 9. routines waiting for the end of the frame;
    /// 10. destruction of objects destroyed during the frame.
    /// </summary>
    /// <remarks>While paused, a frame runs 1, 2, 4 (clicks, and the frame updates of <see cref="IRunsWhilePaused"/> components) and 10.
    /// Hosts that draw call <see cref="Tick"/>, draw, then <see cref="EndFrame"/>; <see cref="Step"/> does both.</remarks>
    public void Tick(float frameSeconds)
    {
        Store.CatchUp();
        Clock.Advance(frameSeconds);
        Scenes.ApplyPending();
        RunStarts();
        if (IsPaused)
        {
            Pointer.Dispatch();
            Lists.Frame.ForEach(this, FrameWhilePaused);
            return;
        }
        RunPhysics();
        Pointer.Dispatch();
        Lists.Frame.ForEach(this, static c => c.RunFrame());
        Routines.ResumeFrameWaits();
        Invocations.RunDue();
        Tweens.Update();
        Animation.Evaluate();
        Animation.RunIkPass();
        Lists.LateFrame.ForEach(this, static c => c.RunLateFrame());
    }

    /// <summary>Finishes the frame after the host has drawn it: end-of-frame routines, pending destruction, then the frame's sounds.</summary>
    public void EndFrame()
    {
        if (!IsPaused) Routines.ResumeEndOfFrame();
        RunDestroys();
        Sound.EndFrame(Scene, Clock.UnscaledFrameSeconds, Clock.ScaledFrameSeconds, Clock.TimeScale == 0f);
        Input.EndFrame();
    }

    /// <summary>A whole frame with nothing drawn: <see cref="Tick"/> then <see cref="EndFrame"/>.</summary>
    public void Step(float frameSeconds)
    {
        Tick(frameSeconds);
        EndFrame();
    }

    private void RunStarts()
    {
        // Starts may enable more components; those start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.EffectivelyActive) continue; // queued again when enabled
            c.Started = true;
            Call(c, static x => x.RunBegin());
        }
        _startQueue.Clear();
    }

    private void RunPhysics()
    {
        Clock.PhysicsBacklog += Clock.ScaledFrameSeconds;
        var steps = 0;
        while (Clock.PhysicsBacklog >= Clock.PhysicsStep - 1e-7 && steps < Clock.MaxStepsPerFrame)
        {
            Clock.PhysicsBacklog -= Clock.PhysicsStep;
            // Components switched on by the last step's callbacks begin before this step can reach them.
            if (steps > 0) RunStarts();
            steps++;
            Clock.InPhysicsStep = true;
            Lists.PhysicsStep.ForEach(this, static c => c.RunPhysicsStep());
            Physics.Step(Clock.PhysicsStep);
            Clock.PhysicsSteps++;
            Routines.ResumePhysicsStep();
            Clock.InPhysicsStep = false;
        }
        if (Clock.PhysicsBacklog >= Clock.PhysicsStep) Clock.PhysicsBacklog %= Clock.PhysicsStep;
    }

    private void RunDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _timedDestroys[i];
            if (target.IsDestroyed) _timedDestroys.RemoveAt(i);
            else if (Clock.GameTime + 1e-6 >= at)
            {
                _timedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        // Destroy callbacks may destroy more objects; they go in this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        DetachDestroyedComponents();
        // After the destruction pass: a copy that lost a part this frame is not kept.
        Copies.RunReturns();
    }

    private void DetachDestroyedComponents()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.Created && (c.Overrides & Callbacks.Destroyed) != 0) Call(c, Destroyed);
            c.Object.RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    /// <summary>Records of routines, delayed calls and tweens each scene starts with, so play takes them from the pools.</summary>
    private const int RecordsPerScene = 128;

    /// <summary>
    /// Readies the scene just built for play: fills the schedulers' pools, makes the simulated bodies and shapes of whatever it
    /// holds switched off (pooled copies, parts switched on later), makes room in the physics step's contact lists (and for the
    /// swept bodies it holds), sizes the particle pool of every emitter it holds, switched on or not, and makes the rigs of
    /// animators not yet created, so that what play first starts takes what is there.
    /// </summary>
    internal void PrepareScene()
    {
        Routines.Reserve(RecordsPerScene);
        Invocations.Reserve(RecordsPerScene);
        Tweens.Reserve(RecordsPerScene);
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++) Physics.MakeAhead(roots[i]);
        var swept = 0;
        foreach (var body in Scene.FindAll<RigidBody>(includeInactive: true))
            if (body.ContinuousDetection) swept++;
        Physics.PrepareForScene(swept);
        foreach (var emitter in Scene.FindAll<ParticleEmitter>(includeInactive: true)) emitter.SizePool();
        foreach (var animator in Scene.FindAll<PoseAnimator>(includeInactive: true)) animator.MakeAhead();
    }

    /// <summary>Destroys every object of the current scene; on a scene change, roots marked <see cref="KeepAcrossScenes"/> stay.</summary>
    internal void ClearScene(bool sceneChange = false)
    {
        DetachDestroyedComponents();
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (!sceneChange || roots[i].Get<KeepAcrossScenes>() == null) _departing.Add(roots[i]);
        // Destroy callbacks may take other roots with them.
        for (var i = _departing.Count - 1; i >= 0; i--) DestroyNow(_departing[i]);
        _destroyQueue.Clear();
        _timedDestroys.RemoveAll(static t => t.Target.IsDestroyed);
        Copies.Clear();
        // Nothing of the old scene stays reachable through the schedulers.
        Invocations.Compact();
        Tweens.DropOrphans();
        Physics.ReleaseDeparted();
        // Buffers that outlive the scene (a collection grown while it played leaves its old array behind in the old
        // generation) may still point into it: with its links dropped, such a pointer holds one object, not the scene.
        for (var i = 0; i < _departing.Count; i++) _departing[i].ReleaseDestroyedTree();
        _departing.Clear();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkDestroyed(children[i].Object);
    }

    private void NotifyDestroyed(SceneObject obj)
    {
        // Children first, like an unwinding tree.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) NotifyDestroyed(children[i].Object);
        Routines.StopAll(obj);
        Invocations.CancelAll(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Created && (c.Overrides & Callbacks.Destroyed) != 0) Call(c, Destroyed);
        }
    }

    /// <summary>Runs one callback; an exception is logged with the object's path and the frame goes on.</summary>
    internal void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            ReportException(c, e);
        }
    }

    /// <summary>Counts and logs an exception, naming the component or object it came from.</summary>
    internal void ReportException(object source, Exception e)
    {
        ExceptionCount++;
        Log.Error("{0}: {1}", source, e);
    }

    public void Dispose()
    {
        ClearScene();
        Physics.Dispose();
        if (Current == this) Current = null;
    }

    private sealed class NullAnalytics : ILevelAnalytics
    {
        public void LevelStart(int level, int attempt) { }
        public void LevelComplete(int level, int attempt) { }
        public void LevelFail(int level, int attempt) { }
        public void InitializeSecondService() { }
    }
}
