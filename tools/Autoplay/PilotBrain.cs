namespace Velmora.Tools.Autoplay;

/// <summary>Chooses what to do from what is seen: press the level's buttons, buy what is affordable, refill when low,
/// go shopping when an upgrade is affordable, and otherwise fight the nearest bug.</summary>
internal sealed class PilotBrain
{
    /// <summary>Distance at which a bug sits inside a side gun's zone.</summary>
    private const float EngageRadius = 4.5f;

    /// <summary>A bug coming at the player closer than this is backed away from.</summary>
    private const float DangerRadius = 3f;

    /// <summary>The same with less than <see cref="LowHealth"/> left: one more hit may be the last.</summary>
    private const float WaryDangerRadius = 4.5f;

    /// <summary>Share of health below which the player is wary.</summary>
    private const float LowHealth = 0.4f;

    /// <summary>Radius of the small circle walked inside a refill station while bugs come at the player.</summary>
    private const float StationCircle = 0.7f;

    /// <summary>How long a panel is looked at before its first button is pressed.</summary>
    private const float ReadSeconds = 0.5f;

    /// <summary>A person's pace between two clicks.</summary>
    private const float ClickSeconds = 0.35f;

    /// <summary>No shopping while a bug comes at the player from within this distance.</summary>
    private const float SafeRadius = 7f;

    /// <summary>Time in a shop zone without its panel showing before giving up on that zone for a while.</summary>
    private const float ShopPatienceSeconds = 2f;

    private const float ShopRetrySeconds = 30f;

    /// <summary>Bugs within this distance count toward the crowd on the player.</summary>
    private const float CrowdRadius = 8f;

    /// <summary>Time in a station without the ammunition rising after which the station is taken to be done filling.</summary>
    private const float DryStationSeconds = 1.5f;

    /// <summary>How far outside a station's area the pilot circles while it fights a crowd beside it.</summary>
    private const float BesideStation = 1.5f;

    /// <summary>How far past an exit to walk, so that its trigger is left on the far side.</summary>
    private const float PassBeyond = 2.5f;

    private bool _refilling;
    private double _fillingSince;
    private int _ammoInStation;
    private bool _shopping;
    private double _nextClickAt;
    private double _panelSeenAt = double.NaN;
    private double _inShopSince = double.NaN;
    private double _shopAgainAt;

    /// <summary>Starts afresh, as in a new scene.</summary>
    public void Forget()
    {
        _refilling = false;
        _fillingSince = 0;
        _ammoInStation = 0;
        _shopping = false;
        _nextClickAt = 0;
        _panelSeenAt = double.NaN;
        _inShopSince = double.NaN;
        _shopAgainAt = 0;
    }

    public Plan Decide(Situation seen, double now)
    {
        if (ChooseButton(seen, now) is { } click) return click;
        if (!seen.HasPlayer || seen.Held) return Plan.Wait;
        if (Refill(seen, now) is { } refill) return refill;
        if (seen.Arrow == ArrowTarget.Refill && !Danger(seen, DangerRadius, out _)) return Plan.Arrive(seen.ArrowPoint, 0.3f, avoidShops: true);
        if (Shop(seen, now) is { } shop) return shop;
        if (Fight(seen) is { } fight) return fight;
        if (seen.Arrow == ArrowTarget.Exit) return ThroughExit(seen);
        return Plan.Wait;
    }

    /// <summary>The level's buttons first, then purchases (cheapest first), then closing a panel that offers nothing more.</summary>
    private Plan? ChooseButton(Situation seen, double now)
    {
        ButtonView? level = null, buy = null, close = null;
        var anyBuy = false;
        foreach (var b in seen.Buttons)
        {
            switch (b.Role)
            {
                case ButtonRole.Next or ButtonRole.Restart:
                    level ??= b;
                    break;
                case ButtonRole.Buy:
                    anyBuy = true;
                    if (seen.Affords(b.Price) && (buy == null || b.Price < buy.Value.Price)) buy = b;
                    break;
                case ButtonRole.Close:
                    close ??= b;
                    break;
            }
        }
        // A close button is only for a panel that holds the player or that was come for.
        if (close != null && !seen.Held && !_shopping) close = null;
        var pick = level ?? buy ?? close;
        if (pick == null)
        {
            _panelSeenAt = double.NaN;
            // Buy buttons with nothing affordable and no way to close: the zone has nothing more, walk on.
            if (anyBuy) _shopping = false;
            return null;
        }
        if (double.IsNaN(_panelSeenAt)) _panelSeenAt = now;
        if (now - _panelSeenAt < ReadSeconds || now < _nextClickAt) return Plan.Wait;
        _nextClickAt = now + ClickSeconds;
        if (pick.Value.Role == ButtonRole.Close) _shopping = false;
        return Plan.Click(pick.Value.Point);
    }

    private Plan? Refill(Situation seen, double now)
    {
        if (seen.Refills.Count == 0 || seen.Capacity <= 0)
        {
            _refilling = false;
            return null;
        }
        // A crowd larger than the ammunition held is fought beside a station: a station fills once per visit, so the
        // pilot circles just outside it and steps back in at half its ammunition, instead of crossing the crowd empty.
        var crowded = Crowd(seen) > seen.Ammo;
        if (seen.Ammo >= seen.Capacity) _refilling = false;
        else if (seen.Ammo <= Math.Max(1, seen.Capacity / (crowded ? 2 : 4))) _refilling = true;
        var station = Nearest(seen.Refills, seen, affordableOnly: false);
        if (!_refilling) return crowded ? Plan.Orbit(station.Area.Center, station.Area.HalfWidth + BesideStation) : null;
        if (station.Area.Contains(seen.Player))
        {
            if (seen.Ammo > _ammoInStation) _fillingSince = now;
            _ammoInStation = seen.Ammo;
            // A station fills once per visit: one that has stopped filling is left and walked into again.
            if (now - _fillingSince > DryStationSeconds) return Plan.Orbit(station.Area.Center, station.Area.HalfWidth + BesideStation);
            // Bugs come at a player who stands still from the front, where no gun reaches: turn on the spot instead.
            return Danger(seen, DangerRadius, out _) ? Plan.Orbit(station.Area.Center, StationCircle) : Plan.Wait;
        }
        _fillingSince = now;
        _ammoInStation = seen.Ammo;
        return Plan.Arrive(station.Area.Center, 0.3f, avoidShops: true);
    }

    private Plan? Shop(Situation seen, double now)
    {
        var wanted = now >= _shopAgainAt && AnyAffordable(seen);
        if (!wanted || (!_shopping && Danger(seen, SafeRadius, out _)))
        {
            _shopping = false;
            _inShopSince = double.NaN;
            return null;
        }
        _shopping = true;
        var shop = Nearest(seen.Shops, seen, affordableOnly: true);
        if (!shop.Area.Contains(seen.Player))
        {
            _inShopSince = double.NaN;
            return Plan.Arrive(shop.Area.Center, 0.3f, avoidShops: false);
        }
        if (double.IsNaN(_inShopSince)) _inShopSince = now;
        if (now - _inShopSince < ShopPatienceSeconds) return Plan.Wait;
        // Standing in the zone brought up nothing to buy with: try again later.
        _shopping = false;
        _inShopSince = double.NaN;
        _shopAgainAt = now + ShopRetrySeconds;
        return null;
    }

    private static Plan? Fight(Situation seen)
    {
        if (seen.Threats.Count == 0) return null;
        if (Danger(seen, seen.Health < LowHealth ? WaryDangerRadius : DangerRadius, out var from)) return Plan.Evade(from);
        var nearest = seen.Threats[0];
        foreach (var t in seen.Threats)
            if (t.Distance < nearest.Distance) nearest = t;
        return nearest.WakeAt is { } wake ? Plan.Arrive(wake, 0.5f, avoidShops: true) : Plan.Orbit(nearest.Position, EngageRadius);
    }

    /// <summary>Through the exit along its axis, from the side the player is on, to a point beyond it.</summary>
    private static Plan ThroughExit(Situation seen)
    {
        var axis = seen.ArrowAxis.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(seen.ArrowAxis);
        var to = seen.ArrowPoint - seen.Player;
        to.Y = 0f;
        if (Vector3.Dot(to, axis) < 0f) axis = -axis;
        // Lined up with the opening first, then straight through it.
        var across = to - axis * Vector3.Dot(to, axis);
        var target = across.Length() > 0.4f ? seen.ArrowPoint - axis * 1.5f : seen.ArrowPoint + axis * PassBeyond;
        return Plan.Arrive(target, 0.3f, avoidShops: true);
    }

    /// <summary>Whether bugs come at the player from within a radius; if so, where they come from on average.</summary>
    private static bool Danger(Situation seen, float radius, out Vector3 from)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var t in seen.Threats)
        {
            if (t.Distance >= radius || t.ClosingSpeed <= 0.5f) continue;
            sum += t.Position;
            n++;
        }
        from = n > 0 ? sum / n : default;
        return n > 0;
    }

    private static int Crowd(Situation seen)
    {
        var n = 0;
        foreach (var t in seen.Threats)
            if (t.Distance < CrowdRadius && t.WakeAt == null) n++;
        return n;
    }

    private static bool AnyAffordable(Situation seen)
    {
        foreach (var s in seen.Shops)
            if (seen.Affords(s.Price)) return true;
        return false;
    }

    private static Spot Nearest(List<Spot> spots, Situation seen, bool affordableOnly)
    {
        Spot best = default;
        var bestDistance = float.MaxValue;
        foreach (var s in spots)
        {
            if (affordableOnly && !seen.Affords(s.Price)) continue;
            var d = s.Area.DistanceTo(seen.Player);
            if (d >= bestDistance) continue;
            best = s;
            bestDistance = d;
        }
        return best;
    }
}
