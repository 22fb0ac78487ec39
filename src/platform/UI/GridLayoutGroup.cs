/*
 * Lays children out in cells of one fixed size, ignoring their own sizes. CountCells turns a child
 * count and the constraint into columns and rows; the preferred sizes use that result directly,
 * while Arrange trims it to the cells really filled before aligning and placing the block.
 * Property setters go through SetField, and ConstraintCount is kept at 1 or more because
 * CountCells divides by it.
 */
using System.Numerics;

namespace Kraken.Platform.UI;

/// <summary>Places children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetField(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => SetField(ref _spacing, value);
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => SetField(ref _startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => SetField(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetField(ref _constraint, value);
    }

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => SetField(ref _constraintCount, Math.Max(1, value));
    }

    public override float PreferredWidth
    {
        get
        {
            CountCells(ActiveChildCount(), out var cols, out _);
            // There is one gap fewer than columns, and Max keeps the gap count from going negative
            // at zero. With a flexible constraint the column count comes from the current width:
            // 350 wide, cells of 100 and spacing 10 without padding give 3 columns and a preferred
            // width of 320, if there are children or not.
            return Padding.Horizontal + cols * _cellSize.X + Math.Max(0, cols - 1) * _spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            CountCells(ActiveChildCount(), out _, out var rows);
            return Padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        }
    }

    protected override void Arrange(List<RectNode> children)
    {
        var n = children.Count;
        if (n == 0)
            return;
        CountCells(n, out var cols, out var rows);
        var rect = RectNode.Rect;
        var pad = Padding;
        // Block actually filled, for the child alignment.
        int usedX, usedY;
        // The start axis fills completely before the other advances, so its count is limited by
        // the children and the other by the lines they need. Six children in 4 fixed columns,
        // filled by columns, give 2 rows and only 3 used columns.
        if (_startAxis == GridAxis.Horizontal)
        {
            usedX = Math.Clamp(cols, 1, n);
            usedY = Math.Clamp(rows, 1, (n + usedX - 1) / usedX);
        }
        else
        {
            usedY = Math.Clamp(rows, 1, n);
            usedX = Math.Clamp(cols, 1, (n + usedY - 1) / usedY);
        }
        var blockW = usedX * _cellSize.X + (usedX - 1) * _spacing.X;
        var blockH = usedY * _cellSize.Y + (usedY - 1) * _spacing.Y;
        // Free room is shared out by the alignment factor; it goes negative when the block is
        // larger than the padded rectangle, which then shifts the block the other way.
        var left0 = pad.Left + (rect.Width - pad.Horizontal - blockW) * ChildAlignment.Horizontal();
        var top0 = pad.Top + (rect.Height - pad.Vertical - blockH) * ChildAlignment.FromTop();
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal)
            {
                x = i % usedX;
                y = i / usedX;
            }
            else
            {
                y = i % usedY;
                x = i / usedY;
            }
            // Mirroring inside the used block moves the first child to the chosen corner without
            // changing the fill order: with 3 used columns, x 0 becomes 2.
            if (_startCorner is GridCorner.UpperRight or GridCorner.LowerRight)
                x = usedX - 1 - x;
            if (_startCorner is GridCorner.LowerLeft or GridCorner.LowerRight)
                y = usedY - 1 - y;
            PlaceChild(children[i], left0 + x * (_cellSize.X + _spacing.X), top0 + y * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }

    private void CountCells(int n, out int cols, out int rows)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = n == 0 ? 0 : (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = n == 0 ? 0 : (n + rows - 1) / rows;
                break;
            default:
            {
                var width = RectNode.Rect.Width - Padding.Horizontal;
                var step = _cellSize.X + _spacing.X;
                // One spacing is added to the width because the last column has no gap after it:
                // 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001
                // keeps rounding from losing a column that just fits, and a step of zero or less
                // falls back to one column.
                cols = step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / step));
                rows = n == 0 ? 0 : (n + cols - 1) / cols;
                break;
            }
        }
    }

    /// <summary>
    /// Counts from the node's children directly, leaving out objects that are inactive themselves,
    /// dead, without a rect node or marked IgnoreLayout.
    /// </summary>
    private int ActiveChildCount()
    {
        var count = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o.ActiveSelf && o.IsAlive && o.GetComponent<RectNode>() != null && o.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                count++;
        }
        return count;
    }
}
