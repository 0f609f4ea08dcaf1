using Engine;

namespace Quenlit;

/// <summary>Drives the icons demo: runs <see cref="tool"/> through its targets again every <see cref="every"/> seconds.</summary>
public class IconsDemoCom : Behaviour
{
    public AutoCamIconTool? tool;
    public float every = 3f;

    float _wait;

    protected override void OnFirstFrame()
    {
        if (tool is null)
        {
            Log.Error($"{Owner.Path}: IconsDemoCom needs tool.");
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        _wait -= Clock.DeltaTime;
        if (_wait > 0) return;
        // Never faster than one pass through the targets, so two passes cannot interleave.
        _wait += MathF.Max(every, 0.5f * (tool!.allTargets?.Length ?? 0) + 0.5f);
        tool.AutoRun();
    }
}
