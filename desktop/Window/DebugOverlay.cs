/*
 * Draws the debugging picture: collider outlines in the 3D pass, then a frame-time graph and a
 * small frame-time readout in screen space. Record writes each frame's milliseconds into a ring
 * buffer, which DrawPanel reads oldest to newest and DrawFrameTime reads backwards from the
 * newest. GameWindow records after a frame has been presented, so the figures drawn never include
 * the current frame. Both text methods build their line in one shared character buffer, so each
 * must finish drawing its text before the other starts.
 */
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Transform = Velmora.Core.Transform;

namespace Velmora.Desktop.Window;

/// <summary>F3's view: collider shapes in the world (solid green, triggers amber), a frame-time graph and the frame rate.</summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// Frames kept, one bar each; at 2 reference pixels a bar the graph is 480 wide.
    /// </summary>
    private const int History = 240;
    private static readonly Color Solid = new(60, 230, 90, 255);
    private static readonly Color Trigger = new(255, 190, 40, 255);

    private static readonly (float Ms, Color Colour)[] Guides = [(16.7f, new Color(80, 200, 80, 160)), (33.3f, new Color(220, 90, 60, 160))];

    private readonly float[] _frameMs = new float[History];
    private readonly char[] _text = new char[96];
    /// <summary>
    /// The slot to write next, which is also the oldest sample once the ring has filled.
    /// </summary>
    private int _next;

    /// <summary>
    /// Not checked in here: GameWindow tests it before drawing colliders or the panel, while the
    /// frame-time box follows its own setting.
    /// </summary>
    public bool Visible { get; set; }

    public void Record(float frameMs)
    {
        _frameMs[_next] = frameMs;
        _next = (_next + 1) % History;
    }

    /// <summary>Outlines of the physics layer's active colliders; call inside the 3D pass.</summary>
    public void DrawColliders(IReadOnlyList<Collider> colliders)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.IsEnabledInScene) continue;
            var colour = collider.IsTrigger ? Trigger : Solid;
            var t = collider.Transform;
            var scale = t.WorldScale;
            var centre = t.ToWorldPoint(collider.Center);
            switch (collider.Shape)
            {
                case ColliderShape.Sphere:
                    // A sphere stays round under uneven scale by taking the largest axis, sign
                    // ignored: radius 0.5 at scale (1, -3, 2) gives 1.5.
                    var r = collider.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                    Raylib.DrawSphereWires(centre, r, 6, 10, colour);
                    break;
                case ColliderShape.Box:
                    // Takes the local centre, not the world one, because DrawBox transforms each
                    // corner itself.
                    DrawBox(t, collider.Center, collider.Size * 0.5f, colour);
                    break;
                case ColliderShape.Capsule:
                    var radius = collider.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                    // Height includes the round caps, so the radius comes off the half height:
                    // height 2 and radius 0.5 at scale 1 leave 0.5. The clamp turns a capsule
                    // shorter than its caps into a sphere instead of swapping its ends.
                    var half = MathF.Max(collider.Height * 0.5f * MathF.Abs(scale.Y) - radius, 0f);
                    var axis = t.Up * half;
                    Raylib.DrawCapsuleWires(centre - axis, centre + axis, radius, 8, 3, colour);
                    break;
            }
        }
    }

    /// <summary>Where the panel sits in reference pixels of a 720-high screen: on the left, below the money counter.</summary>
    public static readonly UiRect Panel = new(12f, 90f, History * 2f + 12f, 120f);

    /// <summary>The graph and the figures; call in screen space, with the window pixels per reference pixel.</summary>
    public void DrawPanel(QuadPainter quads, float scale, float fps, int meshes, int drawCalls)
    {
        const float graphHeight = 80f;
        const float msPerPixel = 0.5f;
        var p = Panel.Scaled(scale);
        var x0 = p.X + 6f * scale;
        var bottom = p.Y + (6f + graphHeight) * scale;
        Raylib.DrawRectangle((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height, new Color(0, 0, 0, 170));
        // Guides at 16.7 ms and 33.3 ms.
        foreach (var (ms, colour) in Guides)
        {
            // At 0.5 ms a pixel, 16.7 ms sits 33.4 reference pixels above the bottom; anything
            // from 40 ms up is held at the graph's top.
            var y = (int)(bottom - MathF.Min(ms / msPerPixel, graphHeight) * scale);
            Raylib.DrawLine((int)x0, y, (int)(x0 + History * 2f * scale), y, colour);
        }
        var worst = 0f;
        for (var i = 0; i < History; i++)
        {
            // Starting at the oldest slot makes time run left to right; slots not yet written are
            // zero and give bars of no height.
            var ms = _frameMs[(_next + i) % History];
            worst = MathF.Max(worst, ms);
            var h = MathF.Min(ms / msPerPixel, graphHeight) * scale;
            var colour = ms > 33.3f ? new Color(230, 90, 60, 255) : ms > 16.7f ? new Color(240, 200, 60, 255) : new Color(120, 220, 255, 255);
            // At least one pixel wide, since a scale below 0.5 would truncate the width to zero.
            Raylib.DrawRectangle((int)(x0 + i * 2f * scale), (int)(bottom - h), Math.Max(1, (int)(2f * scale)), (int)h, colour);
        }
        Span<char> text = _text;
        var n = 0;
        Append(text, ref n, "FPS ");
        ((int)MathF.Round(fps)).TryFormat(text[n..], out var w);
        n += w;
        Append(text, ref n, "   worst ");
        // The invariant culture keeps the decimal mark a point on every system.
        worst.TryFormat(text[n..], out w, "0.0", System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        Append(text, ref n, " ms   meshes ");
        meshes.TryFormat(text[n..], out w);
        n += w;
        Append(text, ref n, "   draws ");
        drawCalls.TryFormat(text[n..], out w);
        n += w;
        // Raylib queues its shapes, so they are flushed here to land beneath the text.
        Rlgl.DrawRenderBatchActive();
        // The plane's axes carry the scale, so the text rectangle below uses unscaled Panel
        // coordinates.
        quads.SetPlane(Vector3.Zero, new Vector3(scale, 0f, 0f), new Vector3(0f, scale, 0f), scale);
        quads.Begin();
        quads.Text(text[..n], new UiRect(Panel.X + 6f, Panel.Y + graphHeight + 10f, History * 2f, 24f), 15f, TextAlign.Left, Colour.White);
        quads.End();
    }

    /// <summary>Where the frame time shows, in reference pixels of a 720-high screen this wide: the bottom right corner.</summary>
    public static UiRect FrameTimeBox(float width) => new(width - 196f, 720f - 40f, 180f, 26f);

    /// <summary>The frame time and rate (the mean of the last half second) in the bottom right corner; call in screen space.</summary>
    public void DrawFrameTime(QuadPainter quads, Vector2 screen, float fps)
    {
        var sum = 0f;
        const int Recent = 30;
        // Adding History keeps the index from going negative: with _next at 0, the newest sample
        // is slot 239.
        for (var i = 1; i <= Recent; i++) sum += _frameMs[(_next - i + History) % History];
        Span<char> text = _text;
        var n = 0;
        (sum / Recent).TryFormat(text, out var w, "0.0", System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        Append(text, ref n, " ms  ");
        ((int)MathF.Round(fps)).TryFormat(text[n..], out w);
        n += w;
        Append(text, ref n, " FPS");
        var scale = UiLayout.ScreenScale(720f, screen);
        // Dividing by the scale gives the width in reference pixels: 1920 at scale 1.5 is 1280,
        // putting the box at x 1084.
        var box = FrameTimeBox(screen.X / scale);
        Rlgl.DrawRenderBatchActive();
        quads.SetPlane(Vector3.Zero, new Vector3(scale, 0f, 0f), new Vector3(0f, scale, 0f), scale);
        quads.Begin();
        quads.NineSlice(box, quads.Atlas.Picture("rounded"), UiAtlas.RoundedBorder, 8f, new Colour(0.05f, 0.07f, 0.12f, 0.78f));
        quads.Text(text[..n], box, 18f, TextAlign.Center, Colour.White);
        quads.End();
    }

    /// <summary>
    /// Advances n past the copied text; CopyTo throws if the rest of the buffer is too short.
    /// </summary>
    private static void Append(Span<char> text, ref int n, string s)
    {
        s.AsSpan().CopyTo(text[n..]);
        n += s.Length;
    }

    private static void DrawBox(Transform t, Vector3 centre, Vector3 half, Color colour)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index choose the X, Y and Z side: corner 5 is +X, -Y, +Z.
            var local = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            c[i] = t.ToWorldPoint(local);
        }
        // Joins corners differing in one bit, only from the end where it is clear, so each of the
        // 12 edges is drawn once.
        for (var i = 0; i < 8; i++)
        for (var bit = 1; bit < 8; bit <<= 1)
            if ((i & bit) == 0) Raylib.DrawLine3D(c[i], c[i | bit], colour);
    }
}
