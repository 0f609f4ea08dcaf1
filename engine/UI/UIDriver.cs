using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Works a runtime's UI as a player would, for tests: finds objects by path, and presses, clicks
/// and drags through the runtime's pointer input, so the real raycast decides what is hit (a
/// button under a dim stays unclicked). Each step of a gesture is one frame of 1/60 s.
/// </summary>
public sealed class UIDriver(Runtime runtime)
{
    public const float FrameSeconds = 1f / 60f;

    public Runtime Runtime { get; } = runtime;

    /// <summary>The object at a path whose first step names a root object of a loaded scene ("Panel/List/Row 3"); null when missing.</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.Trim('/');
        var parts = trimmed.Split('/', 2);
        foreach (var scene in Runtime.Scenes.LoadedList.Append(Runtime.Scenes.Kept))
            foreach (var root in scene.RootList)
            {
                if (root.IsDestroyed || root.Name != parts[0]) continue;
                var found = parts.Length == 1 ? root : root.Find(parts[1]);
                if (found is not null) return found;
            }
        return null;
    }

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No UI object at '{path}'.");

    /// <summary>The centre of an object's rectangle on the screen, in design units.</summary>
    public Vector2 ScreenCenter(SceneObject o)
    {
        var rect = o.GetBehaviour<UIRect>() ?? throw new InvalidOperationException($"'{o.Path}' has no UI rectangle.");
        var canvas = rect.Canvas ?? throw new InvalidOperationException($"'{o.Path}' is on no canvas.");
        return canvas.CanvasToScreen(rect.CanvasCenter);
    }

    /// <summary>The label on the object at a path (or on its first descendant that has one).</summary>
    public UILabel Label(string path)
    {
        var o = Get(path);
        return o.GetBehaviour<UILabel>() ?? o.GetBehaviourInChildren<UILabel>() ?? throw new InvalidOperationException($"No label at '{path}'.");
    }

    public string LabelText(string path) => Label(path).Text;

    /// <summary>The size the label's text takes in its rectangle, in UI units.</summary>
    public Vector2 LabelSize(string path) => Label(path).MeasuredSize;

    /// <summary>The top graphic's object at a screen point now.</summary>
    public SceneObject? HitAt(Vector2 screen) => UISystem.Of(Runtime).Raycast(screen)?.Object;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(FrameSeconds);
    }

    void Pointer(Vector2 at, bool held)
    {
        var window = HostServices.Of(Runtime).Viewport.DesignToWindow(at);
        Runtime.Input.SetPointer(window, at, held);
    }

    /// <summary>Moves to the object's centre, presses and releases there (three frames); returns what the press hit.</summary>
    public SceneObject? Click(string path) => Click(Get(path));

    public SceneObject? Click(SceneObject o) => ClickAt(ScreenCenter(o));

    public SceneObject? ClickAt(Vector2 screen)
    {
        Pointer(screen, false);
        Step();
        var hit = HitAt(screen);
        Pointer(screen, true);
        Step();
        Pointer(screen, false);
        Step();
        return hit;
    }

    /// <summary>Presses at the object's centre, moves by <paramref name="delta"/> (design units, +Y down) over <paramref name="frames"/> frames and releases.</summary>
    public void Drag(string path, Vector2 delta, int frames = 10) => DragFrom(ScreenCenter(Get(path)), delta, frames);

    public void DragFrom(Vector2 start, Vector2 delta, int frames = 10)
    {
        frames = Math.Max(1, frames);
        Pointer(start, false);
        Step();
        Pointer(start, true);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Pointer(start + delta * (i / (float)frames), true);
            Step();
        }
        Pointer(start + delta, false);
        Step();
    }
}
