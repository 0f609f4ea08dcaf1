using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// Bands at the foot of the screen, over every scene, telling the player their progress is at
/// risk: one while the store cannot be written, so the progress of this session will be lost; one
/// when the saved progress could not be read and the game started afresh, until a tap or
/// <see cref="UnreadableSeconds"/>. Dark bands, so the text reads the same over any scene.
/// </summary>
public static class SaveProblemNotice
{
    public const string ObjectName = "SaveProblemNotice";
    public const string UnreadableObjectName = "UnreadableSaveNotice";
    public const string Text = "Progress will not be saved: the data folder cannot be written.";
    public const float UnreadableSeconds = 10f;
    /// <summary>Below the test ads' screens, above the game's own canvases.</summary>
    public const int SortOrder = 31000;

    public static readonly Color TextColor = new(1f, 0.54f, 0.48f);
    public static readonly Color BandColor = new(0.08f, 0.08f, 0.1f);

    const float FontSize = 34f;
    const float Padding = 24f;
    // The write notice takes the foot of the screen; the read notice sits above it, so both show when both apply.
    const float WriteBandHeight = 150f;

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
        Band(runtime, ObjectName, Text, 0f, WriteBandHeight);
    }

    /// <summary>What the read notice says: where the unreadable progress was kept, or that it could not be.</summary>
    /// <remarks>The path gets a line of its own: it is longer than the screen is wide.</remarks>
    public static string UnreadableText(string storePath, string? copyPath) => copyPath is not null
        ? $"Your saved progress could not be read; a copy was kept as\n{copyPath}"
        : $"Your saved progress could not be read, nor copied aside:\n{storePath}";

    /// <summary>What the notice says when some fields of a record could not be used: where the original was kept, or that it could not be.</summary>
    public static string RepairedText(string storePath, string? copyPath) => copyPath is not null
        ? $"Part of your saved progress could not be read and was reset; the original was kept as\n{copyPath}"
        : $"Part of your saved progress could not be read and was reset, and could not be copied aside:\n{storePath}";

    /// <summary>Shows that saved progress could not be read, until a tap or <see cref="UnreadableSeconds"/> of real time.</summary>
    public static void ShowUnreadable(Runtime runtime, string storePath, string? copyPath) => ShowRead(runtime, UnreadableText(storePath, copyPath));

    /// <summary>Shows that part of a record could not be read and was reset, as <see cref="ShowUnreadable"/> does.</summary>
    public static void ShowRepaired(Runtime runtime, string storePath, string? copyPath) => ShowRead(runtime, RepairedText(storePath, copyPath));

    // One band for every read problem of the run: a later one is added under those still shown,
    // and the band stays its full time from then.
    static void ShowRead(Runtime runtime, string text)
    {
        if (runtime.Scenes.Kept.Find(UnreadableObjectName) is { } shown && shown.GetBehaviourInChildren<UILabel>() is { } label)
        {
            if (label.Text != text && !label.Text.Contains(text + "\n", StringComparison.Ordinal) && !label.Text.EndsWith("\n" + text, StringComparison.Ordinal))
            {
                label.Text += "\n" + text;
                FitHeight(label);
            }
            shown.GetBehaviour<DismissOnTap>()?.Restart();
            return;
        }
        var root = Band(runtime, UnreadableObjectName, text, WriteBandHeight + 4f, 0f);
        root.AddBehaviour<DismissOnTap>().Seconds = UnreadableSeconds;
    }

    // A canvas of its own with one dark band across the screen, its text wrapped inside; a height
    // of 0 fits the band to the text. Presses go through to the game.
    static SceneObject Band(Runtime runtime, string name, string text, float bottom, float height)
    {
        var root = new SceneObject(name);
        runtime.Scenes.KeepAcrossScenes(root);
        root.AddBehaviour<UIRect>();
        var canvas = root.AddBehaviour<UICanvas>();
        canvas.SortOrder = SortOrder;
        canvas.OverrideSorting = true;
        var band = UIRect.CreateNode(root, "Band", new(0, 0), new(1, 0), new(0, bottom), new(0, height), new(0.5f, 0));
        var image = band.AddBehaviour<UIImage>();
        image.Color = BandColor;
        image.PointerTarget = false;
        var node = UIRect.CreateNode(band, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new(-2 * Padding, -2 * Padding));
        var label = node.AddBehaviour<UILabel>();
        label.Text = text;
        label.FontSize = FontSize;
        label.Color = TextColor;
        label.Wrap = true;
        label.Horizontal = HorizontalAlign.Center;
        label.Vertical = VerticalAlign.Middle;
        label.PointerTarget = false;
        if (height <= 0) FitHeight(label);
        return root;
    }

    // The band under the label grows or shrinks to the wrapped text; the canvas matches the design
    // width, whatever the window's shape.
    static void FitHeight(UILabel label)
    {
        var fit = label.Settings with { Overflow = TextOverflow.Overflow };
        var textHeight = TextEngine.Shared.Measure(label.Text, fit, new Vector2(DesignViewport.DesignSize.X - 2 * Padding, 0)).Y;
        UIRect.Of(label.Owner.Parent!).Size = new Vector2(0, textHeight + 2 * Padding);
    }

    /// <summary>Takes its object away at the first press or after <see cref="Seconds"/> of real time.</summary>
    sealed class DismissOnTap : Behaviour
    {
        public float Seconds;
        float _since = float.NaN;

        public void Restart() => _since = float.NaN;

        protected override void OnFrame()
        {
            var now = Runtime.Time.UnscaledTime;
            if (float.IsNaN(_since)) _since = now;
            if (Runtime.Input.PointerPressed || now - _since >= Seconds) Owner.Destroy();
        }
    }
}
