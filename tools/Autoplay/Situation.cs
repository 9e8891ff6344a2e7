namespace Velmora.Tools.Autoplay;

/// <summary>What the autopilot sees in one frame, as a player would see it on the screen.</summary>
internal sealed class Situation
{
    public bool HasPlayer;
    public Vector3 Player;

    /// <summary>Health as a share of the maximum.</summary>
    public float Health;

    /// <summary>The player's movement is held (a shop zone, an open panel, death).</summary>
    public bool Held;

    /// <summary>The on-screen joystick the player's movement reads, if it reads one.</summary>
    public ScreenJoystick? Joystick;

    /// <summary>The camera the movement input is taken relative to; null moves along the world axes.</summary>
    public Transform? InputFrame;

    public int Ammo;
    public int Capacity;
    public int Money;

    /// <summary>What the guidance arrow points at, while it shows.</summary>
    public ArrowTarget Arrow;

    public Vector3 ArrowPoint;

    /// <summary>The forward axis of what the arrow points at (a door is passed along it).</summary>
    public Vector3 ArrowAxis;

    public readonly List<Threat> Threats = new();

    // Looked at every few frames only, and kept in between.
    public readonly List<Spot> Refills = new();
    public readonly List<Spot> Shops = new();
    public readonly List<ButtonView> Buttons = new();

    /// <summary>Solid things near the player: their ground footprints grown by the player's radius.</summary>
    public readonly List<Footprint> Obstacles = new();

    /// <summary>Clears what is seen afresh every frame.</summary>
    public void Clear()
    {
        HasPlayer = false;
        Held = false;
        Joystick = null;
        InputFrame = null;
        Arrow = ArrowTarget.None;
        Threats.Clear();
    }

    /// <summary>Lets go of everything seen in a scene that has gone, the lists kept between looks included.</summary>
    public void Forget()
    {
        Clear();
        Refills.Clear();
        Shops.Clear();
        Buttons.Clear();
        Obstacles.Clear();
    }

    /// <summary>Whether the stored money covers a price; no price (a line at its maximum) is never affordable.</summary>
    public bool Affords(double? price) => price <= Money;
}

internal enum ArrowTarget
{
    None,
    Refill,
    Exit,
}

/// <summary>A live bug: where it is, how fast it comes at the player (units per second, negative when it moves away), and,
/// for a bug of a swarm that has not woken yet, the middle of the swarm's volume, where the player wakes it.</summary>
internal readonly record struct Threat(Vector3 Position, float Distance, float ClosingSpeed, Vector3? WakeAt);

/// <summary>A place to walk into: a refill station, or a shop zone with the price of the cheapest step it sells.</summary>
internal readonly record struct Spot(Footprint Area, ShopKind Kind, double? Price);

internal enum ShopKind
{
    /// <summary>Not a shop: a refill station.</summary>
    None,

    /// <summary>Opens the shop panel's damage section while the player stands in it.</summary>
    Damage,

    /// <summary>Opens the shop panel's capacity section while the player stands in it.</summary>
    Capacity,

    /// <summary>Holds the player and opens the upgrades panel with every line.</summary>
    Upgrades,
}

internal enum ButtonRole
{
    Other,
    Next,
    Restart,
    Buy,
    Close,
}

/// <summary>A button the pointer can reach: its role, the point to click (window pixels) and, for a buy button, the price of its step.</summary>
internal readonly record struct ButtonView(UiButton Button, ButtonRole Role, Vector2 Point, double? Price);

/// <summary>An axis-aligned rectangle on the ground (x and z).</summary>
internal readonly record struct Footprint(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public Vector3 Center => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);

    /// <summary>Half the larger side.</summary>
    public float HalfWidth => MathF.Max(MaxX - MinX, MaxZ - MinZ) * 0.5f;

    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    /// <summary>Distance on the ground from a point to the rectangle (0 inside).</summary>
    public float DistanceTo(Vector3 p)
    {
        var dx = MathF.Max(MathF.Max(MinX - p.X, p.X - MaxX), 0f);
        var dz = MathF.Max(MathF.Max(MinZ - p.Z, p.Z - MaxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static Footprint Of(Bounds b, float grow = 0f) => new(b.Min.X - grow, b.Min.Z - grow, b.Max.X + grow, b.Max.Z + grow);
}
