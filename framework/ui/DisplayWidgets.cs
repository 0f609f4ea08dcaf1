using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

public enum eProgressDirection { Horizontal_LeftToRight = 0, Horizontal_RightToLeft = 1, Vertical_TopToBottom = 2, Vertical_BottomToTop = 3 }

public enum eUGUIProgressBarAnimType { Smooth = 0, Anim = 1, Immediately = 2 }

/// <summary>
/// A bar whose fill image is sized to the value from one edge, at once or following it frame by
/// frame, and flashes light when the value changes.
/// </summary>
public class UGUIProgressBarCom : Behaviour
{
    const float FlashSeconds = 0.7f;
    const float SnapDistance = 0.05f;

    public float smooth;
    public UIImage? fg;
    public UIImage? bg;
    public float fgHeight;
    public float fgWidth;
    public float targetProgress;
    public float currentProgress;
    public Color tweenColor;
    public Color origColor;
    public UILabel? numberTxt;
    public eProgressDirection directionType;
    public eUGUIProgressBarAnimType animType;

    bool _measured;
    bool _coloured;

    bool Horizontal => directionType is eProgressDirection.Horizontal_LeftToRight or eProgressDirection.Horizontal_RightToLeft;
    int Axis => Horizontal ? 0 : 1;
    float Full => Horizontal ? fgWidth : fgHeight;

    protected override void OnWake() => TakeColours();

    // A bar copied from an inactive template is set before it wakes: its fill's colour is taken
    // then, or the flash would start from and return to no colour at all.
    void TakeColours()
    {
        if (_coloured || fg is null) return;
        _coloured = true;
        origColor = fg.Color;
        tweenColor = new Color(Lighter(origColor.R), Lighter(origColor.G), Lighter(origColor.B), Lighter(origColor.A));
    }

    static float Lighter(float c) => c + (1 - c) * 0.7f;

    protected override void OnFirstFrame() => Measure();

    void Measure()
    {
        if (_measured || fg is null) return;
        _measured = true;
        var rect = fg.Rect;
        if (fgWidth == 0) fgWidth = rect.Width;
        if (fgHeight == 0) fgHeight = rect.Height;
        rect.Pivot = directionType switch
        {
            eProgressDirection.Horizontal_LeftToRight => new Vector2(0, 0.5f),
            eProgressDirection.Horizontal_RightToLeft => new Vector2(1, 0.5f),
            eProgressDirection.Vertical_TopToBottom => new Vector2(0.5f, 1),
            _ => new Vector2(0.5f, 0),
        };
    }

    /// <summary>Sets the value (0 to 1, rounded to two decimals) and the label's text; an empty text hides the label.</summary>
    public void SetProgress(float value, eUGUIProgressBarAnimType type, string? text = null)
    {
        animType = type;
        if (numberTxt is not null)
        {
            numberTxt.Text = text ?? "";
            if (string.IsNullOrEmpty(text)) numberTxt.Owner.SetActive(false);
        }
        var rounded = float.Parse(value.ToString("0.00", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        targetProgress = rounded < 0 ? 0 : Math.Min(rounded, 1f);

        if (fg is not null && !(targetProgress != 0 && targetProgress == currentProgress))
        {
            TakeColours();
            Tween.KillTweensOf(fg);
            fg.Color = tweenColor;
            fg.ColorTo(origColor, FlashSeconds);
        }
        if (type == eUGUIProgressBarAnimType.Immediately && fg is not null)
        {
            Measure();
            fg.Rect.SetSize(Axis, Full * targetProgress);
            currentProgress = targetProgress;
        }
    }

    protected override void OnFrame()
    {
        if (fg is null || currentProgress == targetProgress || animType == eUGUIProgressBarAnimType.Immediately) return;
        var rect = fg.Rect;
        var full = Full;
        var goal = full * targetProgress;
        if (MathF.Abs(currentProgress - targetProgress) <= SnapDistance || (animType == eUGUIProgressBarAnimType.Smooth && smooth == 0))
        {
            rect.SetSize(Axis, goal);
            currentProgress = targetProgress;
            return;
        }
        var size = Horizontal ? rect.Width : rect.Height;
        if (animType == eUGUIProgressBarAnimType.Smooth) size += Math.Clamp(smooth, 0, 1) * (goal - size);
        else
        {
            if (smooth == 0) return;
            size += MathF.Sign(goal - size) * MathF.Min(MathF.Abs(smooth), MathF.Abs(goal - size));
        }
        rect.SetSize(Axis, size);
        currentProgress = full > 0 ? size / full : targetProgress;
    }

    protected override void OnDestroyed()
    {
        if (fg is not null) Tween.KillTweensOf(fg);
    }
}

/// <summary>Tells one callback whenever its rectangle's size changes.</summary>
public class RectChangeEventCom : Behaviour
{
    public UIRect? rect;
    public Action<UIRect>? onChangeCallback;

    protected override void OnEnabled()
    {
        rect = Owner.GetBehaviour<UIRect>();
        if (rect is not null) rect.SizeChanged += Changed;
    }

    protected override void OnDisabled()
    {
        if (rect is not null) rect.SizeChanged -= Changed;
    }

    void Changed(UIRect r) => onChangeCallback?.Invoke(r);

    public void AddCallback(Action<UIRect> cb) => onChangeCallback = cb;

    public void ClearCallback() => onChangeCallback = null;
}

/// <summary>A 3D integer size: columns (X), layers (Y) and rows (Z).</summary>
public record struct Int3(int X, int Y, int Z)
{
    public readonly float Length => MathF.Sqrt((float)X * X + (float)Y * Y + (float)Z * Z);
}

/// <summary>Places its object's children in a grid of columns and rows, stacking full layers upward.</summary>
public class GridLayoutGroup3DCom : Behaviour
{
    public bool isWorldSpace = true;
    public bool needRotate;
    public Vector3 startPosition;
    public bool infinite;
    public Int3 m_size = new(1, 1, 1);
    public Vector3 m_gap;
    public Quaternion Rotation = Quaternion.Identity;

    public Int3 Size
    {
        get => m_size;
        set
        {
            if (value.Length < 1) Log.Error("Size Cannot be less than 1");
            m_size = value;
        }
    }

    public Vector3 Gap { get => m_gap; set => m_gap = value; }

    public int MaxCount => m_size.X * m_size.Y * m_size.Z;
    public int SingleLayerCount => m_size.X * m_size.Z;

    /// <summary>The local position of cell <paramref name="index"/>, counted from 1.</summary>
    public bool TryGetPosition(int index, out Vector3 position)
    {
        position = startPosition;
        if (!isWorldSpace) position += Owner.Transform.LocalPosition;
        if (!infinite && (index < 1 || index > MaxCount))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The index you wanted is out of range.Max:{0},Index:{1}.", MaxCount, index));
            return false;
        }
        if (m_size.X == 0 || m_size.Z == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "SizeX and SizeZ Cannot be Zero.SizeX:{0},SizeZ:{1}", m_size.X, m_size.Z));
            return false;
        }
        var k = index - 1;
        var column = k % m_size.X;
        var row = k / m_size.X % m_size.Z;
        var layer = k / (m_size.X * m_size.Z);
        position += new Vector3(m_gap.X * column, m_gap.Y * layer, m_gap.Z * row);
        return true;
    }

    /// <summary>Re-places the active children in child order; a child with no cell keeps its place.</summary>
    public void Refresh()
    {
        var n = 1;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveInHierarchy || !TryGetPosition(n, out var p)) continue;
            child.Transform.LocalPosition = p;
            n++;
            if (needRotate) child.Transform.LocalRotation = Rotation;
        }
    }

    /// <summary>Puts the object in the next free cell; false (and the object untouched) when the grid is full.</summary>
    public bool AddChild(SceneObject obj)
    {
        if (!TryGetPosition(Owner.ChildCount + 1, out var p)) return false;
        obj.SetParent(Owner, false);
        obj.Transform.LocalPosition = p;
        obj.Transform.LocalRotation = Rotation;
        Refresh();
        return true;
    }

    public void RemoveChild(SceneObject obj, bool destroy)
    {
        if (obj.Parent != Owner) return;
        obj.SetParent(null, true);
        if (destroy) obj.Destroy();
        Refresh();
    }

    public List<SceneObject> GetAllChildren() => [.. Owner.Children];

    public virtual bool IsFull() => !infinite && Owner.ChildCount >= MaxCount;

    public bool IsEmpty() => Owner.ChildCount == 0;

    public virtual int GetCurrentCanTakeNum() => Owner.ChildCount;
}
