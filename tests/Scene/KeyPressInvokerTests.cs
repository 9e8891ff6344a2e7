/*
 * Presses keys between frames and counts how often KeyPressInvoker raises its event.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

public sealed class KeyPressInvokerTests
{
    [Fact]
    public void Raises_once_in_the_frame_its_key_goes_down_and_not_while_held_or_for_other_keys()
    {
        using var f = new WorldFixture();
        var invoker = f.World.CreateObject("Keys").Add<KeyPressInvoker>();
        invoker.key = Key.U;
        var raised = 0;
        invoker.onKeyPressed.Subscribe(() => raised++);

        f.World.Input.Press(Key.S);
        f.Frames(1);
        f.World.Input.Press(Key.U);
        // U stays down for three frames, which must count once.
        f.Frames(3);
        f.World.Input.Release(Key.U);
        // Disabled before U goes down again, so the second press must not add to the count.
        invoker.Enabled = false;
        f.World.Input.Press(Key.U);
        f.Frames(1);

        Assert.Equal(1, raised);
    }
}
