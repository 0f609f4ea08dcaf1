/*
 * Places children in a grid of equal cells, optionally in snake order, and rebuilds fitted layouts
 * when a rectangle changes size. Grid turns a child count into columns and rows; Sizes uses them
 * to report the space wanted, and Arrange uses them to place each child in the cell CellOf gives.
 * In snake mode Arrange also refills s_direction and then runs the actions in callBack, so
 * listeners read the list after it is complete. The second behaviour works separately, through the
 * size event of its own rectangle.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// A grid of equal cells that can lay its children out in snake order (forward along even lines,
/// backward along odd ones) and then tells, per child, whether the path runs forward (1), backward
/// (2) or turns there (0).
/// </summary>
public class SShapeGridLayoutGroup : UILayoutGroup
{
    Vector2 _cell = new(100, 100), _spacing;
    GridConstraint _constraint;
    int _count = 2;
    GridCorner _corner;
    GridAxis _axis;
    bool m_IsSShape;

    /// <summary>
    /// One code per laid-out child, in child order. The same list is cleared and refilled by each
    /// snake arrangement.
    /// </summary>
    public readonly List<int> s_direction = [];
    public readonly List<Action> callBack = [];

    public Vector2 CellSize { get => _cell; set { _cell = value; Mark(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Mark(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; Mark(); } }
    /// <summary>
    /// Kept at 1 or more because Grid divides by the count once it is capped to the number of
    /// children.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); Mark(); } }
    public GridCorner StartCorner { get => _corner; set { _corner = value; Mark(); } }
    public GridAxis StartAxis { get => _axis; set { _axis = value; Mark(); } }

    public bool isSShape
    {
        get => m_IsSShape;
        set
        {
            if (m_IsSShape == value) return;
            m_IsSShape = value;
            Mark();
        }
    }

    float PaddingAlong(int axis) => axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;

    /// <summary>Columns and rows for <paramref name="n"/> children.</summary>
    public (int Columns, int Rows) Grid(int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumns:
                // Fewer children than the fixed count shrink the grid: 3 children with a count of
                // 4 give 3 columns.
                cols = Math.Min(_count, n);
                // Division rounded up, so a part-filled line gets its own row: 7 children in 3
                // columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRows:
                rows = Math.Min(_count, n);
                cols = (n + rows - 1) / rows;
                break;
            default:
                var width = Rect.Rect.Width - PaddingAlong(0);
                // One spacing is added because n columns have only n - 1 gaps: width 320, cell 100
                // and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps float rounding from
                // losing a column that just fits.
                cols = Math.Clamp((int)MathF.Floor((width + _spacing.X + 0.001f) / (_cell.X + _spacing.X)), 1, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    protected override (float Min, float Preferred) Sizes(int axis)
    {
        var (cols, rows) = Grid(LaidOut().Count);
        var lines = axis == 0 ? cols : rows;
        var extent = lines * _cell[axis] + Math.Max(0, lines - 1) * _spacing[axis] + PaddingAlong(axis);
        // A flexible grid can wrap down to a single column, so its minimum width is one cell plus
        // padding.
        return (axis == 0 && _constraint == GridConstraint.Flexible ? _cell.X + PaddingAlong(0) : extent, extent);
    }

    /// <summary>The column and row of child <paramref name="i"/> of <paramref name="n"/>, and the line it is on before mirroring.</summary>
    public (int Column, int Row, int Line) CellOf(int i, int n)
    {
        // Needs n of at least 1; Grid returns zero columns and rows for 0, and the divisions below
        // would throw.
        var (cols, rows) = Grid(n);
        int x, y, line;
        if (_axis == GridAxis.Horizontal)
        {
            x = i % cols;
            y = i / cols;
            line = y;
            if (m_IsSShape && line % 2 == 1) x = cols - x - 1;
        }
        else
        {
            y = i % rows;
            x = i / rows;
            line = x;
            if (m_IsSShape && line % 2 == 1) y = rows - y - 1;
        }
        // Corner mirroring comes after the snake step and leaves line alone, so the direction
        // codes don't depend on the start corner.
        if (_corner is GridCorner.UpperRight or GridCorner.LowerRight) x = cols - 1 - x;
        if (_corner is GridCorner.LowerLeft or GridCorner.LowerRight) y = rows - 1 - y;
        return (x, y, line);
    }

    protected override void Arrange()
    {
        var kids = LaidOut();
        var n = kids.Count;
        var (cols, rows) = Grid(n);
        if (m_IsSShape) s_direction.Clear();
        // With no children there is no last entry to mark below, and the callbacks are not run.
        if (cols == 0) return;
        var x0 = StartOffset(0, cols * _cell.X + (cols - 1) * _spacing.X);
        var y0 = StartOffset(1, rows * _cell.Y + (rows - 1) * _spacing.Y);
        for (var i = 0; i < n; i++)
        {
            var (x, y, line) = CellOf(i, n);
            var r = kids[i].GetBehaviour<UIRect>() ?? UIRect.Of(kids[i]);
            Place(r, 0, x0 + x * (_cell.X + _spacing.X), _cell.X);
            Place(r, 1, y0 + y * (_cell.Y + _spacing.Y), _cell.Y);
            if (!m_IsSShape) continue;
            var code = line % 2 == 0 ? 1 : 2;
            // The line changed: the previous cell is where the path turned.
            if (s_direction.Count > 0 && s_direction[^1] != 0 && s_direction[^1] != code) s_direction[^1] = 0;
            s_direction.Add(code);
        }
        if (!m_IsSShape) return;
        // The path's end counts as a turn too: 6 children in lines of 3 give 1, 1, 0, 2, 2, 0.
        s_direction[^1] = 0;
        // Iterates a copy, so a callback may add or remove entries while it runs.
        foreach (var a in callBack.ToArray())
        {
            try { a(); }
            catch (Exception e) { CaughtErrors.Report(e, $"SShapeGridLayoutGroup on {Owner.Path}: a callback failed"); }
        }
    }
}

/// <summary>Rebuilds its own content-sized layout, and its parent's, at once when its size changes and on its first frame.</summary>
public class ContentSizeFitterAutoLayoutCom : Behaviour
{
    UIRect? _rect;

    protected override void OnEnabled()
    {
        _rect = UIRect.Of(Owner);
        _rect.SizeChanged += Changed;
    }

    protected override void OnDisabled()
    {
        if (_rect is not null) _rect.SizeChanged -= Changed;
    }

    protected override void OnFirstFrame() => Rebuild();

    void Changed(UIRect _) => Rebuild();

    void Rebuild()
    {
        // The object is rebuilt before its parent, so the parent's layout can work from the new
        // size.
        if (Owner.GetBehaviour<UISizeFitter>() is not null) UILayout.RebuildNow(Owner);
        if (Owner.Parent is { } parent && parent.GetBehaviour<UISizeFitter>() is not null) UILayout.RebuildNow(parent);
    }
}
