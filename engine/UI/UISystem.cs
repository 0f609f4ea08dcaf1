using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases in draw order, the pointer's events, the layout pass and
/// what each canvas layer draws. Canvases run it from their hooks, once per frame.
/// </summary>
public sealed class UISystem
{
    static readonly ConditionalWeakTable<Runtime, UISystem> _byRuntime = new();

    readonly Runtime _runtime;
    readonly List<UICanvas> _canvases = [];
    readonly List<UICanvas> _layers = [];
    readonly Dictionary<UICanvas, UIDrawLayer> _drawLayers = [];
    readonly List<UIDrawLayer> _drawn = [];
    readonly UIMeshBuilder _mesh = new();
    readonly List<UIHit> _hits = [];
    readonly List<int[]> _keys = [];
    readonly List<DesignRect?> _clipStack = [];
    int _layersVersion = -1;
    bool _layersStale = true;
    int _frameTicked = -1, _lateTicked = -1;

    UISystem(Runtime runtime)
    {
        _runtime = runtime;
        Pointer = new UIPointerInput(this, runtime);
        Layout = new UILayout();
    }

    public static UISystem Of(Runtime runtime) => _byRuntime.GetValue(runtime, static r => new UISystem(r));

    public Runtime Runtime => _runtime;
    public SafeArea SafeArea { get; } = new();
    public UIPointerInput Pointer { get; }
    public UILayout Layout { get; }

    /// <summary>Graphics on with <see cref="UIGraphic.OutsideMask"/>: while there are none, the pointer never looks under a mask it missed.</summary>
    internal int OutsideMaskGraphics;

    /// <summary>The canvases that are on, in no particular order.</summary>
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    internal void Add(UICanvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _layersStale = true;
    }

    internal void Remove(UICanvas c)
    {
        _canvases.Remove(c);
        _layersStale = true;
    }

    internal void FrameTick()
    {
        if (_frameTicked == _runtime.Time.FrameCount) return;
        _frameTicked = _runtime.Time.FrameCount;
        Pointer.Process();
    }

    internal void LateTick()
    {
        if (_lateTicked == _runtime.Time.FrameCount) return;
        _lateTicked = _runtime.Time.FrameCount;
        Layout.RunPending();
        // Sets the canvases' draw order for this frame's drawing.
        _ = Layers;
    }

    // ---- layers ----

    /// <summary>The canvas layers (root canvases and nested ones that override sorting) from the bottom up: sort order, then hierarchy order.</summary>
    public IReadOnlyList<UICanvas> Layers
    {
        get
        {
            if (_layersStale || _layersVersion != SceneObject.HierarchyVersion)
            {
                _layers.Clear();
                foreach (var c in _canvases)
                    if (c.IsActiveAndEnabled && c.Owner.IsLive) _layers.Add(c);
                _keys.Clear();
                _layersVersion = SceneObject.HierarchyVersion;
                _layersStale = false;
                // Hierarchy order only changes with the hierarchy, so it is worked out here once.
                _layers.Sort((a, b) => CompareHierarchy(a.Owner, b.Owner));
            }
            // Nested canvases that do not override draw with their layer; sort orders may change any time.
            _scratch.Clear();
            foreach (var c in _layers)
                if (c.IsLayer) _scratch.Add(c);
            // Insertion sort: stable, so equal sort orders keep hierarchy order.
            for (var i = 1; i < _scratch.Count; i++)
            {
                var x = _scratch[i];
                var j = i - 1;
                while (j >= 0 && _scratch[j].EffectiveSortOrder > x.EffectiveSortOrder) { _scratch[j + 1] = _scratch[j]; j--; }
                _scratch[j + 1] = x;
            }
            // The host draws each layer as a visual of the UI pass in this order.
            for (var i = 0; i < _scratch.Count; i++)
            {
                _scratch[i].SortLayer = _scratch[i].EffectiveSortOrder;
                _scratch[i].SortKey = i;
            }
            return _scratch;
        }
    }

    readonly List<UICanvas> _scratch = [];

    int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    List<int> PathOf(SceneObject o)
    {
        var path = new List<int>();
        for (var x = o; x is not null; x = x.Parent) path.Add(x.SiblingIndex);
        path.Add(SceneIndex(o.Scene));
        path.Reverse();
        return path;
    }

    int SceneIndex(Scene? s)
    {
        var loaded = _runtime.Scenes.LoadedList;
        for (var i = 0; i < loaded.Count; i++)
            if (loaded[i] == s) return i;
        return loaded.Count;
    }

    // ---- drawing ----

    /// <summary>Builds what every canvas layer draws this frame, from the bottom layer up. The lists are reused from frame to frame.</summary>
    public IReadOnlyList<UIDrawLayer> BuildDrawLayers()
    {
        _drawn.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var layers = Layers;
        for (var i = 0; i < layers.Count; i++) _drawn.Add(BuildLayer(layers[i]));
        return _drawn;
    }

    /// <summary>Builds what one canvas layer draws now (a canvas that draws with its parent's layer draws nothing of its own).</summary>
    public UIDrawLayer BuildLayer(UICanvas canvas)
    {
        if (!_drawLayers.TryGetValue(canvas, out var layer))
        {
            // Forget layers of canvases that are gone before they pile up.
            if (_drawLayers.Count > _canvases.Count * 2 + 8)
                foreach (var k in _drawLayers.Keys.Where(k => !_canvases.Contains(k)).ToArray()) _drawLayers.Remove(k);
            _drawLayers[canvas] = layer = new UIDrawLayer(canvas);
        }
        _mesh.Begin(layer);
        if (!canvas.IsLayer || !canvas.IsActiveAndEnabled) return layer;
        _clipStack.Clear();
        _clipStack.Add(null);
        BuildNode(canvas.Owner, canvas, 1f, null);
        return layer;
    }

    void BuildNode(SceneObject o, UICanvas layer, float alpha, UIMask? enclosing)
    {
        if (!o.ActiveSelf) return;
        UIMask? mask = null;
        var list = o.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Enabled || b.IsDestroyed) continue;
            if (b is UICanvas c && c != layer && c.IsLayer) return;
            if (b is UICanvasGroup g) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            else if (b is UIMask m && mask is null) mask = m;
        }
        if (alpha <= 0) return;
        var scissor = false;
        if (mask is not null)
        {
            var rect = UIRect.Of(o);
            if (mask.IsScissor)
            {
                scissor = true;
                var box = _mesh.ToScreen(rect.CanvasBounds);
                var clip = _clipStack[^1] is { } outer ? Intersect(outer, box) : box;
                _clipStack.Add(clip);
                _mesh.SetClip(clip);
            }
            else _mesh.MaskBegin(rect.Rect, rect.ToCanvas, mask.Shape == MaskShape.Ellipse, mask.Inverted);
        }
        for (var i = 0; i < list.Count; i++)
            if (list[i] is UIGraphic gr && gr.Enabled && !gr.IsDestroyed)
            {
                var col = UIGraphic.Mul(gr.Color, gr.Tint);
                col = col with { A = col.A * alpha };
                if (gr.OutsideMask && mask is null && enclosing is not null) BuildOutside(gr, col, alpha, enclosing);
                else gr.Build(_mesh, col, alpha);
            }
            else if (list[i] is ParticleEmitter { Enabled: true, IsDestroyed: false } emitter && emitter.CanvasRect is not null) BuildParticles(emitter, alpha);
        var kids = o.ChildList;
        for (var i = 0; i < kids.Count; i++) BuildNode(kids[i], layer, alpha, mask ?? enclosing);
        if (mask is not null)
        {
            if (scissor)
            {
                _clipStack.RemoveAt(_clipStack.Count - 1);
                _mesh.SetClip(_clipStack[^1]);
            }
            else _mesh.MaskEnd();
        }
    }

    // Canvas emitters keep their particles in canvas units: one square each, in its colour of the moment.
    void BuildParticles(ParticleEmitter emitter, float alpha)
    {
        var whole = new UIBox(0, 0, 1, 1);
        for (var i = 0; i < emitter.ParticleCount; i++)
        {
            var (color, size) = emitter.ParticleLook(i);
            var p = emitter.ParticlePosition(i);
            _mesh.Quad(null, new UIBox(p.X - size / 2, p.Y - size / 2, size, size), Matrix3x2.Identity, whole, color with { A = color.A * alpha });
        }
    }

    // Drawn with the nearest mask turned inside out: its clip or stencil is left for the outer ones,
    // the graphic is drawn outside the mask's shape, and then the mask is put back.
    void BuildOutside(UIGraphic graphic, Color color, float alpha, UIMask mask)
    {
        var rect = UIRect.Of(mask.Owner);
        var ellipse = mask.Shape == MaskShape.Ellipse;
        if (mask.IsScissor)
        {
            _mesh.SetClip(_clipStack[^2]);
            _mesh.MaskBegin(rect.Rect, rect.ToCanvas, ellipse, inverted: true);
            graphic.Build(_mesh, color, alpha);
            _mesh.MaskEnd();
            _mesh.SetClip(_clipStack[^1]);
            return;
        }
        _mesh.MaskEnd();
        _mesh.MaskBegin(rect.Rect, rect.ToCanvas, ellipse, inverted: !mask.Inverted);
        graphic.Build(_mesh, color, alpha);
        _mesh.MaskEnd();
        _mesh.MaskBegin(rect.Rect, rect.ToCanvas, ellipse, mask.Inverted);
    }

    static DesignRect Intersect(DesignRect a, DesignRect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Max(x0, Math.Min(a.X + a.Width, b.X + b.Width));
        var y1 = Math.Max(y0, Math.Min(a.Y + a.Height, b.Y + b.Height));
        return new DesignRect(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- raycast ----

    /// <summary>The top graphic under a screen point (design units), or null.</summary>
    public UIHit? Raycast(Vector2 screen, SceneObject? within = null)
    {
        _hits.Clear();
        RaycastInto(screen, _hits, firstOnly: true, within);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Every graphic under a screen point, top first, into <paramref name="into"/> (cleared first).</summary>
    public void RaycastAll(Vector2 screen, List<UIHit> into, SceneObject? within = null)
    {
        into.Clear();
        RaycastInto(screen, into, firstOnly: false, within);
    }

    void RaycastInto(Vector2 screen, List<UIHit> into, bool firstOnly, SceneObject? within)
    {
        var layers = Layers;
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            var canvasPoint = layer.ScreenToCanvas(screen);
            if (HitNode(layer.Owner, layer, canvasPoint, into, firstOnly, within, within is null || layer.Owner.IsDescendantOf(within), true, MaskSide.None) && firstOnly) return;
        }
    }

    /// <summary>Where a point lies against the nearest mask above a node: there is none, inside it, or outside it (and inside the ones above).</summary>
    enum MaskSide { None, Inside, Outside }

    /// <summary>Walks a layer's tree in reverse draw order; true once a hit was taken and only the first is wanted.</summary>
    bool HitNode(SceneObject o, UICanvas layer, Vector2 p, List<UIHit> into, bool firstOnly, SceneObject? within, bool inside, bool blocks, MaskSide side)
    {
        if (!o.ActiveSelf) return false;
        var list = o.BehaviourList;
        var ownMask = false;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Enabled || b.IsDestroyed) continue;
            if (b is UICanvas c && c != layer && c.IsLayer) return false;
            if (b is UIMask m)
            {
                // Outside an outer mask nothing below shows, reversed or not.
                if (side == MaskSide.Outside) return false;
                side = m.Passes(p) ? MaskSide.Inside : MaskSide.Outside;
                if (side == MaskSide.Outside && OutsideMaskGraphics <= 0) return false;
                ownMask = true;
            }
            if (b is UICanvasGroup g && !g.BlocksPointer) blocks = false;
        }
        inside |= o == within;
        var kids = o.ChildList;
        for (var i = kids.Count - 1; i >= 0; i--)
            if (HitNode(kids[i], layer, p, into, firstOnly, within, inside, blocks, side) && firstOnly) return true;
        if (!blocks || !inside) return false;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is UIGraphic { PointerTarget: true } gr && gr.Enabled && !gr.IsDestroyed
                && (gr.OutsideMask && !ownMask ? side != MaskSide.Inside : side != MaskSide.Outside) && gr.HitsCanvasPoint(p))
            {
                into.Add(new UIHit(gr, layer, layer.EffectiveSortOrder));
                if (firstOnly) return true;
            }
        return false;
    }
}
