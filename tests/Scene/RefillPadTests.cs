namespace Velmora.Tests.Scene;

/// <summary>The shipped refill pad triggers where it is drawn, all round, and lights its rim the moment the player is on it.</summary>
public sealed class RefillPadTests
{
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    [Theory]
    [InlineData(0f, 1.9f, true)]     // feet over the rim, straight ahead
    [InlineData(45f, 1.9f, true)]    // the same distance on the diagonal
    [InlineData(0f, 2.2f, false)]    // just off the rim
    [InlineData(45f, 2.2f, false)]   // off the rim on the diagonal, where a square volume reached out beyond the disc
    public void The_pad_holds_the_player_exactly_where_its_rim_is_drawn_and_lights_up_full_or_not(float bearing, float distance, bool on)
    {
        using var rig = new SupportRig();
        DataForGame.Capacity = 25;
        var station = rig.World.Copy(Library.Template("RefillStation"));
        var rimRadius = station.Find("Rim")!.Transform.LocalScale.X * 0.5f;
        var player = rig.Player();
        player.Activate();
        rig.F.Frames(2);

        var angle = bearing * MathF.PI / 180f;
        player.Transform.Position = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * distance;
        rig.F.Frames(3);

        Assert.Equal(1.7f, rimRadius);
        Assert.Equal(on, station.Get<PadPresence>()!.PlayerOn);
        Assert.Equal(on, station.Find("Lit")!.IsActive);

        player.Transform.Position = new Vector3(0f, 0f, 10f);
        rig.F.Frames(3);
        Assert.False(station.Find("Lit")!.IsActive);
    }
}
