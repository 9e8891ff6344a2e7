using Velmora.Desktop.Rendering;
using Velmora.Desktop.Window;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.UI;

/// <summary>
/// Every shipped screen, laid out at window sizes from the smallest supported to 4K and a narrow upright one: every label's
/// text fits its box, every box sits inside its panel and the window, and no two HUD panels shown together overlap.
/// The title screen has no HUD: its texts are checked (with progress stored, as a returning player sees it), and the
/// window's overlays may cover it. Every character shown is one the font is loaded with.
/// </summary>
public sealed class ShippedLayoutTests
{
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());
    private static readonly FontMetrics Font = new(Path.Combine(Library.Root, "fonts", "DejaVuSans-Bold.ttf"));
    private static readonly Vector2[] Sizes = [new(640, 360), new(1280, 720), new(1920, 1080), new(3840, 2160), new(2560, 1080), new(450, 700)];
    private const float Slack = 0.5f;

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Library.Catalog.BuildOrder) data.Add(name);
        data.Add("Shop");
        data.Add("Title");
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_fits_its_box_and_no_two_hud_panels_overlap(string scene)
    {
        var store = new MemoryStore();
        if (scene == "Title")
        {
            store.WriteInt("LevelIndex", 1);
            store.WriteInt("Level", 2);
        }
        using var f = new WorldFixture(store: store);
        Library.Attach(f.World);
        f.World.Scenes.Load(scene);
        f.Frames(2);
        var canvases = f.World.Scene.FindAll<UiCanvas>(includeInactive: true).Where(c => c.Space == CanvasSpace.Screen).ToList();
        var faults = new List<string>();

        var shownAtStart = new HashSet<SceneObject>(canvases.SelectMany(Panels).Where(p => p.ActiveInScene));
        foreach (var size in Sizes)
        {
            f.World.Input.ScreenSize = size;
            if (scene != "Title") CheckPanels(canvases, shownAtStart, size, faults);
        }

        // Every panel opened, so that each shows the text its component writes into it.
        foreach (var canvas in canvases)
            foreach (var t in canvas.Object.GetAllInChildren<Transform>(includeInactive: true))
                if (!t.Object.IsActive) t.Object.Activate();
        f.Frames(1);
        foreach (var size in Sizes)
        {
            f.World.Input.ScreenSize = size;
            foreach (var canvas in canvases) CheckTexts(canvas, size, faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>The topmost elements of a canvas: its panels.</summary>
    private static IEnumerable<SceneObject> Panels(UiCanvas canvas)
    {
        foreach (var element in canvas.Object.GetAllInChildren<UiElement>(includeInactive: true))
            if (UiLayout.CanvasOf(element) == canvas && ElementAbove(element.Object, canvas) == null) yield return element.Object;
    }

    /// <summary>
    /// Panels shown at the start must not overlap, nor may a panel opened later overlap them, unless it is a window that
    /// darkens the whole screen behind it. Panels grouped under one object take turns in one place (the tutorial's hints).
    /// </summary>
    private static void CheckPanels(List<UiCanvas> canvases, HashSet<SceneObject> shownAtStart, Vector2 size, List<string> faults)
    {
        var panels = new List<(SceneObject Obj, UiRect Rect)>();
        foreach (var canvas in canvases)
        {
            var scale = UiLayout.ScreenScale(canvas, size);
            var screen = UiLayout.CanvasRect(canvas, size).Scaled(scale);
            // The window's own overlays, drawn at the same scale: the frame time and F3's panel.
            var overlays = new[] { DebugOverlay.FrameTimeBox(screen.Width / scale), DebugOverlay.Panel };
            foreach (var obj in Panels(canvas))
                if (shownAtStart.Contains(obj) && !CoversScreen(TopOf(obj, canvas), size))
                    foreach (var overlay in overlays)
                        if (Overlap(overlay.Scaled(scale), UiLayout.ScreenRect(obj.Get<UiElement>()!, size)))
                            faults.Add($"{size}: the overlay at {overlay} covers {PathOf(obj)}");
            foreach (var obj in Panels(canvas))
            {
                if (CoversScreen(TopOf(obj, canvas), size)) continue;
                var rect = UiLayout.ScreenRect(obj.Get<UiElement>()!, size);
                panels.Add((obj, rect));
                if (!Inside(rect, screen)) faults.Add($"{size}: {PathOf(obj)} {rect} is outside the window");
            }
        }
        for (var i = 0; i < panels.Count; i++)
        for (var j = i + 1; j < panels.Count; j++)
        {
            var (a, ra) = panels[i];
            var (b, rb) = panels[j];
            if (!shownAtStart.Contains(a) && !shownAtStart.Contains(b)) continue;
            if (a.Transform.Parent == b.Transform.Parent && a.Transform.Parent!.Object.Get<UiCanvas>() == null) continue;
            if (Overlap(ra, rb)) faults.Add($"{size}: {PathOf(a)} {ra} overlaps {PathOf(b)} {rb}");
        }
    }

    private static void CheckTexts(UiCanvas canvas, Vector2 size, List<string> faults)
    {
        var scale = UiLayout.ScreenScale(canvas, size);
        var window = UiLayout.CanvasRect(canvas, size);
        foreach (var label in canvas.Object.GetAllInChildren<UiLabel>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f || UiLayout.CanvasOf(label) != canvas) continue;
            var box = UiLayout.CanvasSpaceRect(label, size);
            var fontSize = label.FontSize * UiLayout.Scale(label).Y;
            var (lines, widest) = TextLines.Measure(label.Text, Font.For(fontSize * scale), fontSize, box.Width);
            var where = $"{size}: {PathOf(label.Object)} \"{label.Text}\"";
            foreach (var ch in label.Text)
                if (!char.IsWhiteSpace(ch) && !UiGlyphs.Draws(ch)) faults.Add($"{where} has '{ch}', which the font is not loaded with");
            if (widest > box.Width + Slack) faults.Add($"{where} is {widest:0} wide in a box of {box.Width:0}");
            if (lines * fontSize > box.Height + Slack) faults.Add($"{where} takes {lines} lines of {fontSize:0} in a box {box.Height:0} high");
            var panel = PanelBehind(label, canvas);
            if (panel != null && !Inside(box, UiLayout.CanvasSpaceRect(panel, size)))
                faults.Add($"{where} has its box {box} outside its panel {PathOf(panel.Object)}");
            if (!CoversScreen(TopOf(label.Object, canvas), size) && !Inside(box, window)) faults.Add($"{where} is outside the window");
        }
    }

    /// <summary>The nearest element above that paints a backing: an image or a button that can be seen.</summary>
    private static UiElement? PanelBehind(UiElement element, UiCanvas canvas)
    {
        for (var above = ElementAbove(element.Object, canvas); above != null; above = ElementAbove(above.Object, canvas))
            if (above is UiImage { Color.A: > 0f } or UiButton { Color.A: > 0f }) return above;
        return null;
    }

    private static UiElement? ElementAbove(SceneObject obj, UiCanvas canvas)
    {
        for (var t = obj.Transform.Parent; t != null && t.Object != canvas.Object; t = t.Parent)
            if (t.Object.Get<UiElement>() is { } element) return element;
        return null;
    }

    /// <summary>The object an element's panel hangs from: the canvas's child it is under, or a canvas nested in another whole.</summary>
    private static SceneObject TopOf(SceneObject obj, UiCanvas canvas)
    {
        if (canvas.Transform.Parent != null) return canvas.Object;
        var t = obj.Transform;
        while (t.Parent != null && t.Parent.Object != canvas.Object) t = t.Parent;
        return t.Object;
    }

    /// <summary>A window that darkens the screen behind it: somewhere in it an element as large as the window.</summary>
    private static bool CoversScreen(SceneObject obj, Vector2 size)
    {
        foreach (var element in obj.GetAllInChildren<UiElement>(includeInactive: true))
        {
            var r = UiLayout.ScreenRect(element, size);
            if (r.X <= 0f && r.Y <= 0f && r.Right >= size.X && r.Bottom >= size.Y) return true;
        }
        // A full-screen shade drawn at the canvas's reference size covers the window at 16:9.
        foreach (var element in obj.GetAllInChildren<UiElement>(includeInactive: true))
        {
            var canvas = UiLayout.CanvasOf(element)!;
            var r = UiLayout.ScreenRect(element, canvas.DesignSize);
            if (r.X <= 0f && r.Y <= 0f && r.Right >= canvas.DesignSize.X && r.Bottom >= canvas.DesignSize.Y) return true;
        }
        return false;
    }

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static string PathOf(SceneObject obj) => obj.Path;
}
