namespace Velmora.Tests.SceneData;

public enum KitMood
{
    Calm,
    Angry,
}

public sealed class KitRow
{
    public int price;
    public float value;
}

public struct KitSpan
{
    public float min;
    public float max;
}

/// <summary>A nested record with designer events, like a health record.</summary>
public sealed class KitVitals
{
    public float health = 10f;
    public DesignerEvent<float, float> changed = new();
    public DesignerEvent depleted = new();
}

[AssetKind("Test/Tuning")]
public sealed class KitTuning : DesignerAsset
{
    public float speed;
    public KitTuning? fallback;
    public Template? spawn;
    public List<int> steps = new();
    public Transform? anchor;
}

/// <summary>A component with a field of every kind scene data can set, and methods for designer events to call.</summary>
public sealed class DataKit : Component
{
    public float speed;
    public int count;
    [System.ComponentModel.DataAnnotations.Range(0, 10)] public int stars;
    public bool flag;
    public string label = "";
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Colour tint;
    public KitMood mood;
    public LayerSet mask;
    public List<float> weights = new();
    public int[] levels = [];
    public List<KitRow> rows = new();
    public KitSpan span;
    public KitVitals vitals = new();
    public SceneObject? other;
    public Transform? anchor;
    public DataKit? partner;
    public List<Transform> waypoints = new();
    public Template? spawn;
    public KitTuning? tuning;
    public DesignerEvent fired = new();
    public readonly List<string> heard = new();
    private float secret = -1f;

    public float Secret => secret;
    public float Boost { get; set; }

    /// <summary>What the partner's speed was when this component was created (all fields are set before any callback).</summary>
    public float partnerSpeedAtCreate = -1f;

    protected override void OnCreate() => partnerSpeedAtCreate = partner?.speed ?? -1f;

    public void Ping() => heard.Add("Ping");
    public void Say(string text) => heard.Add("Say " + text);
    public void Count(int n) => heard.Add("Count " + n);
    public void Pick(SceneObject obj) => heard.Add("Pick " + obj.Name);
    public void Both(float a, float b) => heard.Add($"Both {a} {b}");
}

/// <summary>Two component types with one simple name, in different places.</summary>
public static class KitLeft
{
    public sealed class KitTwin : Component;
}

public static class KitRight
{
    public sealed class KitTwin : Component;
}

/// <summary>A component that counts on a reference being set (declared without <c>?</c>).</summary>
public sealed class KitNeedy : Component
{
    public Transform target = null!;
    public Transform? optional;
}

/// <summary>A component that cannot be made.</summary>
public sealed class KitBomb : Component
{
    public KitBomb() => throw new InvalidOperationException("boom");
}
