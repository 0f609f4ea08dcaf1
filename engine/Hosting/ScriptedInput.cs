namespace Engine;

/// <summary>
/// Input for a headless run from a script: each <see cref="Then"/> adds the events of one frame,
/// delivered in order before that frame; frames after the script get none.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<InputEvent[]> _frames = new();

    /// <summary>Frames still to deliver.</summary>
    public int Remaining => _frames.Count;

    /// <summary>Adds the next frame's events (none: a frame with no input).</summary>
    public ScriptedInput Then(params InputEvent[] events)
    {
        _frames.Enqueue(events);
        return this;
    }

    public void Deliver(Runtime runtime)
    {
        if (!_frames.TryDequeue(out var events)) return;
        foreach (var e in events) runtime.Input.Push(e);
    }
}
