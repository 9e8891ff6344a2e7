using Material = Velmora.Core.Material;
using Velmora.Desktop.Window;

namespace Velmora.Tests.Desktop;

/// <summary>Small worlds drawn in a window by the test assembly run as a second process, one window per process.</summary>
internal static class WindowScenes
{
    /// <summary>A red marker right of a camera that looks along +z and a blue one left of it; prints "drawn".</summary>
    public static int Sides(string shot)
    {
        using var world = new GameWorld();
        Marker(world, "Right", new Vector3(2.5f, 0f, 8f), "#ff2020");
        Marker(world, "Left", new Vector3(-2.5f, 0f, 8f), "#2040ff");
        world.CreateObject("Camera").Add<CameraView>().ClearColor = Colour.Black;
        var code = Draw(world, shot);
        if (code == 0) Console.WriteLine("drawn");
        return code;
    }

    /// <summary>A bug ahead of the camera and one behind it; prints whether each one's pose is still owed.</summary>
    public static int Poses(string shot)
    {
        using var world = new GameWorld();
        var seen = Bug(world, "Ahead", 8f);
        var behind = Bug(world, "Behind", -8f);
        world.CreateObject("Camera").Add<CameraView>();
        var code = Draw(world, shot);
        if (code == 0) Console.WriteLine($"ahead {seen.Owed} behind {behind.Owed}");
        return code;
    }

    private static int Draw(GameWorld world, string shot)
    {
        using var window = new GameWindow(world, Path.Combine(GameData.FindAssets()!, "fonts", "DejaVuSans-Bold.ttf"), null, uncapped: true);
        return window.Run(3, shot);
    }

    private static PoseAnimator Bug(GameWorld world, string name, float z)
    {
        var bug = world.CreateObject(name, active: false);
        bug.Transform.Position = new Vector3(0f, 0f, z);
        var animator = bug.Add<PoseAnimator>();
        animator.Rig = "bug";
        bug.Activate();
        return animator;
    }

    private static void Marker(GameWorld world, string name, Vector3 position, string colour)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(3f, 6f, 1f);
        var visual = obj.Add<MeshVisual>();
        visual.Material = new Material { Color = Colour.FromHex(colour), Emission = Colour.FromHex(colour) };
    }
}
