using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>
/// Frames of running tweens at three counts: each object moves back and forth, every tenth also
/// follows a curved path facing along it, every twentieth plays a two-step sequence, all endless.
/// The cost should grow with the count.
/// </summary>
static class TweenBench
{
    public static void Run(string folder, int frames, int warmup)
    {
        foreach (var count in new[] { 1_000, 4_000, 16_000 })
        {
            var rt = new Runtime(new RuntimeOptions { DataFolder = folder, ContentFolder = folder });
            for (var i = 0; i < count; i++)
            {
                var o = new SceneObject("Tweened" + i);
                o.Transform.MoveLocalTo(new Vector3(i % 50, 1, 0), 1 + i % 7 * 0.1f).SetLoops(Tween.Infinite, LoopKind.Yoyo);
                if (i % 10 == 0)
                {
                    o.Transform.PathTo([new Vector3(0, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, 0)], 2, PathKind.CatmullRom)
                        .FaceAlongPath().SetLoops(Tween.Infinite, LoopKind.Yoyo);
                }
                if (i % 20 == 0)
                    Tween.Sequence().Append(o.Transform.ScaleTo(2, 0.5f)).Append(o.Transform.ScaleTo(1, 0.5f)).SetLoops(Tween.Infinite);
            }
            var running = 0;
            var (times, bytes) = Timings.MeasureSteps(rt, warmup, frames, () => running = rt.Tweens.Count);
            rt.Shutdown();
            Timings.Report($"frame step with {running} running tweens", times);
            Timings.ReportBytes($"allocated per frame with {running} running tweens", bytes, frames);
        }
    }
}
