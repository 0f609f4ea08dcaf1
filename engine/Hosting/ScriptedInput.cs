using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Input from a script, for a run of either host: the events of each frame, delivered in order
/// before that frame (frame 1 is the first one stepped); frames the script does not name get none.
/// Pointer events are placed by their design position: the window position is worked out from
/// the host's viewport as they are delivered, so one script fits every window size.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// One event as the script holds it, 24 bytes: a long script is hundreds of thousands of
    /// steps. The window position is not kept, being worked out as the event is delivered.
    /// </summary>
    readonly record struct Held(int Frame, InputEventKind Kind, Key Key, Vector2 Design, float Scroll)
    {
        public InputEvent Event => new(Kind, default, Design, Key, Scroll);
    }

    // In the order added; put in frame order (each frame's own order kept) before the first delivery.
    List<Held> _events = [];
    bool _inOrder = true;
    int _next;
    int _delivered;

    /// <summary>The last frame the script names (0 for none).</summary>
    public int LastFrame { get; private set; }

    /// <summary>Frames still to deliver.</summary>
    public int Remaining => Math.Max(0, LastFrame - _delivered);

    /// <summary>Adds the events of the frame after the last one the script holds (none: a frame with no input).</summary>
    public ScriptedInput Then(params InputEvent[] events) => At(LastFrame + 1, events);

    /// <summary>Adds events to a frame (1 is the first), after any it already holds.</summary>
    public ScriptedInput At(int frame, params InputEvent[] events)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame, 1);
        LastFrame = Math.Max(LastFrame, frame);
        if (events.Length == 0) return this;
        if (_events.Count > 0 && _events[^1].Frame > frame) _inOrder = false;
        foreach (var e in events) _events.Add(new Held(frame, e.Kind, e.Key, e.DesignPosition, e.Scroll));
        return this;
    }

    public void Deliver(Runtime runtime)
    {
        _delivered++;
        if (!_inOrder)
        {
            // A stable sort: two events of one frame keep the order they were added in.
            _events = [.. _events.OrderBy(static e => e.Frame)];
            _inOrder = true;
            while (_next < _events.Count && _events[_next].Frame < _delivered) _next++;
        }
        if (_next >= _events.Count || _events[_next].Frame != _delivered) return;
        var viewport = HostServices.Of(runtime).Viewport;
        for (; _next < _events.Count && _events[_next].Frame == _delivered; _next++)
        {
            var e = _events[_next].Event;
            runtime.Input.Push(e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp ? e : e with { WindowPosition = viewport.DesignToWindow(e.DesignPosition) });
        }
    }

    /// <summary>Reads a script file (see <see cref="Parse"/>); the errors name the file and line.</summary>
    public static ScriptedInput Read(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// Reads a script: one step a line, "FRAME WHAT VALUES", positions in design units (1080 x 1920,
    /// from the top left); "#" starts a comment. The steps:
    /// "60 tap 540 1700" presses before frame 60 and lets go before frame 61;
    /// "90 drag 540 1200 540 600 20" presses at the first point before frame 90, moves evenly to the
    /// second over frames 91 to 110 and lets go before frame 111;
    /// "120 down X Y", "121 move X Y", "122 up X Y" move the pointer there and press, move, let go;
    /// "200 key M" presses a key before frame 200 and lets it go before frame 201;
    /// "210 keydown Space", "240 keyup Space" press and let go of it apart.
    /// Throws <see cref="FormatException"/> naming <paramref name="source"/> and the line.
    /// </summary>
    public static ScriptedInput Parse(string text, string source)
    {
        var script = new ScriptedInput();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try { Step(script, words); }
            catch (FormatException e) { throw new FormatException($"{source}:{n + 1}: {e.Message}", e); }
        }
        // Read whole: the room the list grew into is given back.
        script._events.TrimExcess();
        return script;
    }

    const int MostFrames = 10_000_000;

    static void Step(ScriptedInput script, string[] w)
    {
        if (w.Length < 2) throw new FormatException("a step is a frame and what happens in it, as in '60 tap 540 960'.");
        var frame = Whole(w[0], "frame", 1);
        var what = w[1].ToLowerInvariant();
        switch (what)
        {
            case "tap":
                Count(w, 2, "tap X Y");
                var at = Point(w, 2);
                script.At(frame, InputEvent.PointerMove(at), InputEvent.PointerDown(at));
                script.At(frame + 1, InputEvent.PointerUp(at));
                break;
            case "down":
                Count(w, 2, "down X Y");
                var down = Point(w, 2);
                script.At(frame, InputEvent.PointerMove(down), InputEvent.PointerDown(down));
                break;
            case "move": Count(w, 2, "move X Y"); script.At(frame, InputEvent.PointerMove(Point(w, 2))); break;
            case "up":
                Count(w, 2, "up X Y");
                var up = Point(w, 2);
                script.At(frame, InputEvent.PointerMove(up), InputEvent.PointerUp(up));
                break;
            case "drag":
                Count(w, 5, "drag X1 Y1 X2 Y2 FRAMES");
                var from = Point(w, 2);
                var to = Point(w, 4);
                var over = Whole(w[6], "number of frames to drag over", 1);
                if (frame + over >= MostFrames) throw new FormatException($"the drag ends after frame {MostFrames}.");
                script.At(frame, InputEvent.PointerMove(from), InputEvent.PointerDown(from));
                for (var i = 1; i <= over; i++) script.At(frame + i, InputEvent.PointerMove(Vector2.Lerp(from, to, i / (float)over)));
                script.At(frame + over + 1, InputEvent.PointerUp(to));
                break;
            case "key":
                Count(w, 1, "key NAME");
                var key = KeyNamed(w[2]);
                script.At(frame, InputEvent.KeyDown(key));
                script.At(frame + 1, InputEvent.KeyUp(key));
                break;
            case "keydown": Count(w, 1, "keydown NAME"); script.At(frame, InputEvent.KeyDown(KeyNamed(w[2]))); break;
            case "keyup": Count(w, 1, "keyup NAME"); script.At(frame, InputEvent.KeyUp(KeyNamed(w[2]))); break;
            default: throw new FormatException($"'{w[1]}' is not a step; the steps are tap, down, move, up, drag, key, keydown and keyup.");
        }
    }

    static void Count(string[] w, int arguments, string form)
    {
        if (w.Length != arguments + 2) throw new FormatException($"'{w[1]}' takes {arguments} value{(arguments == 1 ? "" : "s")}: FRAME {form}.");
    }

    static int Whole(string word, string what, int least)
    {
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < least || v >= MostFrames)
            throw new FormatException($"the {what} must be a whole number from {least} to {MostFrames - 1}, not '{word}'.");
        return v;
    }

    static Vector2 Point(string[] w, int at) => new(Coordinate(w[at], "x"), Coordinate(w[at + 1], "y"));

    static float Coordinate(string word, string axis)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException($"{axis} must be a number of design units, not '{word}'.");
        return v;
    }

    static Key KeyNamed(string word)
    {
        // Names only: a number would slip through Enum.TryParse as any value at all.
        if (word.Length > 0 && !char.IsAsciiDigit(word[0]) && word[0] != '-' && word[0] != '+'
            && Enum.TryParse<Key>(word, ignoreCase: true, out var key) && Enum.IsDefined(key))
            return key;
        throw new FormatException($"'{word}' is not a key; the keys are {string.Join(", ", Enum.GetNames<Key>())}.");
    }
}
