namespace Velmora.Tools.Autoplay;

/// <summary>Tells what a button does from the calls the scene wired to its click, and what a buy button's step costs.</summary>
/// <remarks>A button keeps its role for the life of the scene; prices are read from the panel the button calls, each time.</remarks>
internal sealed class ButtonRoles
{
    private readonly Dictionary<UiButton, (ButtonRole Role, Component? Panel, string Method)> _known = new();

    public void Forget() => _known.Clear();

    public ButtonRole RoleOf(UiButton button) => Classify(button).Role;

    /// <summary>The price of the step a buy button would buy, or null when its line is at its maximum or it is no buy button.</summary>
    public double? PriceOf(UiButton button)
    {
        var (role, panel, method) = Classify(button);
        if (role != ButtonRole.Buy) return null;
        return panel switch
        {
            ShopUpgradePanel shop => Prices.Next(method, shop.BulletShopDataList, shop.BulletCapacityShopDataList, shop.rangeShopData),
            UpgradesPanel upgrades => Prices.Next(method, upgrades.BulletShopDataList, upgrades.BulletCapacityShopDataList, upgrades.rangeShopData),
            _ => null,
        };
    }

    private (ButtonRole Role, Component? Panel, string Method) Classify(UiButton button)
    {
        if (_known.TryGetValue(button, out var known)) return known;
        var found = (ButtonRole.Other, (Component?)null, "");
        foreach (var call in button.OnClick.BoundCalls)
        {
            var role = Role(call.Target, call.Method.Name);
            if (role == ButtonRole.Other) continue;
            found = (role, call.Target as Component, call.Method.Name);
            // The level's own buttons win over anything else the same click does.
            if (role is ButtonRole.Next or ButtonRole.Restart) break;
        }
        _known[button] = found;
        return found;
    }

    private static ButtonRole Role(object? target, string method) => target switch
    {
        UIManager => method switch
        {
            nameof(UIManager.Next) => ButtonRole.Next,
            nameof(UIManager.RestartLevel) => ButtonRole.Restart,
            _ => ButtonRole.Other,
        },
        // A scene's own panel reaches the flow through its link; the pilot never gives up.
        LevelFlowLink => method switch
        {
            nameof(LevelFlowLink.Next) => ButtonRole.Next,
            nameof(LevelFlowLink.RestartLevel) => ButtonRole.Restart,
            _ => ButtonRole.Other,
        },
        ShopUpgradePanel or UpgradesPanel => method switch
        {
            Prices.Damage or Prices.Capacity or Prices.Range => ButtonRole.Buy,
            nameof(ShopUpgradePanel.CloseButtonClick) => ButtonRole.Close,
            _ => ButtonRole.Other,
        },
        _ => ButtonRole.Other,
    };
}
