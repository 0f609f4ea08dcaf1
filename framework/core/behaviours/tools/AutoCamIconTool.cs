using Engine;
using Quenlit;

/// <summary>
/// A development tool: shows its targets one at a time, half a second of game time apart, so a
/// camera can capture each alone as an icon. Start it with <see cref="AutoRun"/>.
/// </summary>
public class AutoCamIconTool : Behaviour
{
    public CameraCapture? camCapture;
    public SceneObject[]? allTargets;

    protected override void OnFirstFrame()
    {
        if (allTargets is null || allTargets.Length == 0) allTargets = [.. Owner.Children];
    }

    public void AutoRun()
    {
        if (allTargets is null) return;
        for (var i = 0; i < allTargets.Length; i++) DelayCam(allTargets[i], i * 0.5f);
    }

    /// <summary>After <paramref name="delay"/> seconds of game time, shows <paramref name="go"/> alone.</summary>
    public void DelayCam(SceneObject go, float delay)
    {
        SupportBehavior.AddCallbackAfter(delay, () =>
        {
            DisableAllChild();
            if (go.Alive()) go.SetActive(true);
        });
    }

    public void DisableAllChild()
    {
        if (allTargets is null) return;
        foreach (var t in allTargets)
            if (t.Alive()) t.SetActive(false);
    }
}
