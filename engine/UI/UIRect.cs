using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An axis-aligned rectangle in UI units, +X right and +Y up: its lower left corner and its size.
/// </summary>
public readonly record struct UIBox(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public static UIBox FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two boxes; an empty box at the first one's corner when they do not meet.</summary>
    public UIBox Intersect(UIBox o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// Where a UI object sits inside its parent's rectangle; on UI objects it takes the place of the
/// transform. The anchors are fractions of the parent's rectangle ((0, 0) its lower left, (1, 1)
/// its upper right); the pivot is the fraction of this rectangle that <see cref="AnchoredPosition"/>
/// places, measured from the point between the anchors that the pivot picks; <see cref="Size"/> is
/// what the rectangle adds to the span between the anchors (so with both anchors at one point it is
/// the size itself). Scale and turn apply about the pivot. A rectangle with no rectangle above it
/// (a root canvas) covers its canvas.
/// </summary>
public sealed class UIRect : Behaviour
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _size = new(100, 100), _scale = Vector2.One;
    float _rotation;

    // Resolved state, valid while !_dirty and the hierarchy has not changed since.
    bool _dirty = true;
    int _hierarchyVersion = -1;
    UIBox _rect;
    Vector2 _localPivotPosition;
    Matrix3x2 _toCanvas = Matrix3x2.Identity;
    Vector2 _lastSize = new(float.NaN, float.NaN);
    UIRect? _parentRect;
    UICanvas? _rootSize;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkDirty(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkDirty(); } } }

    /// <summary>The size beyond the span between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    /// <summary>Scale about the pivot; 1 is none.</summary>
    public Vector2 Scale { get => _scale; set { if (_scale != value) { _scale = value; MarkDirty(); } } }

    /// <summary>Turn about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; MarkDirty(); } } }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _size * _pivot;
        set
        {
            var d = value - OffsetMin;
            _size -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _size * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _size += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Raised after the resolved size changed (also the first time it is resolved).</summary>
    public event Action<UIRect>? SizeChanged
    {
        add
        {
            _sizeChanged += value;
            Watch(true);
        }
        remove
        {
            _sizeChanged -= value;
            if (_sizeChanged is null) Watch(false);
        }
    }

    Action<UIRect>? _sizeChanged;

    // Rectangles with listeners are brought up to date once per frame, so a size change is told even when nobody reads it.
    void Watch(bool on)
    {
        if (Owner?.Scene?.Runtime is not { } rt) return;
        var layout = UISystem.Of(rt).Layout;
        if (on && IsActiveAndEnabled && _sizeChanged is not null) layout.Watch(this);
        else layout.Unwatch(this);
    }

    protected internal override void OnEnabled() => Watch(true);
    protected internal override void OnDisabled() => Watch(false);

    /// <summary>The rectangle in its own space, where the pivot is (0, 0).</summary>
    public UIBox Rect { get { Resolve(); return _rect; } }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Where the pivot sits in the parent rectangle's own space.</summary>
    public Vector2 LocalPosition { get { Resolve(); return _localPivotPosition; } }

    /// <summary>Own space to canvas space (the root canvas's units, origin at its lower left, +Y up).</summary>
    public Matrix3x2 ToCanvas { get { Resolve(); return _toCanvas; } }

    /// <summary>The rectangle above this one, or null at a root.</summary>
    public UIRect? ParentRect { get { Resolve(); return _parentRect; } }

    /// <summary>Stretches over the parent: anchors at its corners, no offsets.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _size = Vector2.Zero;
        Changed();
    }

    /// <summary>Sets <see cref="Size"/> so that the resolved size along the axis is <paramref name="size"/>.</summary>
    public void SetSize(int axis, float size)
    {
        var span = ParentSpan();
        var v = _size;
        if (axis == 0) v.X = size - span.X * (_anchorMax.X - _anchorMin.X);
        else v.Y = size - span.Y * (_anchorMax.Y - _anchorMin.Y);
        Size = v;
    }

    public void SetSize(Vector2 size)
    {
        SetSize(0, size.X);
        SetSize(1, size.Y);
    }

    Vector2 ParentSpan()
    {
        Resolve();
        if (_parentRect is not null) return _parentRect.Rect.Size;
        return _rootSize?.CanvasSize ?? Vector2.Zero;
    }

    /// <summary>The four corners in canvas space: lower left, upper left, upper right, lower right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        var r = Rect;
        var m = _toCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The smallest canvas-space box holding the rectangle.</summary>
    public UIBox CanvasBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UIBox.FromMinMax(min, max);
        }
    }

    /// <summary>The rectangle's centre in canvas space.</summary>
    public Vector2 CanvasCenter => Vector2.Transform(Rect.Center, ToCanvas);

    public Vector2 ToCanvasPoint(Vector2 local) => Vector2.Transform(local, ToCanvas);

    /// <summary>A canvas-space point in this rectangle's own space; false when the rectangle is squashed flat.</summary>
    public bool TryToLocalPoint(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>Whether a canvas-space point lies on the rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => TryToLocalPoint(canvasPoint, out var l) && Rect.Contains(l);

    /// <summary>The canvas this rectangle is drawn by (the nearest one at or above it).</summary>
    public UICanvas? Canvas => Owner.GetBehaviourInParents<UICanvas>(includeInactive: true);

    /// <summary>A change that can resize the rectangle: what is laid out around it may change too.</summary>
    void Changed()
    {
        MarkDirty();
        UILayout.MarkForRebuild(this);
    }

    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        MarkChildrenDirty(Owner);
    }

    static void MarkChildrenDirty(SceneObject o)
    {
        foreach (var c in o.ChildList)
        {
            var r = c.GetBehaviour<UIRect>();
            if (r is not null) r.MarkDirty();
            else MarkChildrenDirty(c);
        }
    }

    /// <summary>Brings the resolved rectangle up to date (and says when its size changed).</summary>
    internal void Resolve()
    {
        if (!_dirty && _hierarchyVersion == SceneObject.HierarchyVersion) return;
        var parent = FindParentRect(Owner);
        Vector2 parentMin, parentSize;
        Matrix3x2 parentToCanvas;
        if (parent is not null)
        {
            var pr = parent.Rect;
            parentMin = pr.Min;
            parentSize = pr.Size;
            parentToCanvas = parent._toCanvas;
            _rootSize = null;
        }
        else
        {
            // A root covers its canvas: the canvas's size with its lower left at the origin.
            _rootSize = Owner.GetBehaviour<UICanvas>();
            parentMin = Vector2.Zero;
            parentSize = _rootSize?.CanvasSize ?? Vector2.Zero;
            parentToCanvas = Matrix3x2.Identity;
        }
        _parentRect = parent;

        Vector2 size, pivotPos;
        if (parent is null && _rootSize is not null)
        {
            size = parentSize;
            pivotPos = parentSize * _pivot;
        }
        else
        {
            var aMin = parentMin + parentSize * _anchorMin;
            var aMax = parentMin + parentSize * _anchorMax;
            size = aMax - aMin + _size;
            pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        }
        _rect = new UIBox(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _localPivotPosition = pivotPos;
        var local = Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPos);
        _toCanvas = parent is null && _rootSize is not null ? local : local * parentToCanvas;
        _dirty = false;
        _hierarchyVersion = SceneObject.HierarchyVersion;

        if (size != _lastSize)
        {
            var first = float.IsNaN(_lastSize.X);
            _lastSize = size;
            if (!first) UILayout.MarkForRebuild(this);
            if (_sizeChanged is { } handler)
            {
                try { handler(this); }
                catch (Exception e) { UIErrors.Report(this, "a size-changed listener", e); }
            }
        }
    }

    internal static UIRect? FindParentRect(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var r = p.GetBehaviour<UIRect>();
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>The rectangle of an object, added when it has none.</summary>
    public static UIRect Of(SceneObject o) => o.GetBehaviour<UIRect>() ?? o.AddBehaviour<UIRect>();

    /// <summary>A new object under <paramref name="parent"/> with a rectangle placed as given (pivot at its centre unless named).</summary>
    public static SceneObject CreateNode(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddBehaviour<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = anchoredPosition;
        r.Size = size;
        return o;
    }
}

static class UIErrors
{
    /// <summary>An error thrown by game code called from the UI: logged and counted, and the UI goes on.</summary>
    public static void Report(Behaviour where, string what, Exception e)
    {
        if (where.Owner?.Scene?.Runtime is { } runtime) runtime.ReportError(e, $"{where}: {what} failed");
        else CaughtErrors.Report(e, $"{where}: {what} failed");
    }
}
