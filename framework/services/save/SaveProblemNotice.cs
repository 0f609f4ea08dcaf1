using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// A line at the foot of the screen, over every scene, while the store cannot be written, so the
/// player knows the progress of this session will be lost.
/// </summary>
public static class SaveProblemNotice
{
    public const string ObjectName = "SaveProblemNotice";
    public const string Text = "Progress will not be saved: the data folder cannot be written.";

    /// <summary>Shows the notice for a write problem, or takes it away when <paramref name="problem"/> is null.</summary>
    public static void Apply(Runtime runtime, string? problem)
    {
        var existing = runtime.Scenes.Kept.Find(ObjectName);
        if (problem is null)
        {
            if (existing is not null) existing.Destroy();
            return;
        }
        if (existing is not null) return;
        var obj = new SceneObject(ObjectName);
        runtime.Scenes.KeepAcrossScenes(obj);
        var text = obj.AddBehaviour<ScreenText>();
        text.Text = S0.Wrap(Text, 44);
        text.FontSize = 36;
        text.Position = new Vector2(540, 1760);
        text.Alignment = TextAlignment.Center;
        text.Color = new Color(1f, 0.54f, 0.48f);
    }
}
