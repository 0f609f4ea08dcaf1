using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Mouse and keyboard into the runtime's input as events: the left button is the touch, Escape
/// the back key, the letter keys are the letters. The library polls once a frame, so within a frame it reports the pointer's last
/// position only (one move event) and the button's state only: a click pressed and let go inside
/// one frame is not seen at all. Keys come from its queue of presses, in order, so a key tapped
/// within a frame still arrives as a press followed by a release.
/// </summary>
public sealed class RaylibInput : IInputSource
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
        // The letters run in the same order in both.
        .. Enumerable.Range(0, 26).Select(i => (Key.A + i, KeyboardKey.A + i)),
    ];

    public void Deliver(Runtime runtime)
    {
        var input = runtime.Input;
        var viewport = HostServices.Of(runtime).Viewport;
        var mouse = RL.GetMousePosition();
        var design = viewport.WindowToDesign(mouse);
        if (mouse != input.PointerPosition || design != input.PointerDesignPosition)
            input.Push(InputEvent.PointerMove(mouse, design));
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        if (held != input.PointerHeld)
            input.Push(held ? InputEvent.PointerDown(mouse, design) : InputEvent.PointerUp(mouse, design));
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.Push(InputEvent.Wheel(wheel, mouse, design));

        for (var native = (KeyboardKey)RL.GetKeyPressed(); native != KeyboardKey.Null; native = (KeyboardKey)RL.GetKeyPressed())
        {
            if (Find(native) is not { } key) continue;
            // A repeat press of a held key changes nothing; one let go again this frame was a tap.
            input.Push(InputEvent.KeyDown(key));
            if (!RL.IsKeyDown(native)) input.Push(InputEvent.KeyUp(key));
        }
        // Then whatever the queue missed: releases, and state lost while the window was away.
        foreach (var (key, native) in _keys)
            input.SetKey(key, RL.IsKeyDown(native));
    }

    /// <summary>The game's key for a key of the library, or null for one the game does not listen to.</summary>
    internal static Key? Find(KeyboardKey native)
    {
        foreach (var (key, n) in _keys)
            if (n == native) return key;
        return null;
    }
}
