using Velmora.Desktop;
using Velmora.Desktop.Rendering;

namespace Velmora.Bench.Suite;

/// <summary>
/// Frames in a real window (under a display; a virtual one serves) of a scene with N more of the levels' bugs on screen: a block of
/// them hovering with beating wings where the camera looks, with no flock to wake them, while the scene itself runs as usual.
/// </summary>
/// <remarks>Each frame is input, tick, drawing and buffer swap, at a fixed 1/60 s step, uncapped.</remarks>
internal static class WindowBugs
{
    /// <summary>The scene the block is shown in: a fixed camera over open ground, no player to shoot the bugs down.</summary>
    public const string Stage = "Swarm";

    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 300;
    private const int Layers = 8;
    private const float Spacing = 1f;

    /// <param name="Phases">Mean milliseconds per measured frame of each phase.</param>
    public sealed record Result(int Bugs, FrameSamples Frames, FramePhases Phases, int ExitCode);

    /// <param name="screenshot">Where to save the last frame, to look at; null for none.</param>
    public static Result Measure(string scene, int bugs, string? screenshot = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId);
        List<string> args = ["--scene", scene, "--frames", (WarmUpFrames + MeasuredFrames).ToString(), "--data-dir", data];
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        var options = LaunchOptions.Parse(args);
        var samples = new List<(float Ms, long Bytes, FramePhases Phases)>();
        var code = WindowHost.Run(options, world =>
        {
            if (bugs > 0) AddBlock(world, bugs);
        }, samples);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var frames = new FrameSamples();
        var phases = new FramePhases();
        foreach (var (ms, bytes, p) in samples.Skip(WarmUpFrames))
        {
            frames.Add(ms, bytes);
            phases.Tick += p.Tick;
            phases.Gather += p.Gather;
            phases.Meshes += p.Meshes;
            phases.Overlays += p.Overlays;
            phases.Ui += p.Ui;
            phases.Swap += p.Swap;
        }
        var n = Math.Max(frames.Count, 1);
        phases.Tick /= n;
        phases.Gather /= n;
        phases.Meshes /= n;
        phases.Overlays /= n;
        phases.Ui /= n;
        phases.Swap /= n;
        return new Result(bugs, frames, phases, code);
    }

    private static void AddBlock(GameWorld world, int bugs)
    {
        var camera = CameraView.FindMain(world.Scene)?.Transform;
        var centre = camera == null ? Vector3.Zero : LookPoint(camera);
        var bug = ShippedData.Library().Template(BugSwarm.BugTemplate);
        var root = world.CreateObject("Bench Bugs");
        var side = (int)MathF.Ceiling(MathF.Sqrt(bugs / (float)Layers));
        for (var i = 0; i < bugs; i++)
        {
            var layer = i / (side * side);
            var x = i % side;
            var z = i / side % side;
            var p = centre + new Vector3((x - side * 0.5f) * Spacing, 1f + layer * Spacing, (z - side * 0.5f) * Spacing);
            world.Copy(bug, p, Quaternion.Identity, root.Transform);
        }
    }

    /// <summary>Where the camera's line of sight meets the ground.</summary>
    private static Vector3 LookPoint(Transform camera)
    {
        var forward = camera.Forward;
        var along = forward.Y < -0.05f ? -camera.Position.Y / forward.Y : 20f;
        var point = camera.Position + forward * along;
        return new Vector3(point.X, 0f, point.Z);
    }
}
