using System.Numerics;

namespace Engine;

/// <summary>Keys the game listens to. The back key is Escape on a desktop.</summary>
public enum Key { Back, Confirm, Space, Left, Right, Up, Down, F1, F2, F3 }

/// <summary>
/// The pointer (the left mouse button stands for the touch) and the keys, as the host reported
/// them before this frame. "Pressed" and "released" hold for one frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _pressed = [];
    readonly HashSet<Key> _released = [];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer position in design units (1080 x 1920 portrait), origin at the top left.</summary>
    public Vector2 PointerDesignPosition { get; private set; }

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>The host reports the pointer each frame.</summary>
    public void SetPointer(Vector2 windowPosition, Vector2 designPosition, bool held, float scroll = 0)
    {
        PointerPosition = windowPosition;
        PointerDesignPosition = designPosition;
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
        ScrollDelta += scroll;
    }

    /// <summary>The host reports a key's state each frame.</summary>
    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
    }
}
