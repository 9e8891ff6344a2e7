using System.Numerics;

namespace Velmora.Core;

/// <summary>Turns the pointer into button clicks: a press and a release on the same topmost button raise its click.</summary>
/// <remarks>
/// Only buttons of screen canvases take the pointer. The topmost one is on the canvas of the highest sort order
/// (later in the scene on a tie) and, within a canvas, the one drawn last (later depth first). A button that is not
/// interactable still takes the press, so the buttons under it stay untouched.
/// </remarks>
public sealed class UiPointer
{
    private readonly GameWorld _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiButton> _buttons = new();
    private UiButton? _pressed;

    internal UiPointer(GameWorld world) => _world = world;

    /// <summary>The button the current press went down on, until the pointer is released.</summary>
    public UiButton? PressedButton => _pressed;

    /// <summary>The topmost active button of a screen canvas under a point in window pixels.</summary>
    public UiButton? HitTest(Vector2 point)
    {
        _canvases.Clear();
        for (var i = 0; i < _world.Scene.Roots.Count; i++) _world.Scene.Roots[i].GetAllInChildren(_canvases);
        var best = HitTest(point, _canvases);
        _canvases.Clear();
        return best;
    }

    /// <summary>The same among canvases already gathered in scene order (a renderer has them at hand each frame).</summary>
    public UiButton? HitTest(Vector2 point, IReadOnlyList<UiCanvas> canvases)
    {
        var screen = _world.Input.ScreenSize;
        UiButton? best = null;
        var bestOrder = int.MinValue;
        // By index: an enumerator over the interface would be boxed each call.
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.Space != CanvasSpace.Screen || !canvas.IsEnabledInScene) continue;
            // Later canvases of equal order are drawn over earlier ones.
            if (best != null && canvas.SortOrder < bestOrder) continue;
            _buttons.Clear();
            canvas.Object.GetAllInChildren(_buttons);
            for (var i = _buttons.Count - 1; i >= 0; i--)
            {
                var button = _buttons[i];
                if (!button.IsEnabledInScene || UiLayout.CanvasOf(button) != canvas) continue;
                if (!UiLayout.ScreenRect(button, screen).Contains(point)) continue;
                best = button;
                bestOrder = canvas.SortOrder;
                break;
            }
        }
        _buttons.Clear();
        return best;
    }

    /// <summary>Handles this frame's press and release, in that order.</summary>
    internal void Dispatch()
    {
        var input = _world.Input;
        if (input.PointerPressed) _pressed = HitTest(input.PointerPosition);
        if (!input.PointerReleased || _pressed == null) return;
        var pressed = _pressed;
        _pressed = null;
        if (pressed.IsEnabledInScene && pressed.AcceptsClicks && HitTest(input.PointerPosition) == pressed) pressed.Click();
    }
}
