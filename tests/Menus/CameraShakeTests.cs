/*
 * Hurts the player in a running level and follows how far the camera strays from its resting
 * place, with the shake setting on and off. Either way the camera must end where it began.
 */
using com.Quorvane.Velmora;

namespace Velmora.Tests.Menus;

public sealed class CameraShakeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sting_jolts_the_camera_for_a_moment_unless_shake_is_off_and_the_follow_never_drifts(bool shake)
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", 0);
        using var rig = new MenuRig("Level 1", store);
        rig.Settings.CameraShake = shake;
        var camera = rig.World.Scene.FindSingle<FollowCamera>()!;
        var player = rig.World.Scene.FindSingle<PlayerController>()!;
        // The resting place is read only after these frames, so the follow's opening movement
        // doesn't count as shake.
        rig.Frames(60);
        var rest = camera.Transform.Position;

        player.ApplyDamage(1f);
        var largest = 0f;
        for (var i = 0; i < 15; i++)
        {
            rig.Frames(1);
            largest = MathF.Max(largest, Vector3.Distance(rest, camera.Transform.Position));
        }
        rig.Frames(30);

        // With shake off the camera may not move at all.
        if (shake) Assert.InRange(largest, 0.05f, 0.3f);
        else Assert.Equal(0f, largest);
        Assert.True(Vector3.Distance(rest, camera.Transform.Position) < 1e-4f);
    }
}
