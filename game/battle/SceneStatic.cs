using Quenlit;

namespace Ardenhold;

/// <summary>
/// The game's scene switches. Chapter scenes are added next to "S1" and made the active scene, so
/// the units created during a battle belong to the chapter and go with it.
/// </summary>
public static class SceneStatic
{
    static SceneManager Manager => Quenlit.Samples.SceneStatic.Manager;

    public static void AddChapterScene(string sceneName, Action? finish) =>
        Manager.AddScene(sceneName, static _ => { }, finish, 0f, setAsActive: true);

    public static void RemoveChapterScene(string sceneName, Action? finish) =>
        Manager.RemoveScene(sceneName, static _ => { }, finish);

    /// <summary>Why the last addition or removal failed; null when it succeeded.</summary>
    public static string? LastError => Manager.LastError;

    public static void ChangeTo(string sceneName, Action? cb) => Quenlit.Samples.SceneStatic.ChangeTo(sceneName, cb);

    public static void ChangeToS1(Action? cb) => Quenlit.Samples.SceneStatic.ChangeToS1(cb);

    public static void ChangeToS1And(string sceneName, Action? cb) => Quenlit.Samples.SceneStatic.ChangeToS1And(sceneName, cb);
}
