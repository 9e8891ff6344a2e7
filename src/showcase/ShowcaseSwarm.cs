/*
 * Builds a set of shapes as children of its object in OnBegin and moves them in OnFrame. Each
 * shape's randomly drawn orbit constants sit in a Flyer, and its pose is worked out afresh from
 * those constants and the shared _time, so no error builds up from frame to frame. AddBar gives
 * some shapes a world-space bar and number, which OnFrame updates from a cosine of the same clock.
 */
using System.ComponentModel.DataAnnotations;

namespace Velmora.Showcase;

/// <summary>Fills the air with flying shapes that loop round its object; every few carry a health bar and a number above them.</summary>
/// <remarks>The shapes are built at start, so <see cref="count"/> may be changed until then.</remarks>
public sealed class ShowcaseSwarm : Component
{
    [Range(0, 10_000)] public int count = 300;

    /// <summary>Half-width of the flying region on x and z.</summary>
    public float extent = 14f;

    /// <summary>
    /// Bounds the centre of each loop, not the path: the 0.4 bob in OnFrame takes a shape from 1.1
    /// to 6.4 with these defaults.
    /// </summary>
    public float minHeight = 1.5f;
    public float maxHeight = 6f;

    /// <summary>One shape in this many carries a bar and a number.</summary>
    public int barEvery = 12;

    /// <summary>
    /// Dealt out in turn by index; when the list is empty, the visual's own material is left alone.
    /// </summary>
    public List<Material> materials = new();

    private static readonly PrimitiveShape[] Shapes = [PrimitiveShape.Sphere, PrimitiveShape.Cube, PrimitiveShape.Capsule, PrimitiveShape.Cone];
    /// <summary>
    /// Made once, so updating the labels each frame formats no new strings.
    /// </summary>
    private static readonly string[] Numbers = BuildNumbers();

    private Flyer[] _flyers = [];
    private float _time;

    protected override void OnBegin()
    {
        var random = World.Random;
        _flyers = new Flyer[Math.Max(count, 0)];
        for (var i = 0; i < _flyers.Length; i++)
        {
            var obj = World.CreateObject("Shape " + i, Transform);
            var visual = obj.Add<MeshVisual>();
            visual.Mesh = Shapes[i % Shapes.Length];
            if (materials.Count > 0) visual.Material = materials[i % materials.Count];
            obj.Transform.LocalScale = Vector3.One * random.Between(0.35f, 0.6f);
            // Flyer is a struct, so the ref is what makes these writes land in the array and not
            // in a copy.
            ref var f = ref _flyers[i];
            f.Object = obj.Transform;
            f.Home = new Vector3(random.Between(-extent, extent), random.Between(minHeight, maxHeight), random.Between(-extent, extent));
            f.Radius = random.Between(0.8f, 3f);
            f.Rate = random.Between(0.4f, 1.1f) * (random.Between(0f, 1f) < 0.5f ? -1f : 1f);
            f.Phase = random.Between(0f, MathF.Tau);
            f.Spin = random.Between(40f, 160f);
            // With 12, shapes 0, 12, 24 and so on get a bar; zero or less gives none and avoids a
            // division by zero.
            if (barEvery > 0 && i % barEvery == 0) f.Bar = AddBar(obj.Transform, out f.Number);
        }
    }

    protected override void OnFrame()
    {
        var dt = World.Clock.FrameSeconds;
        _time += dt;
        for (var i = 0; i < _flyers.Length; i++)
        {
            ref var f = ref _flyers[i];
            var a = f.Phase + _time * f.Rate;
            // Doubling the angle makes a shape rise and dip twice in each loop.
            var p = f.Home + new Vector3(MathF.Cos(a) * f.Radius, MathF.Sin(a * 2f) * 0.4f, MathF.Sin(a) * f.Radius);
            f.Object.LocalPosition = p;
            f.Object.LocalRotation = Maths.FromEuler(a * 20f, f.Spin * _time, 0f);
            if (f.Bar == null) continue;
            // Health drains and refills; the number shows it in whole points.
            var health = 0.5f + 0.5f * MathF.Cos(_time * 0.7f + f.Phase);
            f.Bar.Value = health;
            // Health stays within 0 to 1, so the index stays within 0 to 100. AddBar sets Bar and
            // Number together, hence the "!".
            f.Number!.Text = Numbers[(int)MathF.Round(health * 100f)];
        }
    }

    private UiSlider AddBar(Transform shape, out UiLabel number)
    {
        var holder = World.CreateObject("Bar", shape);
        holder.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var canvas = holder.Add<UiCanvas>();
        canvas.Space = CanvasSpace.World;
        canvas.DesignSize = new Vector2(120f, 44f);
        canvas.WorldScale = 0.016f;
        var bar = World.CreateObject("Health", holder.Transform).Add<UiSlider>();
        // Bar and number sit at opposite edges of the canvas: 16 + 26 of its 44 units, leaving 2
        // between them.
        bar.Anchor = bar.Pivot = new Vector2(0.5f, 1f);
        bar.Size = new Vector2(110f, 16f);
        bar.FillColor = new Colour(0.95f, 0.25f, 0.2f);
        number = World.CreateObject("Number", holder.Transform).Add<UiLabel>();
        number.Anchor = number.Pivot = new Vector2(0.5f, 0f);
        number.Size = new Vector2(120f, 26f);
        number.FontSize = 28f;
        number.Color = new Colour(1f, 0.95f, 0.4f);
        return bar;
    }

    private static string[] BuildNumbers()
    {
        // 101 entries, since both 0 and 100 can be shown.
        var numbers = new string[101];
        for (var i = 0; i <= 100; i++) numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }

    private struct Flyer
    {
        public Transform Object;
        public Vector3 Home;
        public float Radius, Rate, Phase, Spin;
        public UiSlider? Bar;
        public UiLabel? Number;
    }
}
