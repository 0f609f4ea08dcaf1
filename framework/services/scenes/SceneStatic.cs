namespace Quenlit.Samples;

/// <summary>Ready-made switches to the battle scene "S1", each taking at least 2 seconds of game time.</summary>
public static class SceneStatic
{
    const float MinSeconds = 2f;

    static SceneManager? _manager;

    /// <summary>The scene manager the switches go through; the manager registry hands over its own.</summary>
    public static SceneManager Manager
    {
        get => _manager ??= new SceneManager();
        set => _manager = value;
    }

    public static void ChangeTo(string sceneName, Action? cb) =>
        Manager.ChangeScene(sceneName, static _ => { }, () => cb?.Invoke(), MinSeconds);

    public static void ChangeToS1(Action? cb) => ChangeTo("S1", cb);

    /// <summary><paramref name="sceneName"/> replaces the loaded scenes and "S1" is added to it.</summary>
    public static void ChangeToS1And(string sceneName, Action? cb) =>
        Manager.ChangeScene(new List<string> { sceneName, "S1" }, static _ => { }, () => cb?.Invoke(), MinSeconds);
}
