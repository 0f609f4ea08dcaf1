using System.Numerics;

namespace Engine;

public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, Color Background, float Near, float Far)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

public readonly record struct ShapeDraw(ShapeKind Shape, Matrix4x4 World, Color Color);

public readonly record struct TextDraw(string Text, Vector2 Position, float FontSize, Color Color, TextAlignment Alignment);

/// <summary>
/// What one frame shows, gathered from the loaded scenes in load order: the first active camera,
/// every active shape, and every active screen text (later ones on top).
/// </summary>
public sealed class DrawList
{
    public CameraView? Camera { get; private set; }
    public List<ShapeDraw> Shapes { get; } = [];
    public List<TextDraw> Texts { get; } = [];

    /// <summary>Refills this list from the runtime's loaded scenes.</summary>
    public DrawList Collect(Runtime runtime)
    {
        Camera = null;
        Shapes.Clear();
        Texts.Clear();
        var scenes = runtime.Scenes;
        foreach (var scene in scenes.LoadedList) VisitRoots(scene);
        VisitRoots(scenes.Kept);
        return this;
    }

    void VisitRoots(Scene scene)
    {
        foreach (var root in scene.RootList)
            if (!root.IsDestroyed) Visit(root);
    }

    void Visit(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        // The list itself, not the read-only view: its enumerator is a struct, so a frame allocates nothing per object.
        foreach (var b in o.BehaviourList)
        {
            if (!b.Enabled || b.IsDestroyed) continue;
            switch (b)
            {
                case ShapeVisual s:
                    Shapes.Add(new ShapeDraw(s.Shape, o.Transform.LocalToWorld, s.Color));
                    break;
                case ScreenText t when !string.IsNullOrEmpty(t.Text):
                    Texts.Add(new TextDraw(t.Text, t.Position, t.FontSize, t.Color, t.Alignment));
                    break;
                case Camera c when Camera is null:
                    Camera = new CameraView(o.Transform.Position, o.Transform.Rotation, c.FieldOfView, c.Background, c.Near, c.Far);
                    break;
            }
        }
        foreach (var c in o.ChildList) Visit(c);
    }
}
