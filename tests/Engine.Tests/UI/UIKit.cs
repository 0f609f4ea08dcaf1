using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees in code over a fresh runtime.</summary>
sealed class UIKit : IDisposable
{
    public UIKit()
    {
        Rig = new Rig();
        Driver = new UIDriver(Rig.Rt);
    }

    public Rig Rig { get; }
    public Runtime Rt => Rig.Rt;
    public UIDriver Driver { get; }
    public UISystem System => UISystem.Of(Rt);

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddBehaviour<UIRect>();
        o.AddBehaviour<UICanvas>().SortOrder = sortOrder;
        return o;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIRect.CreateNode(parent, name, anchorMin, anchorMax, position, size, pivot);

    /// <summary>A box of a given size whose centre sits at a point of the parent (from its lower left).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 center, Vector2 size) =>
        Node(parent, name, Vector2.Zero, Vector2.Zero, center, size);

    public static UIImage Image(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = Box(parent, name, center, size);
        return o.AddBehaviour<UIImage>();
    }

    public static (UIButton Button, List<string> Clicks) Button(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var img = Image(parent, name, center, size);
        var b = img.Owner.AddBehaviour<UIButton>();
        var clicks = new List<string>();
        b.Clicked += () => clicks.Add(name);
        return (b, clicks);
    }

    /// <summary>A canvas-space point (from the lower left) as a screen point (from the top left), on the design-size screen.</summary>
    public static Vector2 Screen(float x, float y) => new(x, 1920 - y);

    public void Step(int frames = 1) => Driver.Step(frames);

    public void Dispose() => Rig.Dispose();
}
