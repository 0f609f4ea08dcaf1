using System.Numerics;

namespace Engine;

/// <summary>
/// Keys the game listens to. The back key is Escape on a desktop; the letters serve developer
/// shortcuts. New keys go at the end so the values already in use keep their numbers.
/// </summary>
public enum Key
{
    Back, Confirm, Space, Left, Right, Up, Down, F1, F2, F3,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

public enum InputEventKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, Scroll }

/// <summary>
/// One thing the player did: the pointer went down, up or moved (at a window position in pixels
/// and a design position in design units, both from the top left), a key went down or up, or the
/// wheel turned by <see cref="Scroll"/> notches.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 WindowPosition, Vector2 DesignPosition, Key Key = default, float Scroll = 0)
{
    public static InputEvent PointerDown(Vector2 window, Vector2 design) => new(InputEventKind.PointerDown, window, design);
    public static InputEvent PointerUp(Vector2 window, Vector2 design) => new(InputEventKind.PointerUp, window, design);
    public static InputEvent PointerMove(Vector2 window, Vector2 design) => new(InputEventKind.PointerMove, window, design);

    /// <summary>Pointer events where the window shows the design area at scale 1 with no bars, as a runtime without a host has it.</summary>
    public static InputEvent PointerDown(Vector2 design) => PointerDown(design, design);
    public static InputEvent PointerUp(Vector2 design) => PointerUp(design, design);
    public static InputEvent PointerMove(Vector2 design) => PointerMove(design, design);

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, default, default, key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, default, default, key);
    public static InputEvent Wheel(float notches, Vector2 window, Vector2 design) => new(InputEventKind.Scroll, window, design, default, notches);
}

/// <summary>
/// The pointer (the left mouse button stands for the touch) and the keys: this frame's events in
/// the order they happened, and the snapshot they leave. "Pressed" and "released" hold for one
/// frame, and both are set when a press and its release came between two frames.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _pressed = [];
    readonly HashSet<Key> _released = [];
    readonly List<InputEvent> _events = [];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer position in design units (1080 x 1920 portrait), origin at the top left.</summary>
    public Vector2 PointerDesignPosition { get; private set; }

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>This frame's events, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>
    /// Adds an event and updates the snapshot. A press while already held, or a release while not
    /// held, changes nothing and is not kept: the events always alternate as the player saw them.
    /// </summary>
    public void Push(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (PointerHeld) return;
                PointerHeld = true;
                PointerPressed = true;
                break;
            case InputEventKind.PointerUp:
                if (!PointerHeld) return;
                PointerHeld = false;
                PointerReleased = true;
                break;
            case InputEventKind.PointerMove:
                break;
            case InputEventKind.KeyDown:
                if (!_held.Add(e.Key)) return;
                _pressed.Add(e.Key);
                _events.Add(e);
                return;
            case InputEventKind.KeyUp:
                if (!_held.Remove(e.Key)) return;
                _released.Add(e.Key);
                _events.Add(e);
                return;
            case InputEventKind.Scroll:
                ScrollDelta += e.Scroll;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "Not a kind of input event.");
        }
        PointerPosition = e.WindowPosition;
        PointerDesignPosition = e.DesignPosition;
        _events.Add(e);
    }

    /// <summary>A host that reads the pointer's state once a frame reports it here; changes become events.</summary>
    public void SetPointer(Vector2 windowPosition, Vector2 designPosition, bool held, float scroll = 0)
    {
        if (windowPosition != PointerPosition || designPosition != PointerDesignPosition)
            Push(InputEvent.PointerMove(windowPosition, designPosition));
        if (held != PointerHeld)
            Push(held ? InputEvent.PointerDown(windowPosition, designPosition) : InputEvent.PointerUp(windowPosition, designPosition));
        if (scroll != 0) Push(InputEvent.Wheel(scroll, windowPosition, designPosition));
    }

    /// <summary>A host that reads a key's state once a frame reports it here; a change becomes an event.</summary>
    public void SetKey(Key key, bool held) => Push(held ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _events.Clear();
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
    }
}
