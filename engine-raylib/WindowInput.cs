/*
 * Polls the mouse and a fixed table of keys and writes their current state into the runtime's
 * input on each Deliver call, giving the pointer in both window and design coordinates.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Mouse and keyboard into the runtime's input: the left button is the touch, Escape the back key.</summary>
sealed class WindowInput
{
    static readonly (Key Key, KeyboardKey Native)[] _keys =
    [
        (Key.Back, KeyboardKey.Escape),
        (Key.Confirm, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3),
    ];

    public void Deliver(Runtime runtime, DesignViewport viewport)
    {
        var mouse = RL.GetMousePosition();
        runtime.Input.SetPointer(mouse, viewport.WindowToDesign(mouse), RL.IsMouseButtonDown(MouseButton.Left), RL.GetMouseWheelMove());
        // Sends up as well as down, so a release reaches the runtime too; a key missing from the
        // table is not delivered.
        foreach (var (key, native) in _keys)
            runtime.Input.SetKey(key, RL.IsKeyDown(native));
    }
}
