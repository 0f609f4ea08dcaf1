using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// The base of every panel: a plain object paired with one instantiated template (<see cref="m_go"/>).
/// The UI manager creates panels by class, gives them a sort layer and a canvas, and drives them
/// only through the steps below, which a panel may replace.
/// </summary>
public class UIObject
{
    public SceneObject m_go = null!;

    /// <summary>A system panel: the back key skips it, and a close that is not forced only hides it.</summary>
    public bool isSystemUI;

    /// <summary>Called by <see cref="Close"/> just before the panel's object is destroyed.</summary>
    public Action? onBeforeDestroy;

    protected int _currentSortLayer;
    protected UIGraphicRaycaster? _rayCaster;
    protected readonly List<UIHit> _raycastResults = [];
    protected readonly List<IPanelTween> _openAnims = [];
    protected readonly List<IPanelTween> _closeAnims = [];

    // Set while the close delay runs: the panel is on its way out and is not closed a second time.
    internal Action? pendingClose;

    /// <summary>Whether a close has begun and is waiting for its tweens to end.</summary>
    public bool IsClosing => pendingClose is not null;

    /// <summary>A fixed layer the class declares (<see cref="PanelLayerAttribute"/>), else -1 until the manager hands one out.</summary>
    protected UIObject() => _currentSortLayer = PanelOptions.Layer(GetType());

    public virtual int GetCurrentSortLayer() => _currentSortLayer;

    public virtual void OnEsc(int count) => CloseSelf();

    public virtual bool CanKeyboardEsc() => true;

    public virtual void CloseSelf() => CloseSelf(false);

    /// <summary>Asks the manager to close this panel; a system panel that closes itself is closed for good.</summary>
    public virtual void CloseSelf(bool playSound) => Mgr.UiMgr?.Close(this, playSound, isSystemUI);

    public virtual void Init() { }

    public virtual void Hide() { }

    /// <summary>Brings the panel to the front of its siblings; the manager calls it when an open panel is opened again.</summary>
    public virtual void Show()
    {
        if (m_go is { IsDestroyed: false }) m_go.SetAsLastSibling();
    }

    public virtual float GetOpenAnimDuration() => 0f;

    public virtual float GetCloseAnimDuration() => 0f;

    public virtual void OnBeforeClose() { }

    /// <summary>Runs <see cref="onBeforeDestroy"/> and destroys the panel's object with everything below it.</summary>
    public virtual void Close()
    {
        onBeforeDestroy?.Invoke();
        if (m_go is { IsDestroyed: false }) m_go.Destroy();
    }

    /// <summary>Stores the layer and, once the panel has its object and canvas, applies it to the canvas.</summary>
    public void SetCurrentSortLayer(int l)
    {
        _currentSortLayer = l;
        if (m_go is { IsDestroyed: false } && m_go.GetBehaviour<UICanvas>() is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortOrder = l;
        }
    }

    /// <summary>Whether the pointer event hits a graphic of this panel; false once its object is gone or when it has no raycaster.</summary>
    public bool TestUIRayCast(PointerData eventData) => TestUIRayCast(eventData.Position);

    public bool TestUIRayCast(Vector2 screen)
    {
        if (m_go is null || m_go.IsDestroyed) return false;
        if (_rayCaster is null || _rayCaster.IsDestroyed)
        {
            _rayCaster = m_go.GetBehaviour<UIGraphicRaycaster>();
            if (_rayCaster is null) return false;
        }
        _raycastResults.Clear();
        _rayCaster.Raycast(screen, _raycastResults);
        return _raycastResults.Count > 0;
    }

    public void AddOpenAnim(IPanelTween tween) => _openAnims.Add(tween);
    public void AddOpenAnims(List<IPanelTween> tweens) => _openAnims.AddRange(tweens);
    public void AddCloseAnim(IPanelTween tween) => _closeAnims.Add(tween);
    public void AddCloseAnims(List<IPanelTween> tweens) => _closeAnims.AddRange(tweens);
    public List<IPanelTween> GetOpenAnims() => _openAnims;
    public List<IPanelTween> GetCloseAnims() => _closeAnims;
}
