using System.Numerics;

namespace Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the scene, in screen order.</summary>
    Screen,
    /// <summary>Drawn over the scene like <see cref="Screen"/>, and placed in the world in front of its camera for conversions.</summary>
    Camera,
}

/// <summary>
/// Draws the UI below it. A root canvas (none above it) covers the screen: its units are design
/// units scaled from <see cref="ReferenceSize"/> to the screen, matching the width, the height or
/// a blend of both (<see cref="MatchWidthOrHeight"/>: 0 width, 1 height). A canvas inside another
/// one draws with it unless it overrides the sorting, when it becomes its own layer at
/// <see cref="SortOrder"/>. Canvases draw and take the pointer in sort order, then in hierarchy order.
/// </summary>
public sealed class UICanvas : Visual
{
    public UICanvas() : base(DrawPass.UI) { }

    Vector2 _canvasSize;
    int _seenVersion = -1;
    UICanvas? _parentCanvas;

    public CanvasMode Mode { get; set; } = CanvasMode.Screen;

    /// <summary>The camera of a <see cref="CanvasMode.Camera"/> canvas.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance in front of the camera at which a camera canvas stands, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>A nested canvas with its own <see cref="SortOrder"/>; root canvases always have one.</summary>
    public bool OverrideSorting { get; set; }

    public int SortOrder { get; set; }

    public Vector2 ReferenceSize { get; set; } = DesignViewport.DesignSize;

    /// <summary>0 scales by width, 1 by height, in between a blend (in powers of two).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The screen in design units the canvas covers; null: the host's design area.</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    public bool IsRoot => ParentCanvas is null;

    /// <summary>The nearest canvas above this one.</summary>
    public UICanvas? ParentCanvas
    {
        get
        {
            if (_seenVersion != SceneObject.HierarchyVersion)
            {
                _parentCanvas = Owner.Parent?.GetBehaviourInParents<UICanvas>(includeInactive: true);
                _seenVersion = SceneObject.HierarchyVersion;
            }
            return _parentCanvas;
        }
    }

    /// <summary>The root canvas this one belongs to (itself at a root).</summary>
    public UICanvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as its own layer.</summary>
    public bool IsLayer => IsRoot || OverrideSorting;

    /// <summary>The sort order it draws at: its own when it is a layer, else its layer's.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            var c = this;
            while (!c.IsLayer) c = c.ParentCanvas!;
            return c.SortOrder;
        }
    }

    /// <summary>The screen's size in design units.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (ScreenSizeOverride is { } s) return s;
            var rt = Owner?.Scene?.Runtime;
            if (rt is null) return DesignViewport.DesignSize;
            var v = HostServices.Of(rt).Viewport;
            return v.Scale > 0 ? DesignViewport.DesignSize : Vector2.Zero;
        }
    }

    /// <summary>Design units per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            var reference = ReferenceSize;
            if (!(screen.X > 0 && screen.Y > 0 && reference.X > 0 && reference.Y > 0)) return 1f;
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            var lw = MathF.Log2(screen.X / reference.X);
            var lh = MathF.Log2(screen.Y / reference.Y);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>The root canvas's size in its own units (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var size = ScreenSize / ScaleFactor;
            if (size != _canvasSize)
            {
                _canvasSize = size;
                Owner.GetBehaviour<UIRect>()?.MarkDirty();
            }
            return size;
        }
    }

    /// <summary>Canvas space (origin lower left, +Y up) to screen design units (origin top left, +Y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var root = RootCanvas;
        var k = root.ScaleFactor;
        return new Vector2(canvas.X * k, (root.CanvasSize.Y - canvas.Y) * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var root = RootCanvas;
        var k = root.ScaleFactor;
        return new Vector2(screen.X / k, root.CanvasSize.Y - screen.Y / k);
    }

    protected internal override void OnEnabled()
    {
        UIRect.Of(Owner);
        UISystem.Of(Owner.Scene!.Runtime).Add(this);
    }

    protected internal override void OnDisabled() => UISystem.Of(Owner.Scene!.Runtime).Remove(this);

    // The first canvas to run in a frame runs the UI's pointer events for every canvas; the first
    // late hook brings the layout and rectangles up to date before the frame is drawn.
    protected internal override void OnFrame() => UISystem.Of(Owner.Scene!.Runtime).FrameTick();

    protected internal override void OnLateFrame() => UISystem.Of(Owner.Scene!.Runtime).LateTick();
}

/// <summary>
/// Fades, locks or lets the pointer through everything below its object: the alphas of the groups
/// above a graphic multiply, and one non-interactable or non-blocking group is enough.
/// </summary>
public sealed class UICanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False: buttons and other controls below ignore the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: nothing below is hit by the pointer, which passes to what lies under.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The combined effect of every enabled group at or above <paramref name="o"/>.</summary>
    public static (float Alpha, bool Interactable, bool BlocksPointer) Combined(SceneObject o)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var p = o; p is not null; p = p.Parent)
            foreach (var b in p.BehaviourList)
                if (b is UICanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    interactable &= g.Interactable;
                    blocks &= g.BlocksPointer;
                }
        return (alpha, interactable, blocks);
    }
}

/// <summary>
/// The screen's safe area: the part not covered by notches and rounded corners, as insets from
/// the screen's edges in design units. A desktop has none; tests set them.
/// </summary>
public sealed class SafeArea
{
    public static SafeArea Of(Runtime runtime) => UISystem.Of(runtime).SafeArea;

    /// <summary>Left, top, right and bottom insets in design units.</summary>
    public Vector4 Insets { get; set; }

    /// <summary>The safe part of the screen in design units (origin top left).</summary>
    public DesignRect Rect(Vector2 screen) =>
        new(Insets.X, Insets.Y, Math.Max(0, screen.X - Insets.X - Insets.Z), Math.Max(0, screen.Y - Insets.Y - Insets.W));
}

/// <summary>Keeps its rectangle over the safe area of the screen (stretched over its parent, less the insets).</summary>
public sealed class SafeAreaFit : Behaviour
{
    Vector4 _applied = new(float.NaN);

    protected internal override void OnEnabled() => Apply();
    protected internal override void OnLateFrame() => Apply();

    /// <summary>Fits the rectangle now.</summary>
    public void Apply()
    {
        var rt = Owner.Scene?.Runtime;
        if (rt is null) return;
        var insets = SafeArea.Of(rt).Insets;
        if (insets == _applied) return;
        _applied = insets;
        var rect = UIRect.Of(Owner);
        var k = rect.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Insets are on the screen, top down; the rectangle's offsets are in canvas units, bottom up.
        rect.OffsetMin = new Vector2(insets.X / k, insets.W / k);
        rect.OffsetMax = new Vector2(-insets.Z / k, -insets.Y / k);
    }

    /// <summary>
    /// Stretches a rectangle whose parent fills this one over the whole screen, strips outside the
    /// safe area included, centred on the screen (backgrounds that must not show the insets).
    /// </summary>
    public void FitOutside(UIRect rect)
    {
        var rt = Owner.Scene?.Runtime;
        var insets = rt is null ? Vector4.Zero : SafeArea.Of(rt).Insets;
        var k = UIRect.Of(Owner).Canvas?.RootCanvas.ScaleFactor ?? 1f;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(-insets.X / k, -insets.W / k);
        rect.OffsetMax = new Vector2(insets.Z / k, insets.Y / k);
    }
}
