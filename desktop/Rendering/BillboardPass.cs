using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>Sprites and world canvases drawn facing the camera, far to near, through one atlas batch.</summary>
internal sealed class BillboardPass
{
    private readonly QuadPainter _quads;
    private readonly UiPainter _ui;
    /// <summary>
    /// Reused between draws and doubled when full, so entries past Count may be left over from an
    /// earlier call.
    /// </summary>
    private Item[] _items = new Item[64];
    private static readonly Comparison<Item> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    public BillboardPass(QuadPainter quads, UiPainter ui)
    {
        _quads = quads;
        _ui = ui;
    }

    public int Count { get; private set; }

    /// <param name="focalPixels">Window pixels per scene unit at distance 1, to pick a font size for world text.</param>
    /// <param name="panels">The screen's panels in window pixels, which canvases that keep clear of them step out from under.</param>
    public void Draw(SceneSnapshot scene, Vector3 eye, Vector3 right, Vector3 up, Vector2 screenSize, float focalPixels, List<UiRect> panels)
    {
        var forward = Vector3.Cross(right, up);
        Count = 0;
        for (var i = 0; i < scene.Sprites.Count; i++) Add(scene.Sprites[i].Transform.Position, i, isCanvas: false, eye, forward);
        for (var i = 0; i < scene.WorldCanvases.Count; i++) Add(scene.WorldCanvases[i].Transform.Position, i, isCanvas: true, eye, forward);
        if (Count == 0) return;
        // A span sort with a cached comparison allocates nothing (an IComparer would be wrapped in a new delegate).
        _items.AsSpan(0, Count).Sort(FarFirst);
        _ui.Hovered = null;
        _ui.Pressed = null;
        _quads.Begin();
        for (var i = 0; i < Count; i++)
        {
            var item = _items[i];
            if (item.IsCanvas)
            {
                var canvas = scene.WorldCanvases[item.Index];
                var unit = canvas.WorldScale * canvas.Transform.WorldScale.X;
                var origin = UiLayout.WorldPoint(canvas, Vector2.Zero, right, up);
                var moved = Vector3.Zero;
                if (canvas.KeepClearOfPanels && panels.Count > 0)
                {
                    // A sign that would have to travel far from its object to come out from under a panel (a banner over
                    // the middle of the screen) waits hidden until the panel is gone.
                    if (!ClearOfPanels(canvas, origin, eye, right, up, item.Depth, screenSize, focalPixels, panels, out moved)) continue;
                    origin += moved;
                }
                _quads.SetPlane(origin, right * unit, -up * unit, unit * focalPixels / MathF.Max(item.Depth, 0.1f));
                if (moved == Vector3.Zero) _ui.Paint(canvas, screenSize);
                else PaintOverTheWorld(canvas, screenSize);
            }
            else
            {
                var sprite = scene.Sprites[item.Index];
                var t = sprite.Transform;
                var scale = t.WorldScale;
                var w = sprite.Size.X * scale.X;
                var h = sprite.Size.Y * scale.Y;
                var origin = t.Position - right * (sprite.PivotX * w) + up * (h * 0.5f);
                _quads.SetPlane(origin, right * w, -up * h, 1f);
                _quads.Rect(new UiRect(0f, 0f, 1f, 1f), _quads.Atlas.Picture(sprite.Sprite), sprite.Color);
            }
        }
        _quads.End();
    }

    /// <summary>A sign stepped out from under a panel has left its place in the world, where what stands nearer (a stall's
    /// roof) would cover it: it is drawn over the world.</summary>
    private void PaintOverTheWorld(UiCanvas canvas, Vector2 screenSize)
    {
        _quads.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _quads.Begin();
        _ui.Paint(canvas, screenSize);
        _quads.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        _quads.Begin();
    }

    /// <summary>How far to move a canvas in the world so that its elements come out from under the screen's panels; false
    /// when that is further than three times its own height.</summary>
    private static bool ClearOfPanels(UiCanvas canvas, Vector3 origin, Vector3 eye, Vector3 right, Vector3 up, float depth,
        Vector2 screenSize, float focalPixels, List<UiRect> panels, out Vector3 moved)
    {
        var pixelsPerUnit = focalPixels / MathF.Max(depth, 0.1f);
        var pixelsPerReference = canvas.WorldScale * canvas.Transform.WorldScale.X * pixelsPerUnit;
        var corner = origin - eye;
        var topLeft = new Vector2(screenSize.X * 0.5f + Vector3.Dot(corner, right) * pixelsPerUnit,
            screenSize.Y * 0.5f - Vector3.Dot(corner, up) * pixelsPerUnit);
        var drawn = ElementsRect(canvas);
        var onScreen = new UiRect(topLeft.X + drawn.X * pixelsPerReference, topLeft.Y + drawn.Y * pixelsPerReference,
            drawn.Width * pixelsPerReference, drawn.Height * pixelsPerReference);
        var shift = UiLayout.ShiftClearOf(onScreen, panels, new UiRect(0f, 0f, screenSize.X, screenSize.Y));
        moved = right * (shift.X / pixelsPerUnit) - up * (shift.Y / pixelsPerUnit);
        return shift.Length() <= onScreen.Height * 3f;
    }

    /// <summary>The reference rectangle the canvas's direct elements cover.</summary>
    private static UiRect ElementsRect(UiCanvas canvas)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var children = canvas.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Object.Get<UiElement>() is not { IsEnabledInScene: true } element) continue;
            var r = UiLayout.Place(element, UiLayout.CanvasRect(canvas, Vector2.One));
            minX = MathF.Min(minX, r.X);
            minY = MathF.Min(minY, r.Y);
            maxX = MathF.Max(maxX, r.Right);
            maxY = MathF.Max(maxY, r.Bottom);
        }
        return minX > maxX ? new UiRect(0f, 0f, canvas.DesignSize.X, canvas.DesignSize.Y) : new UiRect(minX, minY, maxX - minX, maxY - minY);
    }

    private void Add(Vector3 position, int index, bool isCanvas, Vector3 eye, Vector3 forward)
    {
        var depth = Vector3.Dot(position - eye, forward);
        // Drops items behind or almost at the eye, so Count covers only what is painted.
        if (depth < 0.05f) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new Item(depth, index, isCanvas);
    }

    private readonly record struct Item(float Depth, int Index, bool IsCanvas);
}
