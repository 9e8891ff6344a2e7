using Velmora.Desktop;

namespace Velmora.Bench.Suite;

/// <summary>
/// Frames in a real window (under a display; a virtual one serves) of a level with N more bugs: the formation of
/// <see cref="FlockScaling"/>, laid where the camera looks and flying at a far target while the camera keeps pace with it.
/// </summary>
/// <remarks>Each frame is input, tick, drawing and buffer swap, at a fixed 1/60 s step, uncapped.</remarks>
internal static class WindowBugs
{
    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 300;

    public sealed record Result(int Bugs, FrameSamples Frames, int ExitCode);

    public static Result Measure(string scene, int bugs)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId);
        var options = LaunchOptions.Parse(["--scene", scene, "--frames", (WarmUpFrames + MeasuredFrames).ToString(), "--data-dir", data]);
        var samples = new List<(float Ms, long Bytes)>();
        var code = WindowHost.Run(options, world => AddSwarm(world, bugs), samples);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var frames = new FrameSamples();
        foreach (var (ms, bytes) in samples.Skip(WarmUpFrames)) frames.Add(ms, bytes);
        return new Result(bugs, frames, code);
    }

    private static void AddSwarm(GameWorld world, int bugs)
    {
        var camera = CameraView.FindMain(world.Scene);
        var centre = camera == null ? Vector3.Zero : LookPoint(camera.Transform);
        var (flock, _) = BugSwarm.Lay(world, ShippedData.Library(), bugs, centre + new Vector3(0f, 3f, 0f));
        var target = world.CreateObject("Far Target");
        target.Transform.Position = centre + new Vector3(2000f, 3f, 0f);
        var follow = flock.Object.Add<FollowSwarm>();
        follow.Target = target.Transform;
        follow.Camera = camera?.Transform;
        flock.Object.SetActive(true);
    }

    /// <summary>Where the camera's line of sight meets the ground.</summary>
    private static Vector3 LookPoint(Transform camera)
    {
        var forward = camera.Forward;
        var along = forward.Y < -0.05f ? -camera.Position.Y / forward.Y : 20f;
        var point = camera.Position + forward * along;
        return new Vector3(point.X, 0f, point.Z);
    }

    /// <summary>Sets its flock chasing a target once started, and moves the camera along with the swarm's middle.</summary>
    private sealed class FollowSwarm : Component
    {
        public Transform Target = null!;
        public Transform? Camera;
        private Flock _flock = null!;
        private Vector3 _offset;

        protected override void OnBegin()
        {
            _flock = Get<Flock>()!;
            _flock.Freeze(false);
            _flock.playerT = Target;
            _flock.destination = Target.Position;
            _flock.speed = _flock.maxSpeed * 1.1f;
            _flock.playerFound = true;
            if (Camera != null) _offset = Camera.Position - Middle();
        }

        protected override void OnLateFrame()
        {
            if (Camera != null) Camera.Position = Middle() + _offset;
        }

        private Vector3 Middle()
        {
            var sum = Vector3.Zero;
            foreach (var agent in _flock.agents) sum += agent.Transform.Position;
            return _flock.agents.Count == 0 ? Transform.Position : sum / _flock.agents.Count;
        }
    }
}
