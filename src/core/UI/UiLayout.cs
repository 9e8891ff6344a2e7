using System.Numerics;

namespace Velmora.Core;

/// <summary>Where UI elements sit: each element hangs inside the rectangle of its nearest element ancestor, or of its canvas.</summary>
/// <remarks>
/// Canvas space is measured in reference pixels with the origin at the canvas's top left and y down.
/// A screen canvas is scaled so that its reference height fills the window, and is as wide as the window's aspect allows;
/// a window narrower than <see cref="NarrowestAspect"/> scales it by width instead, so that it is never narrower than that
/// and grows taller. A world canvas is its reference resolution, centred on its object, at <see cref="UiCanvas.WorldScale"/>
/// scene units per reference pixel.
/// </remarks>
public static class UiLayout
{
    /// <summary>The canvas an element belongs to: the nearest canvas on its object or an ancestor.</summary>
    public static UiCanvas? CanvasOf(Component element) => element.Object.GetInParent<UiCanvas>();

    /// <summary>Width over height below which a screen canvas keeps its width and grows taller instead.</summary>
    public const float NarrowestAspect = 4f / 3f;

    /// <summary>Window pixels per reference pixel of a screen canvas (1 for a world canvas).</summary>
    public static float ScreenScale(UiCanvas canvas, Vector2 screenSize) =>
        canvas.Space == CanvasSpace.Screen ? ScreenScale(canvas.DesignSize.Y, screenSize) : 1f;

    /// <summary>Window pixels per reference pixel of anything laid out on the screen for a reference height.</summary>
    public static float ScreenScale(float referenceHeight, Vector2 screenSize)
    {
        if (referenceHeight <= 0f) return 1f;
        return MathF.Min(screenSize.Y / referenceHeight, screenSize.X / (referenceHeight * NarrowestAspect));
    }

    /// <summary>The canvas's own rectangle in reference pixels.</summary>
    public static UiRect CanvasRect(UiCanvas canvas, Vector2 screenSize)
    {
        var reference = canvas.DesignSize;
        if (canvas.Space == CanvasSpace.World) return new UiRect(0f, 0f, reference.X, reference.Y);
        var scale = ScreenScale(canvas, screenSize);
        return new UiRect(0f, 0f, screenSize.X / scale, screenSize.Y / scale);
    }

    /// <summary>The element's rectangle in its canvas's reference pixels; an element outside any canvas lays out on the window.</summary>
    public static UiRect CanvasSpaceRect(UiElement element, Vector2 screenSize)
    {
        var canvas = CanvasOf(element);
        var parent = canvas == null ? new UiRect(0f, 0f, screenSize.X, screenSize.Y) : ParentRect(element.Object, canvas, screenSize);
        return Place(element, parent);
    }

    /// <summary>The element's rectangle in window pixels, for an element of a screen canvas (or of none).</summary>
    public static UiRect ScreenRect(UiElement element, Vector2 screenSize)
    {
        var canvas = CanvasOf(element);
        var rect = CanvasSpaceRect(element, screenSize);
        return canvas == null ? rect : rect.Scaled(ScreenScale(canvas, screenSize));
    }

    /// <summary>
    /// The world position of a point of a world canvas, drawn on the plane spanned by the given right and up axes
    /// (the camera's, for a canvas that faces it) through the canvas's object.
    /// </summary>
    public static Vector3 WorldPoint(UiCanvas canvas, Vector2 canvasPoint, Vector3 right, Vector3 up)
    {
        var unit = canvas.WorldScale * canvas.Transform.WorldScale.X;
        var reference = canvas.DesignSize;
        var x = (canvasPoint.X - reference.X * 0.5f) * unit;
        var y = (reference.Y * 0.5f - canvasPoint.Y) * unit;
        return canvas.Transform.Position + right * x + up * y;
    }

    /// <summary>Places an element inside a parent rectangle by its anchor, pivot, offset and size, scaled about its pivot.</summary>
    public static UiRect Place(UiElement element, UiRect parent)
    {
        var pivot = parent.Position + element.Anchor * parent.Size + element.Offset;
        var size = element.Size * Scale(element);
        var topLeft = pivot - element.Pivot * size;
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>How much the element is scaled in its canvas: the x and y local scales of its object and of the ancestors below the canvas, multiplied.</summary>
    public static Vector2 Scale(UiElement element)
    {
        var scale = Vector2.One;
        for (var t = element.Transform; t != null && t.Object.Get<UiCanvas>() == null; t = t.Parent)
            scale *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
        return scale;
    }

    /// <summary>
    /// Adds the window rectangles of what is shown on the screen canvases: each active element (a panel and what hangs from
    /// it, such as a plate beside a bar), except one that covers the whole window (a shade behind a window).
    /// </summary>
    public static void ScreenPanels(IReadOnlyList<UiCanvas> canvases, Vector2 screenSize, List<UiRect> into)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Space != CanvasSpace.Screen || !canvas.IsEnabledInScene) continue;
            var children = canvas.Transform.Children;
            for (var c = 0; c < children.Count; c++) AddPanels(children[c].Object, screenSize, into);
        }
    }

    /// <summary>
    /// The smallest move, straight up, down, left or right, that takes a rectangle clear of every panel it overlaps while
    /// keeping it on the screen where it can (a move off the screen is taken only when no other clears the panel).
    /// </summary>
    public static Vector2 ShiftClearOf(UiRect rect, List<UiRect> panels, UiRect screen)
    {
        var shift = Vector2.Zero;
        // A move out of one panel can land in another: a second round settles neighbours.
        for (var round = 0; round < 2; round++)
        for (var i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            var r = new UiRect(rect.X + shift.X, rect.Y + shift.Y, rect.Width, rect.Height);
            if (r.X >= p.Right || p.X >= r.Right || r.Y >= p.Bottom || p.Y >= r.Bottom) continue;
            var best = Vector2.Zero;
            var bestCost = float.MaxValue;
            Consider(new Vector2(0f, p.Bottom - r.Y), r, screen, ref best, ref bestCost);
            Consider(new Vector2(0f, p.Y - r.Bottom), r, screen, ref best, ref bestCost);
            Consider(new Vector2(p.Right - r.X, 0f), r, screen, ref best, ref bestCost);
            Consider(new Vector2(p.X - r.Right, 0f), r, screen, ref best, ref bestCost);
            shift += best;
        }
        return shift;
    }

    private static void Consider(Vector2 move, UiRect r, UiRect screen, ref Vector2 best, ref float bestCost)
    {
        var cost = MathF.Abs(move.X) + MathF.Abs(move.Y);
        var moved = new UiRect(r.X + move.X, r.Y + move.Y, r.Width, r.Height);
        if (moved.X < screen.X || moved.Y < screen.Y || moved.Right > screen.Right || moved.Bottom > screen.Bottom) cost += 100_000f;
        if (cost >= bestCost) return;
        bestCost = cost;
        best = move;
    }

    private static void AddPanels(SceneObject obj, Vector2 screenSize, List<UiRect> into)
    {
        if (!obj.ActiveInScene) return;
        var element = obj.Get<UiElement>();
        if (element != null)
        {
            if (!element.IsEnabledInScene) return;
            var r = ScreenRect(element, screenSize);
            if (r.X > 0f || r.Y > 0f || r.Right < screenSize.X || r.Bottom < screenSize.Y) into.Add(r);
        }
        var children = obj.Transform.Children;
        for (var c = 0; c < children.Count; c++) AddPanels(children[c].Object, screenSize, into);
    }

    private static UiRect ParentRect(SceneObject obj, UiCanvas canvas, Vector2 screenSize)
    {
        if (obj == canvas.Object) return CanvasRect(canvas, screenSize);
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var element = t.Object.Get<UiElement>();
            if (element != null) return Place(element, ParentRect(t.Object, canvas, screenSize));
            if (t.Object == canvas.Object) break;
        }
        return CanvasRect(canvas, screenSize);
    }
}
