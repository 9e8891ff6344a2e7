using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;

namespace Velmora.Tools.Autoplay;

/// <summary>Reads the scene into a <see cref="Situation"/>: the player, the bugs, refill stations, shop zones, obstacles and the buttons on screen.</summary>
/// <remarks>Only reads: nothing here changes the game.</remarks>
internal sealed class ScenePerception
{
    /// <summary>Half the player's width, by which obstacles are grown so that the player's centre stays clear of them.</summary>
    private const float PlayerRadius = 0.45f;

    /// <summary>Obstacles further than this from the player cannot be in the way before the next look round.</summary>
    private const float NearbyObstacle = 3.5f;

    /// <summary>Frames between two looks over the whole scene for bugs, places and obstacles (a person does not recount every frame).</summary>
    private const int SceneLookFrames = 10;

    /// <summary>Frames between two looks for buttons.</summary>
    private const int ButtonLookFrames = 5;

    private readonly ButtonRoles _roles = new();
    private readonly List<Enemies> _enemies = new();
    private readonly List<Flock?> _flocks = new();
    private readonly List<UiButton> _buttons = new();
    private readonly Dictionary<Enemies, float> _lastDistance = new();
    private PlayerController? _player;
    private int _frame;

    /// <summary>Forgets what it knew of the previous scene.</summary>
    public void Forget()
    {
        _roles.Forget();
        _lastDistance.Clear();
        _enemies.Clear();
        _flocks.Clear();
        _player = null;
        _frame = 0;
    }

    public void Read(GameWorld world, Situation seen)
    {
        var lookRound = _frame % SceneLookFrames == 0;
        var lookForButtons = _frame % ButtonLookFrames == 0;
        _frame++;
        seen.Clear();
        seen.Money = DataForGame.Money;
        seen.Ammo = GunController.totalBullets;
        seen.Capacity = GunController.maxBullets > 0 ? GunController.maxBullets : DataForGame.Capacity;
        ReadPlayer(world, seen);
        if (lookForButtons) ReadButtons(world, seen);
        else seen.Buttons.RemoveAll(static b => !b.Button.IsEnabledInScene);
        if (!seen.HasPlayer) return;
        if (lookRound)
        {
            _enemies.Clear();
            _flocks.Clear();
            var roots = world.Scene.Roots;
            for (var i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(_enemies);
            foreach (var enemy in _enemies) _flocks.Add(enemy.Get<FlockAgent>()?.AgentFlock);
            ReadPlaces(world, seen);
        }
        ReadThreats(world, seen);
    }

    private void ReadPlayer(GameWorld world, Situation seen)
    {
        if (_player is not { IsEnabledInScene: true }) _player = world.FindSingle<PlayerController>();
        var player = _player;
        if (player == null) return;
        seen.HasPlayer = true;
        seen.Player = player.Transform.Position;
        seen.Health = player.healthSystem.HealthRatio;
        var movement = player.Get<CustomCharacterController>();
        seen.Held = movement is { StopMoving: true };
        seen.Joystick = movement?.joystick is { IsDestroyed: false } stick ? stick : null;
        seen.InputFrame = movement?.playerCamera is { Object.IsDestroyed: false } camera ? camera : CameraView.FindMain(world.Scene)?.Transform;
        // Showing the way to a bug, the arrow points at neither place.
        if (player.Get<BugFinder>() is not { IsPointing: true }) ReadArrow(player.Get<ArrowBehaviour>(), seen);
    }

    /// <summary>Where the guidance arrow points, while it shows: at the refill station or at the exit, whichever lies along it.</summary>
    private static void ReadArrow(ArrowBehaviour? arrow, Situation seen)
    {
        if (arrow?.arrowImg is not { Object.ActiveInScene: true } pointer) return;
        var heading = Flat(pointer.Forward);
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector3.Normalize(heading);
        var best = 0.9f;
        Consider(arrow.refillTransform, ArrowTarget.Refill, heading, ref best, seen);
        Consider(arrow.exitTransform, ArrowTarget.Exit, heading, ref best, seen);
    }

    private static void Consider(Transform? target, ArrowTarget kind, Vector3 heading, ref float best, Situation seen)
    {
        if (target == null || target.Object.IsDestroyed) return;
        var to = Flat(target.Position - seen.Player);
        // Standing on the target, the arrow keeps its last aim: it still counts as pointing there.
        var along = to.LengthSquared() < 1f ? 1f : Vector3.Dot(Vector3.Normalize(to), heading);
        if (along < best) return;
        best = along;
        seen.Arrow = kind;
        seen.ArrowPoint = target.Position;
        seen.ArrowAxis = Flat(target.Forward);
    }

    private void ReadThreats(GameWorld world, Situation seen)
    {
        var dt = world.Clock.FrameSeconds;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            if (enemy.Health <= 0f || !enemy.IsEnabledInScene) continue;
            var position = enemy.Transform.Position;
            var distance = Flat(position - seen.Player).Length();
            var closing = _lastDistance.TryGetValue(enemy, out var last) && dt > 0f ? (last - distance) / dt : 0f;
            _lastDistance[enemy] = distance;
            // A swarm that still sleeps wakes when the player walks into its volume.
            Vector3? wake = _flocks[i] is { startFlocking: false, IsDestroyed: false } flock ? flock.Transform.Position : null;
            seen.Threats.Add(new Threat(position, distance, closing, wake));
        }
    }

    private static void ReadPlaces(GameWorld world, Situation seen)
    {
        var shop = ShopUpgradePanel.Instance is { IsDestroyed: false } s ? s : null;
        var upgrades = UpgradesPanel.Instance is { IsDestroyed: false } u ? u : null;
        seen.Refills.Clear();
        seen.Shops.Clear();
        seen.Obstacles.Clear();
        var feet = seen.Player.Y;
        var colliders = world.Physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.IsEnabledInScene) continue;
            var obj = collider.Object;
            if (collider.IsTrigger)
            {
                var kind = ShopKindOf(obj);
                if (kind == ShopKind.None)
                {
                    // A round pad holds the player only within the circle its square bounds enclose: count the square inside it.
                    if (obj.HasTag("Refill") || obj.Get<RefillArea>() != null)
                        seen.Refills.Add(new Spot(Footprint.Of(collider.Bounds, collider.Shape == ColliderShape.Box ? 0f : -RoundPadInset * collider.Radius), ShopKind.None, null));
                    continue;
                }
                seen.Shops.Add(new Spot(Footprint.Of(collider.Bounds), kind, Prices.Cheapest(kind, shop, upgrades)));
                continue;
            }
            if (obj.HasTag("Player") || obj.HasTag("Enemy") || obj.HasTag("Cash")) continue;
            if (collider.AttachedBody is { IsKinematic: false }) continue;
            var bounds = collider.Bounds;
            // The ground, and anything overhead, is not in the way.
            if (bounds.Max.Y < feet + 0.3f || bounds.Min.Y > feet + 1.8f) continue;
            var footprint = Footprint.Of(bounds, PlayerRadius);
            // A solid volume the player stands inside is not a wall (an area marker, say); only what is near can be in the way.
            if (!footprint.Contains(seen.Player) && footprint.DistanceTo(seen.Player) < NearbyObstacle) seen.Obstacles.Add(footprint);
        }
    }

    /// <summary>Share of a round trigger's radius between its bounds and the square that fits inside its circle (1 - 1/sqrt 2).</summary>
    private const float RoundPadInset = 0.3f;

    private static ShopKind ShopKindOf(SceneObject obj)
    {
        if (obj.HasTag("Bullet_Shop")) return ShopKind.Damage;
        if (obj.HasTag("Capacity_Shop")) return ShopKind.Capacity;
        if (obj.HasTag("Upgrade") || obj.Get<ShopManager>() != null) return ShopKind.Upgrades;
        return ShopKind.None;
    }

    private void ReadButtons(GameWorld world, Situation seen)
    {
        seen.Buttons.Clear();
        var screen = world.Input.ScreenSize;
        var roots = world.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(_buttons);
        foreach (var button in _buttons)
        {
            if (!button.AcceptsClicks) continue;
            var role = _roles.RoleOf(button);
            if (role == ButtonRole.Other) continue;
            var point = UiLayout.ScreenRect(button, screen).Center;
            // Only what the pointer would really hit: a button under another one, or off a screen canvas, is out of reach.
            if (world.Pointer.HitTest(point) != button) continue;
            seen.Buttons.Add(new ButtonView(button, role, point, _roles.PriceOf(button)));
        }
        _buttons.Clear();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
