using System.Numerics;

namespace Engine.UI;

/// <summary>What an object asks of a layout along one axis (0 horizontal, 1 vertical); -1 leaves a value to others.</summary>
public interface ILayoutSource
{
    float MinSize(int axis);
    float PreferredSize(int axis);
    float FlexibleSize(int axis);
}

/// <summary>Something that places or sizes rectangles when the layout runs.</summary>
internal interface ILayoutController
{
    /// <summary>Sets its own size (fitters) before its children are placed.</summary>
    void SizeSelf();

    /// <summary>Places and sizes its children (groups).</summary>
    void ArrangeChildren();
}

/// <summary>
/// The layout pass. A change that can move or resize laid-out rectangles marks the topmost
/// object of its chain of layout groups and fitters; once per frame (in the late hooks) each
/// marked subtree is rebuilt, top down. <see cref="RebuildNow"/> rebuilds a subtree at once.
/// </summary>
public sealed class UILayout
{
    readonly List<UIRect> _pending = [];
    readonly List<UIRect> _batch = [];
    readonly List<ILayoutController> _controllers = [];
    readonly List<UIRect> _watchers = [];
    bool _running;
    int _seenVersion = -1;

    internal UILayout() { }

    /// <summary>Subtrees waiting for the next pass.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Rectangles rebuilt by the last pass, for checks that the pass does only what changed.</summary>
    public int LastPassRebuilt { get; private set; }

    internal void Register(ILayoutController c)
    {
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    internal void Unregister(ILayoutController c) => _controllers.Remove(c);

    internal void Watch(UIRect r)
    {
        if (!_watchers.Contains(r)) _watchers.Add(r);
    }

    internal void Unwatch(UIRect r) => _watchers.Remove(r);

    /// <summary>Marks what must be laid out again because <paramref name="changed"/> changed its size or layout values.</summary>
    public static void MarkForRebuild(UIRect changed)
    {
        var rt = changed.Owner?.Scene?.Runtime;
        if (rt is null) return;
        var layout = UISystem.Of(rt).Layout;
        if (layout._running) return;
        var top = LayoutRoot(changed.Owner!);
        if (top is null) return;
        var r = top.GetBehaviour<UIRect>();
        if (r is not null && !layout._pending.Contains(r)) layout._pending.Add(r);
    }

    /// <summary>The highest object whose layout depends on <paramref name="o"/>: up through parents that hold groups or fitters.</summary>
    static SceneObject? LayoutRoot(SceneObject o)
    {
        SceneObject? top = IsController(o) ? o : null;
        for (var p = o.Parent; p is not null && IsController(p); p = p.Parent) top = p;
        return top;
    }

    static bool IsController(SceneObject o)
    {
        foreach (var b in o.BehaviourList)
            if (b is ILayoutController && b.Enabled && !b.IsDestroyed) return true;
        return false;
    }

    internal void RunPending()
    {
        // A child added, removed, moved or switched can change any group's layout.
        if (_seenVersion != SceneObject.HierarchyVersion)
        {
            _seenVersion = SceneObject.HierarchyVersion;
            foreach (var c in _controllers)
                if (c is Behaviour b && b.Owner?.GetBehaviour<UIRect>() is { } r) MarkForRebuild(r);
        }
        LastPassRebuilt = 0;
        if (_pending.Count > 0)
        {
            _batch.Clear();
            _batch.AddRange(_pending);
            _pending.Clear();
            foreach (var r in _batch)
            {
                if (r.IsDestroyed || !r.Owner.ActiveInHierarchy) continue;
                // A subtree inside another marked one is rebuilt with it.
                var nested = false;
                foreach (var other in _batch)
                    if (other != r && r.Owner.IsDescendantOf(other.Owner)) { nested = true; break; }
                if (!nested) LastPassRebuilt += RebuildTree(r.Owner, this);
            }
        }
        // Size-changed listeners hear of sizes the layout or anything else changed this frame.
        for (var i = 0; i < _watchers.Count; i++) _watchers[i].Resolve();
    }

    /// <summary>Lays out the subtree at <paramref name="root"/> now.</summary>
    public static void RebuildNow(SceneObject root)
    {
        var rt = root.Scene?.Runtime;
        if (rt is null) { RebuildTree(root, null); return; }
        var layout = UISystem.Of(rt).Layout;
        layout.LastPassRebuilt = RebuildTree(root, layout);
    }

    static int RebuildTree(SceneObject root, UILayout? layout)
    {
        var was = layout?._running ?? false;
        if (layout is not null) layout._running = true;
        try { return Walk(root); }
        finally { if (layout is not null) layout._running = was; }
    }

    static int Walk(SceneObject o)
    {
        if (!o.ActiveSelf) return 0;
        var count = 0;
        // Sizes the layout itself sets are taken in here, while marking is off, so they do not call for another pass.
        o.GetBehaviour<UIRect>()?.Resolve();
        var list = o.BehaviourList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController c && list[i].Enabled && !list[i].IsDestroyed) { Guard(list[i], c, arrange: false); count++; }
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController c && list[i].Enabled && !list[i].IsDestroyed) Guard(list[i], c, arrange: true);
        o.GetBehaviour<UIRect>()?.Resolve();
        foreach (var k in o.ChildList) count += Walk(k);
        return count;
    }

    // Called directly, not through a delegate, so a layout pass allocates nothing.
    static void Guard(Behaviour b, ILayoutController c, bool arrange)
    {
        try
        {
            if (arrange) c.ArrangeChildren();
            else c.SizeSelf();
        }
        catch (Exception e) { UIErrors.Report(b, "laying out", e); }
    }

    // ---- sizes of an object ----

    /// <summary>The min, preferred and flexible size of an object along an axis, from its layout sources (the largest each); with none, zero and no flexibility.</summary>
    public static (float Min, float Preferred, float Flexible) SizesOf(SceneObject o, int axis)
    {
        float min = 0, pref = 0, flex = 0;
        var minSet = false;
        var prefSet = false;
        var flexSet = false;
        UILayoutElement? element = null;
        foreach (var b in o.BehaviourList)
        {
            if (!b.Enabled || b.IsDestroyed) continue;
            if (b is UILayoutElement e) { element = e; continue; }
            if (b is not ILayoutSource s) continue;
            var m = s.MinSize(axis);
            var p = s.PreferredSize(axis);
            var f = s.FlexibleSize(axis);
            if (m >= 0) { min = minSet ? Math.Max(min, m) : m; minSet = true; }
            if (p >= 0) { pref = prefSet ? Math.Max(pref, p) : p; prefSet = true; }
            if (f >= 0) { flex = flexSet ? Math.Max(flex, f) : f; flexSet = true; }
        }
        // A layout element's own values win over what the others ask.
        if (element is not null)
        {
            var m = element.MinSize(axis);
            var p = element.PreferredSize(axis);
            var f = element.FlexibleSize(axis);
            if (m >= 0) min = m;
            if (p >= 0) pref = p;
            if (f >= 0) flex = f;
        }
        return (min, Math.Max(min, pref), flex);
    }

    /// <summary>Whether a layout group should leave the object alone.</summary>
    public static bool Ignored(SceneObject o) =>
        !o.ActiveSelf || o.GetBehaviour<UILayoutElement>() is { Enabled: true, IgnoreLayout: true } || o.GetBehaviour<UIRect>() is null;
}

/// <summary>Overrides what its object asks of a layout; -1 leaves a value to the object's other sources.</summary>
public sealed class UILayoutElement : Behaviour, ILayoutSource
{
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;

    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }

    /// <summary>Layout groups skip this object.</summary>
    public bool IgnoreLayout { get => _ignore; set { if (_ignore != value) { _ignore = value; Mark(); } } }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Mark();
    }

    void Mark()
    {
        if (Owner?.GetBehaviour<UIRect>() is { } r) UILayout.MarkForRebuild(r);
    }

    public float MinSize(int axis) => axis == 0 ? _minW : _minH;
    public float PreferredSize(int axis) => axis == 0 ? _prefW : _prefH;
    public float FlexibleSize(int axis) => axis == 0 ? _flexW : _flexH;
}

/// <summary>Left, right, top and bottom padding in UI units.</summary>
public record struct UIPadding(float Left, float Right, float Top, float Bottom)
{
    internal float Start(int axis) => axis == 0 ? Left : Top;
    internal float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}

public enum UIAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>The shared workings of the layout groups: padding, alignment and the placing of a child.</summary>
public abstract class UILayoutGroup : Behaviour, ILayoutSource, ILayoutController
{
    UIPadding _padding;
    UIAlignment _alignment = UIAlignment.UpperLeft;
    readonly List<SceneObject> _children = [];

    public UIPadding Padding { get => _padding; set { _padding = value; Mark(); } }
    public UIAlignment ChildAlignment { get => _alignment; set { _alignment = value; Mark(); } }

    protected UIRect Rect => UIRect.Of(Owner);

    protected void Mark()
    {
        if (Owner?.GetBehaviour<UIRect>() is { } r) UILayout.MarkForRebuild(r);
    }

    protected internal override void OnEnabled()
    {
        UISystem.Of(Owner.Scene!.Runtime).Layout.Register(this);
        Mark();
    }

    protected internal override void OnDisabled()
    {
        UISystem.Of(Owner.Scene!.Runtime).Layout.Unregister(this);
        Mark();
    }

    /// <summary>The children it lays out, in sibling order.</summary>
    protected List<SceneObject> LaidOut()
    {
        _children.Clear();
        foreach (var c in Owner.ChildList)
            if (!UILayout.Ignored(c)) _children.Add(c);
        return _children;
    }

    /// <summary>0 at the start (left or top), 0.5 centred, 1 at the end, along an axis.</summary>
    protected float AlignmentFraction(int axis)
    {
        var i = (int)_alignment;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f;
    }

    /// <summary>Places a child's rectangle by its distance from the parent's left or top edge along an axis, and its size.</summary>
    protected static void Place(UIRect child, int axis, float fromStart, float size)
    {
        // Anchored at the parent's upper left, so distances run right and down.
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        var s = child.Size;
        var p = child.AnchoredPosition;
        if (axis == 0) { s.X = size; p.X = fromStart + size * child.Pivot.X; }
        else { s.Y = size; p.Y = -fromStart - size * (1 - child.Pivot.Y); }
        child.Size = s;
        child.AnchoredPosition = p;
    }

    /// <summary>Where the content of a given extent starts along an axis, after padding and alignment.</summary>
    protected float StartOffset(int axis, float contentExtent)
    {
        var available = Rect.Rect.Size[axis] - _padding.Total(axis);
        return _padding.Start(axis) + (available - contentExtent) * AlignmentFraction(axis);
    }

    public virtual float MinSize(int axis) => Sizes(axis).Min;
    public virtual float PreferredSize(int axis) => Sizes(axis).Preferred;
    public virtual float FlexibleSize(int axis) => -1;

    protected abstract (float Min, float Preferred) Sizes(int axis);

    void ILayoutController.SizeSelf() { }
    void ILayoutController.ArrangeChildren() => Arrange();

    protected abstract void Arrange();
}

/// <summary>Lays its children out in a row (horizontal) or a column (vertical), with spacing between them.</summary>
public abstract class UILineLayout : UILayoutGroup
{
    float _spacing;
    bool _controlW, _controlH, _expandW, _expandH;

    public float Spacing { get => _spacing; set { _spacing = value; Mark(); } }

    /// <summary>The group sets its children's widths (else each keeps its own).</summary>
    public bool ControlChildWidth { get => _controlW; set { _controlW = value; Mark(); } }
    public bool ControlChildHeight { get => _controlH; set { _controlH = value; Mark(); } }

    /// <summary>Children share spare width as if each were flexible.</summary>
    public bool ExpandChildWidth { get => _expandW; set { _expandW = value; Mark(); } }
    public bool ExpandChildHeight { get => _expandH; set { _expandH = value; Mark(); } }

    protected abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? _controlW : _controlH;
    bool Expands(int axis) => axis == 0 ? _expandW : _expandH;

    (float Min, float Pref, float Flex) ChildSizes(SceneObject c, int axis)
    {
        if (!Controls(axis))
        {
            var own = c.GetBehaviour<UIRect>()!.Rect.Size[axis];
            return (own, own, Expands(axis) ? 1 : 0);
        }
        var (min, pref, flex) = UILayout.SizesOf(c, axis);
        return (min, pref, Math.Max(flex, Expands(axis) ? 1 : 0));
    }

    protected override (float Min, float Preferred) Sizes(int axis)
    {
        var kids = LaidOut();
        float min = 0, pref = 0;
        var along = axis == MainAxis;
        for (var i = 0; i < kids.Count; i++)
        {
            var (m, p, _) = ChildSizes(kids[i], axis);
            if (along) { min += m; pref += p; }
            else { min = Math.Max(min, m); pref = Math.Max(pref, p); }
        }
        if (along && kids.Count > 1) { min += _spacing * (kids.Count - 1); pref += _spacing * (kids.Count - 1); }
        var pad = Padding.Total(axis);
        return (min + pad, pref + pad);
    }

    protected override void Arrange()
    {
        var kids = LaidOut();
        if (kids.Count == 0) return;
        ArrangeAlong(kids);
        ArrangeAcross(kids);
    }

    void ArrangeAlong(List<SceneObject> kids)
    {
        var axis = MainAxis;
        var available = Rect.Rect.Size[axis] - Padding.Total(axis) - _spacing * (kids.Count - 1);
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        foreach (var c in kids)
        {
            var (m, p, f) = ChildSizes(c, axis);
            sumMin += m; sumPref += p; sumFlex += f;
        }
        // Below the preferred total the children shrink toward their minimums; above it the flexible ones share the rest.
        var toPref = sumPref > sumMin ? Math.Clamp((available - sumMin) / (sumPref - sumMin), 0, 1) : 1f;
        var spare = Math.Max(0, available - sumPref);
        var used = 0f;
        Span<float> sizes = kids.Count <= 256 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            var (m, p, f) = ChildSizes(kids[i], axis);
            var s = m + (p - m) * toPref;
            if (sumFlex > 0 && Controls(axis)) s += spare * f / sumFlex;
            sizes[i] = s;
            used += s;
        }
        used += _spacing * (kids.Count - 1);
        var pos = Controls(axis) && sumFlex > 0 ? Padding.Start(axis) : StartOffset(axis, used);
        for (var i = 0; i < kids.Count; i++)
        {
            Place(kids[i].GetBehaviour<UIRect>()!, axis, pos, sizes[i]);
            pos += sizes[i] + _spacing;
        }
    }

    void ArrangeAcross(List<SceneObject> kids)
    {
        var axis = 1 - MainAxis;
        var available = Rect.Rect.Size[axis] - Padding.Total(axis);
        foreach (var c in kids)
        {
            var (m, p, f) = ChildSizes(c, axis);
            var size = Controls(axis) ? (f > 0 ? Math.Max(m, available) : Math.Clamp(available, m, Math.Max(m, p))) : p;
            Place(c.GetBehaviour<UIRect>()!, axis, StartOffset(axis, size), size);
        }
    }
}

public sealed class UIHorizontalLayout : UILineLayout
{
    protected override int MainAxis => 0;
}

public sealed class UIVerticalLayout : UILineLayout
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumns, FixedRows }

/// <summary>Lays its children out in cells of one size, row by row from the upper left.</summary>
public sealed class UIGridLayout : UILayoutGroup
{
    Vector2 _cell = new(100, 100), _spacing;
    GridConstraint _constraint;
    int _count = 2;

    public Vector2 CellSize { get => _cell; set { _cell = value; Mark(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Mark(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; Mark(); } }

    /// <summary>The number of columns or rows the constraint fixes (at least 1).</summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); Mark(); } }

    /// <summary>Columns and rows for <paramref name="n"/> children.</summary>
    public (int Columns, int Rows) Grid(int n)
    {
        if (n == 0) return (0, 0);
        int cols;
        switch (_constraint)
        {
            case GridConstraint.FixedColumns: cols = _count; break;
            case GridConstraint.FixedRows: cols = (n + _count - 1) / _count; break;
            default:
                var width = Rect.Rect.Width - Padding.Total(0);
                cols = Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
                break;
        }
        cols = Math.Clamp(cols, 1, n);
        return (cols, (n + cols - 1) / cols);
    }

    protected override (float Min, float Preferred) Sizes(int axis)
    {
        var n = LaidOut().Count;
        int lines;
        if (axis == 0)
            lines = _constraint switch
            {
                GridConstraint.FixedColumns => Math.Min(_count, n),
                GridConstraint.FixedRows => (n + _count - 1) / _count,
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
        else lines = Grid(n).Rows;
        var extent = lines * _cell[axis] + Math.Max(0, lines - 1) * _spacing[axis] + Padding.Total(axis);
        var min = axis == 0 && _constraint == GridConstraint.Flexible ? _cell.X + Padding.Total(0) : extent;
        return (min, extent);
    }

    protected override void Arrange()
    {
        var kids = LaidOut();
        var (cols, rows) = Grid(kids.Count);
        if (cols == 0) return;
        var usedW = cols * _cell.X + (cols - 1) * _spacing.X;
        var usedH = rows * _cell.Y + (rows - 1) * _spacing.Y;
        var x0 = StartOffset(0, usedW);
        var y0 = StartOffset(1, usedH);
        for (var i = 0; i < kids.Count; i++)
        {
            var r = kids[i].GetBehaviour<UIRect>()!;
            Place(r, 0, x0 + (i % cols) * (_cell.X + _spacing.X), _cell.X);
            Place(r, 1, y0 + (i / cols) * (_cell.Y + _spacing.Y), _cell.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its object asks of a layout (its group, its label...).</summary>
public sealed class UISizeFitter : Behaviour, ILayoutController
{
    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; Mark(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Mark(); } }

    void Mark()
    {
        if (Owner?.GetBehaviour<UIRect>() is { } r) UILayout.MarkForRebuild(r);
    }

    protected internal override void OnEnabled()
    {
        UISystem.Of(Owner.Scene!.Runtime).Layout.Register(this);
        Mark();
    }

    protected internal override void OnDisabled() => UISystem.Of(Owner.Scene!.Runtime).Layout.Unregister(this);

    void ILayoutController.SizeSelf()
    {
        var rect = UIRect.Of(Owner);
        for (var axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? _h : _v;
            if (mode == FitMode.Unconstrained) continue;
            var (min, pref, _) = UILayout.SizesOf(Owner, axis);
            rect.SetSize(axis, mode == FitMode.MinSize ? min : pref);
        }
    }

    void ILayoutController.ArrangeChildren() { }
}
