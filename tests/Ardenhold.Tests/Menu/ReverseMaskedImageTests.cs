/*
 * Builds a small canvas in a bare runtime, without the game, and raycasts two screen points to see
 * where an image with an inverted mask takes hits. Both tests step one frame between building the
 * nodes and casting.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ardenhold.Tests;

/// <summary>An image with an inverted mask: it shows, and takes taps, only where the mask around it does not.</summary>
public sealed class ReverseMaskedImageTests : IDisposable
{
    readonly Runtime _rt = new(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "ah-rmi-" + Guid.NewGuid().ToString("N")) });

    public void Dispose() => _rt.Shutdown();

    SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UIRect>();
        canvas.AddBehaviour<UICanvas>();
        return canvas;
    }

    static SceneObject Shade(SceneObject parent)
    {
        var shade = UIRect.CreateNode(parent, "Shade", new(0.5f), new(0.5f), Vector2.Zero, new(800, 800));
        shade.AddBehaviour<UIImage>();
        shade.AddBehaviour<ReverseMaskedImage>();
        return shade;
    }

    // Screen points: the middle of the design area, and 300 units to its right.
    static readonly Vector2 Middle = new(540, 960), Aside = new(840, 960);

    [Fact]
    public void UnderAMaskItIsHitOnlyOutsideTheMasksShape()
    {
        // The ellipse reaches 200 units from the middle and the shade 400. Middle therefore lies
        // inside the hole, while Aside, 300 units out, is past the ellipse but still on the shade.
        var hole = UIRect.CreateNode(Canvas(), "Hole", new(0.5f), new(0.5f), Vector2.Zero, new(400, 400));
        hole.AddBehaviour<UIMask>().Shape = MaskShape.Ellipse;
        var shade = Shade(hole);
        _rt.Step(1 / 60f);

        Assert.True(shade.GetBehaviour<UIImage>()!.OutsideMask);
        Assert.Null(UISystem.Of(_rt).Raycast(Middle));
        Assert.Same(shade, UISystem.Of(_rt).Raycast(Aside)?.Object);
    }

    [Fact]
    public void UnderNoMaskItIsAPlainImage()
    {
        var shade = Shade(Canvas());
        _rt.Step(1 / 60f);

        // The same two points as under the mask; with no mask above it, the whole 800-unit square
        // takes hits.
        Assert.Same(shade, UISystem.Of(_rt).Raycast(Middle)?.Object);
        Assert.Same(shade, UISystem.Of(_rt).Raycast(Aside)?.Object);
    }
}
