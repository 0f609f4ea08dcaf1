using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// Owns every panel: builds the UI root, opens panels by class from the templates "UI/&lt;class&gt;"
/// (or the one a class names with <see cref="PanelTemplateAttribute"/>), hands out their sort layers
/// (from a counter, or the fixed one a class declares with <see cref="PanelLayerAttribute"/>), plays their open and close tweens, keeps one dim mask under the
/// topmost panel that asked for it and sends the back key to the topmost panel that takes it.
/// There is never more than one open panel of a class.
/// </summary>
public class UIManager : IMgr
{
    public const float MaskAnimSec = 0.3f;

    /// <summary>The layer of the menu's bars; counter layers stay far below it, so a dialog meant to cover them declares a higher fixed one.</summary>
    public const int BarLayer = 9000;
    const float CloseDelaySec = 0.3f;
    const float EscRepeatSec = 1f;

    protected readonly List<UIObject> allUI = [];
    protected AssetManager assetMgr;
    protected SceneObject? root;
    protected SceneObject? uiRoot;
    protected SceneObject? mask;
    protected Camera? uiCam;
    protected int _currentUILayer;
    protected readonly List<UIObject> maskUIs = [];
    protected Color maskColor = new(0, 0, 0, 0.7f);
    protected float _lastEscTime;
    protected int _lastEscCount;
    protected UIObject? _lastEscUI;
    protected int _width = 1080;
    protected int _height = 1920;
    protected Func<UIObject, UIConfigData?>? _getUIAnimFunc;

    // Work handed in from other threads (log hooks), run on the main thread at the next frame.
    readonly ConcurrentQueue<Action> _mainThreadQueue = new();

    public UIManager(int width, int height, AssetManager assetMgr, Func<UIObject, UIConfigData?>? getUIAnimFunc)
    {
        _width = width;
        _height = height;
        this.assetMgr = assetMgr;
        _getUIAnimFunc = getUIAnimFunc;
    }

    // ---- manager ----

    public virtual void Init()
    {
        uiRoot = FindByName("UIRoot");
        if (uiRoot is null) CreateUGUIRoot();
        SupportBehavior.AddUpdateListener(OnUpdate);
    }

    public virtual bool IsInited() => (assetMgr?.IsInited() ?? false) && uiRoot is { IsDestroyed: false };

    public bool CanSkip() => false;

    public virtual void Dispose()
    {
        SupportBehavior.RemoveUpdateListener(OnUpdate);
        for (var i = allUI.Count - 1; i >= 0; i--)
        {
            if (i >= allUI.Count) continue;
            var ui = allUI[i];
            try { EndClose(ui, true); }
            catch (Exception e) { CaughtErrors.Report(e, $"UIManager: closing {ui.GetType().FullName} at quit failed"); }
        }
    }

    void CreateUGUIRoot()
    {
        var template = Runtime.Current.Resources.Exists<SceneObject>("UI") ? Runtime.Current.Resources.LoadTemplate("UI") : null;
        if (template is null) throw new InvalidOperationException("UIManager: the UI root template \"UI\" is missing from the resources.");
        root = SceneObject.Copy(template);
        root.Transform.LocalPosition = Vector3.Zero;
        root.AddBehaviour<DontDestroyCom>();
        uiRoot = root.Name == "UIRoot" ? root : FindBelow(root, "UIRoot")
            ?? throw new InvalidOperationException("UIManager: the UI root template \"UI\" has no object named \"UIRoot\".");
        if (uiRoot.GetBehaviour<SafeAreaFit>() is null) uiRoot.AddBehaviour<SafeAreaFit>();
        if (root.GetBehaviourInChildren<UICanvas>(includeInactive: true) is { } scaler) scaler.MatchWidthOrHeight = GetScreenMatch();
        root.IterateGameObject(o =>
        {
            if (o.GetBehaviour<Camera>() is { } cam && o.Name.Contains("ui", StringComparison.OrdinalIgnoreCase)) uiCam = cam;
        });
    }

    static SceneObject? FindByName(string name)
    {
        var scenes = Runtime.Current.Scenes;
        foreach (var scene in scenes.Loaded.Append(scenes.Kept))
            foreach (var r in scene.Roots)
                if (!r.IsDestroyed && (r.Name == name ? r : FindBelow(r, name)) is { } found) return found;
        return null;
    }

    // Breadth first, so the object nearest the top wins.
    static SceneObject? FindBelow(SceneObject from, string name)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o != from && o.Name == name && !o.IsDestroyed) return o;
            foreach (var c in o.Children) queue.Enqueue(c);
        }
        return null;
    }

    // ---- panels by class ----

    /// <summary>Opens T, or shows the open T again, and calls the callback with it before returning.</summary>
    public virtual void Open<T>(Action<T>? onAddUICb = null, bool playSound = true) where T : UIObject, new()
    {
        if (Get<T>() is { } found)
        {
            // A panel on its way out would be destroyed under its new opener: end its close now and open afresh.
            if (found.IsClosing) FinishClose(found);
            else
            {
                found.Show();
                var l = found.GetCurrentSortLayer();
                if (l == -1) l = NextLayer();
                found.SetCurrentSortLayer(l);
                onAddUICb?.Invoke(found);
                return;
            }
        }

        var ui = new T();
        OpenTemplate(PanelOptions.Template(typeof(T)), typeof(T).FullName!, GetLayer(), go =>
        {
            var layer = ui.GetCurrentSortLayer();
            if (layer == -1)
            {
                layer = NextLayer();
                ui.SetCurrentSortLayer(layer);
            }
            AddCanvas(go, layer);
            ui.m_go = go;
            ui.Init();
            allUI.Add(ui);
            if (_getUIAnimFunc?.Invoke(ui) is { } config && config.m_inEffects.Count > 0)
                ui.AddOpenAnims(UIPanelTweenCtrl.PushTweenInHandler(go, config.m_inEffects, CloseDelaySec));
            foreach (var t in ui.GetOpenAnims()) t.Play();
            onAddUICb?.Invoke(ui);
        });
    }

    // Above every open panel under the bars, so the newest is on top; a closed panel gives its layer
    // back, so however long the game runs the counter stays far below the fixed layers.
    int NextLayer()
    {
        var top = 0;
        foreach (var ui in allUI)
        {
            var l = ui.GetCurrentSortLayer();
            if (l < BarLayer && l > top) top = l;
        }
        _currentUILayer = top + 2;
        return _currentUILayer;
    }

    /// <summary>The open panel whose class is exactly T, or null.</summary>
    public T? Get<T>() where T : UIObject => (T?)Get(typeof(T));

    UIObject? Get(Type type)
    {
        foreach (var ui in allUI)
            if (ui.GetType() == type) return ui;
        return null;
    }

    public virtual void Close<T>(bool playSound = true, bool force = false) where T : UIObject => CloseByType(typeof(T), force);

    /// <summary>Closes the open panel of the given panel's class.</summary>
    public void Close(UIObject ui, bool playSound = true, bool force = false) => CloseByType(ui.GetType(), force);

    void CloseByType(Type type, bool force)
    {
        var ui = Get(type);
        // A panel already waiting out its close is not closed again: its close steps would run twice.
        if (ui is null || ui.IsClosing) return;
        ui.OnBeforeClose();
        if (_getUIAnimFunc?.Invoke(ui) is { } config && config.m_outEffects.Count > 0)
            ui.AddCloseAnims(UIPanelTweenCtrl.PopTweenOutHandler(ui.m_go, config.m_outEffects, CloseDelaySec));
        var closeAnims = new List<IPanelTween>(ui.GetCloseAnims());
        var delay = ui.GetCloseAnimDuration();

        ui.m_go.IterateGameObject(o =>
        {
            foreach (var b in o.GetBehaviours<UIButton>()) b.Interactable = false;
            foreach (var b in o.GetBehaviours<LongPressButton>()) b.Interactable = false;
        });

        if (mask is { IsDestroyed: false })
        {
            if (maskUIs.Count >= 2 && mask.GetBehaviour<UICanvas>() is not null) MoveMaskToUI(maskUIs[^2]);
            else if (maskUIs.Count > 0 && maskUIs[0].GetType() == type && MaskImage() is { } img)
                FadeMask(img, new Color(0, 0, 0, 0));
        }

        foreach (var t in ui.GetOpenAnims()) t.Kill();
        foreach (var t in closeAnims) t.Play();

        if (closeAnims.Count == 0)
        {
            EndClose(ui, force);
            return;
        }
        Action end = null!;
        end = () =>
        {
            if (ui.pendingClose != end) return;
            ui.pendingClose = null;
            EndClose(ui, force);
        };
        ui.pendingClose = end;
        // Unscaled, so panels close also while the game is paused.
        SupportBehavior.AddCallbackAfter(MathF.Max(delay, CloseDelaySec), end, true);
    }

    void FinishClose(UIObject ui)
    {
        if (ui.pendingClose is { } end)
        {
            SupportBehavior.RemoveCallback(end);
            end();
        }
    }

    /// <summary>The last step of every close: a system panel under a close that is not forced is only hidden.</summary>
    public void EndClose(UIObject ui, bool force)
    {
        if (ui.isSystemUI && !force)
        {
            ui.Hide();
            return;
        }
        allUI.Remove(ui);
        if (_lastEscUI == ui) _lastEscUI = null;
        ui.Close();
    }

    // ---- templates by name ----

    public void Open(string name, Action<SceneObject>? cb) => Open(name, GetLayer(), cb);

    public void Open(string name, int layer, Action<SceneObject>? cb) => OpenTemplate(name, name, layer, cb);

    void OpenTemplate(string name, string objectName, int layer, Action<SceneObject>? cb)
    {
        SceneObject? template = null;
        assetMgr.LoadFromResourceAsync<SceneObject>(eAssetType.UI, name, t => template = t);
        if (template is null)
            throw new InvalidOperationException($"UIManager: no UI template at \"{PathUtils.GetResourceResourcePath(eAssetType.UI, name)}\".");
        var parent = uiRoot ?? throw new InvalidOperationException("UIManager: the UI root is not built yet.");
        var go = SceneObject.Copy(template, parent);
        go.Name = objectName;
        AddToRoot(go, layer);
        cb?.Invoke(go);
    }

    // ---- mask ----

    UIImage? MaskImage() => mask?.Find("BG")?.GetBehaviour<UIImage>();

    // On unscaled time, so the dim comes and goes also while the game is paused.
    static void FadeMask(UIImage img, Color to, bool unscaled = true)
    {
        Tween.KillTweensOf(img);
        img.ColorTo(to, MaskAnimSec).SetUnscaled(unscaled);
    }

    SceneObject CreateMask(int layer)
    {
        if (mask is { IsDestroyed: false })
        {
            if (mask.GetBehaviour<UICanvas>() is { } c) c.SortOrder = layer;
            return mask;
        }
        var parent = uiRoot ?? throw new InvalidOperationException("UIManager: the UI root is not built yet.");
        mask = parent.CreateGameObject("Mask");
        var bg = mask.CreateGameObject("BG");
        var img = bg.AddBehaviour<UIImage>();
        img.Color = new Color(0, 0, 0, 0);
        // No picture: the colour alone is the dim; a see-through one under it would lighten it.
        img.PointerTarget = true;
        AddToRoot(mask, GetLayer());
        AddCanvas(mask, layer);
        SetRectFullScreen(UIRect.Of(mask));
        // The dim covers the notch strips too, although the root it sits in keeps to the safe area.
        bg.AddBehaviour<SafeAreaBackGroundFitCom>().Fit();
        FadeMask(img, maskColor);
        return mask;
    }

    /// <summary>Puts the shared dim directly under the panel (one sort layer below it) and remembers that the panel uses it.</summary>
    public void AddMask(UIObject ui)
    {
        var m = CreateMask(ui.GetCurrentSortLayer() - 1);
        m.SetAsLastSibling();
        m.SiblingIndex = ui.m_go.SiblingIndex;
        if (!maskUIs.Contains(ui)) maskUIs.Add(ui);
    }

    public void MoveMaskToUI(UIObject ui)
    {
        if (mask is not { IsDestroyed: false }) return;
        mask.SiblingIndex = ui.m_go.SiblingIndex;
        if (ui.m_go.GetBehaviour<UICanvas>() is { } panelCanvas && mask.GetBehaviour<UICanvas>() is { } maskCanvas)
            maskCanvas.SortOrder = panelCanvas.SortOrder - 1;
        if (MaskImage() is { } img) FadeMask(img, maskColor, false);
    }

    public void CloseMask(UIObject ui)
    {
        if (!maskUIs.Remove(ui)) return;
        if (maskUIs.Count > 0) MoveMaskToUI(maskUIs[^1]);
        else
        {
            mask?.Destroy();
            mask = null;
        }
    }

    // ---- back key ----

    protected virtual void OnUpdate()
    {
        while (_mainThreadQueue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { CaughtErrors.Report(e, "UIManager: work queued from another thread failed"); }
        }
        if (!Runtime.Current.Input.WasReleased(Key.Back)) return;
        // The log viewer lies over every panel: the back key closes it before it reaches them.
        if (LogViewerCom.Find(Runtime.Current) is { IsShown: true } viewer)
        {
            viewer.Hide();
            return;
        }
        // Under a tutorial's dim nothing can be tapped: a dialog opened there would be out of reach.
        if (Get<TutorialPanel>() is { IsDimUp: true }) return;
        UIObject? target = null;
        for (var i = allUI.Count - 1; i >= 0; i--)
            // A panel whose close has begun is on its way out: the key goes to the one under it.
            if (!allUI[i].isSystemUI && !allUI[i].IsClosing && allUI[i].CanKeyboardEsc()) { target = allUI[i]; break; }
        if (target is null || IsCoveredByARefusingPanel(target)) return;
        var now = Clock.Time;
        if (now - _lastEscTime > EscRepeatSec || target != _lastEscUI) _lastEscCount = 0;
        _lastEscTime = now;
        _lastEscUI = target;
        _lastEscCount++;
        target.OnEsc(_lastEscCount);
    }

    // A panel that refuses the back key and lies above the one that would take it, over the bars,
    // covers it: what the key opened there (a quit dialog) would be out of reach under it. The bars
    // themselves cover nothing.
    bool IsCoveredByARefusingPanel(UIObject target)
    {
        var layer = Math.Max(target.GetCurrentSortLayer(), BarLayer);
        foreach (var ui in allUI)
            if (ui != target && !ui.isSystemUI && !ui.CanKeyboardEsc() && ui.GetCurrentSortLayer() > layer) return true;
        return false;
    }

    /// <summary>Runs the work on the main thread at the next frame; callable from any thread, in order of arrival.</summary>
    public void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _mainThreadQueue.Enqueue(work);
    }

    // ---- helpers ----

    /// <summary>Closes every open panel, the newest first; system panels are only hidden.</summary>
    public void ClearAll()
    {
        for (var i = allUI.Count - 1; i >= 0; i--)
            if (i < allUI.Count) Close(allUI[i], true, false);
    }

    /// <summary>Whether the pointer event is on any open panel's graphics.</summary>
    public bool TestAllUIRayCast(PointerData eventData) => TestAllUIRayCast(eventData.Position);

    /// <summary>Whether a screen point (design units) is on any open panel's graphics.</summary>
    public bool TestAllUIRayCast(Vector2 screen)
    {
        foreach (var ui in allUI)
            if (ui.TestUIRayCast(screen)) return true;
        return false;
    }

    /// <summary>1 (match the height) when the screen is wider than the design aspect, else 0 (match the width).</summary>
    public int GetScreenMatch()
    {
        var (w, h) = ScreenSize();
        return GetScreenMatch(w, h, _width, _height);
    }

    public static int GetScreenMatch(float screenWidth, float screenHeight, float designWidth, float designHeight) =>
        screenHeight > 0 && designHeight > 0 && screenWidth / screenHeight > designWidth / designHeight ? 1 : 0;

    static (float, float) ScreenSize()
    {
        var v = HostServices.Of(Runtime.Current).Viewport;
        return v.WindowWidth > 0 && v.WindowHeight > 0 ? (v.WindowWidth, v.WindowHeight) : (DesignViewport.DesignWidth, DesignViewport.DesignHeight);
    }

    /// <summary>Makes the object its own UI layer at <paramref name="layer"/>, seen by the UI camera, with a raycaster.</summary>
    public void AddCanvas(SceneObject go, int layer)
    {
        var canvas = go.GetBehaviour<UICanvas>() ?? go.AddBehaviour<UICanvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = layer;
        canvas.Camera = uiCam;
        var caster = go.GetBehaviour<UIGraphicRaycaster>() ?? go.AddBehaviour<UIGraphicRaycaster>();
        caster.SetLayerMask(1 << Layers.UI);
        caster.IgnoreReversedGraphics = false;
    }

    /// <summary>Parents the object to the UI root keeping its rectangle's offsets, and moves its "Default" objects onto the engine layer.</summary>
    public void AddToRoot(SceneObject go, int layer)
    {
        var rect = go.GetBehaviour<UIRect>();
        var min = rect?.OffsetMin ?? Vector2.Zero;
        var max = rect?.OffsetMax ?? Vector2.Zero;
        var parent = uiRoot ?? throw new InvalidOperationException("UIManager: the UI root is not built yet.");
        if (go.Parent != parent) go.SetParent(parent, false);
        if (rect is not null)
        {
            rect.OffsetMin = min;
            rect.OffsetMax = max;
        }
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.IterateGameObject(o => { if (o.Layer == Layers.Default) o.Layer = layer; });
    }

    public int GetLayer() => Runtime.Current.Layers.NameToLayer(Layers.UIName);

    /// <summary>Stretches the rectangle over its parent.</summary>
    public static void SetRectFullScreen(UIRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    public int GetDesignWidth() => _width;
    public int GetDesignHeight() => _height;
    public Camera? GetUICam() => uiCam;
    public SceneObject? GetUIRoot() => uiRoot;
    public SceneObject? GetRoot() => root;
    public IReadOnlyList<UIObject> GetAllUIs() => allUI;
}
