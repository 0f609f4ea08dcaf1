using Engine;

namespace Quenlit;

/// <summary>
/// The entry behaviour of a scene: started once by the start-up when the switch to its scene has
/// finished. Until its first screen is shown (<see cref="FirstScreenShown"/>) the entry is still
/// part of the start: a content file it cannot read stops the start, shown in
/// <see cref="errorText"/> and counted as a failed start-up; after that a broken file is the
/// concern of whoever reads it.
/// </summary>
public class SceneEnter : Behaviour
{
    /// <summary>Where a start-up error is shown to the player, when the scene has such a text.</summary>
    public ScreenText? errorText;

    /// <summary>The widest error line, in characters, before it is broken.</summary>
    public int errorLineLength = 44;

    readonly StartupErrorShown _shownError = new();
    Action<string, Exception>? _onBroken;
    ResourceStore? _watched;
    int _shownFrame = -1;

    public virtual void Init() { }

    /// <summary>True from the start of the entry until the frame after its first screen was shown.</summary>
    public bool IsEntering => _watched is not null;

    internal void BeginEntry()
    {
        EndEntry();
        _watched = Runtime.Resources;
        _onBroken ??= OnBroken;
        _watched.Broken += _onBroken;
    }

    /// <summary>
    /// Tells the entry of the current scene that the game's first screen is up. What it made in
    /// this frame starts on the next, reading its own files: the entry ends after that frame.
    /// </summary>
    public static void FirstScreenShown()
    {
        if (!Runtime.HasCurrent || Runtime.Current.Scenes.FindBehaviour<SceneEnter>() is not { IsEntering: true } enter) return;
        if (enter._shownFrame < 0) enter._shownFrame = enter.Runtime.Time.FrameCount;
    }

    void OnBroken(string path, Exception e) => StartupFailure.Report("A file the game cannot start without could not be read: " + e.Message);

    void EndEntry()
    {
        if (_watched is not null && _onBroken is not null) _watched.Broken -= _onBroken;
        _watched = null;
        _shownFrame = -1;
    }

    protected override void OnLateFrame()
    {
        if (_shownFrame >= 0 && Runtime.Time.FrameCount > _shownFrame) EndEntry();
    }

    protected override void OnFrame()
    {
        if (_shownError.Changed(errorLineLength) is { } text) ShowStartupError(text);
    }

    /// <summary>Shows the start-up failure, broken into lines; by default in <see cref="errorText"/>.</summary>
    protected virtual void ShowStartupError(string text)
    {
        if (errorText.Alive()) errorText!.Text = text;
    }

    protected override void OnDestroyed() => EndEntry();
}

/// <summary>The start-up failure to show, once it is known, broken into lines.</summary>
internal sealed class StartupErrorShown
{
    string? _shown;

    /// <summary>The failure's text when it is new since the last call; null otherwise.</summary>
    public string? Changed(int lineLength)
    {
        var text = StartupFailure.Text;
        if (text is null || text == _shown) return null;
        _shown = text;
        return S0.Wrap(text, lineLength);
    }
}
