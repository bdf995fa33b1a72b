using System.Numerics;

namespace Engine.UI;

/// <summary>Per-child layout settings read by layout groups.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>The groups leave this child where it is.</summary>
    public bool ignoreLayout;
    /// <summary>Size the groups give this child (canvas units); negative: its own rectangle's size.</summary>
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
}

/// <summary>
/// Places the active children of its object. Children are pinned to the upper-left corner of the group
/// (their anchors are set there) and keep their own pivots. Runs in the UI layout pass each frame.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    internal override UiRole uiRole => UiRole.LayoutGroup;
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Lays the children out inside a rectangle of <paramref name="size"/> (canvas units).</summary>
    internal abstract void Arrange(RectTransform self, Vector2 size);

    /// <summary>The size the group needs for its children on one axis (0 width, 1 height), given its current size.</summary>
    public float GetPreferredSize(int axis) => PreferredSize(axis, rectTransform.ComputeSize());

    /// <summary>
    /// Same as <see cref="GetPreferredSize"/> for a group whose rectangle is <paramref name="selfSize"/>:
    /// the layout pass knows every size on its way down and need not climb to the canvas for each child.
    /// </summary>
    internal abstract float PreferredSize(int axis, Vector2 selfSize);

    internal static bool InLayout(Transform child, out RectTransform rt)
    {
        rt = null;
        var go = child.gameObject;
        if (!go.activeSelf) return false;
        rt = go.liveRect;
        if (rt == null) return false;
        var le = go.GetComponent<LayoutElement>();
        return le == null || !le.enabled || !le.ignoreLayout;
    }

    /// <summary>
    /// A child's size on an axis inside a group of <paramref name="groupSize"/>: its layout element's
    /// preferred size, a fitted group's need, or its rectangle.
    /// </summary>
    internal static float ChildSize(RectTransform rt, int axis, Vector2 groupSize)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0f) return p;
        }
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled && fitter.Fits(axis))
        {
            var lg = go.GetComponent<LayoutGroup>();
            if (lg != null && lg.enabled) return lg.PreferredSize(axis, rt.SizeIn(groupSize, true));
        }
        var s = rt.SizeIn(groupSize, true);
        return axis == 0 ? s.X : s.Y;
    }

    /// <summary>0 / 0.5 / 1: where along x (axis 0) or y-downwards (axis 1) the alignment puts things.</summary>
    internal float AlignFraction(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child with its upper-left corner at (x, y) measured right and down from the group's upper-left corner.</summary>
    internal static void PlaceChild(RectTransform self, Vector2 size, RectTransform child, float x, float y, float w, float h)
    {
        var pv = child.pivot;
        child.SetLayout(new Vector2(0f, 1f), new Vector2(x + w * pv.X, -y - h * (1f - pv.Y)), new Vector2(w, h), size, self.pivot);
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>The group sets the children's widths: in a row they share the width equally, in a column each fills it.</summary>
    public bool childControlWidth;
    /// <summary>The group sets the children's heights: in a column they share the height equally, in a row each fills it.</summary>
    public bool childControlHeight;
    /// <summary>Lay the children out last to first.</summary>
    public bool reverseArrangement;

    internal abstract int MainAxis { get; }

    readonly List<RectTransform> items = new();

    void Collect(Transform self)
    {
        items.Clear();
        var children = self.children;
        for (int i = 0; i < children.Count; i++)
            if (InLayout(children[i], out var rt)) items.Add(rt);
        if (reverseArrangement) items.Reverse();
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        Collect(self.transform);
        int n = items.Count;
        if (n == 0) return;
        int main = MainAxis, cross = 1 - main;
        float areaW = size.X - padding.horizontal, areaH = size.Y - padding.vertical;
        float areaMain = main == 0 ? areaW : areaH, areaCross = main == 0 ? areaH : areaW;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = main == 0 ? childControlHeight : childControlWidth;
        float shared = MathF.Max(0f, (areaMain - spacing * (n - 1)) / n);

        float total = 0f;
        for (int i = 0; i < n; i++) total += controlMain ? shared : ChildSize(items[i], main, size);
        total += spacing * (n - 1);

        float pos = (areaMain - total) * AlignFraction(main);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            float m = controlMain ? shared : ChildSize(c, main, size);
            float k = controlCross ? areaCross : ChildSize(c, cross, size);
            float off = (areaCross - k) * AlignFraction(cross);
            if (main == 0) PlaceChild(self, size, c, padding.left + pos, padding.top + off, m, k);
            else PlaceChild(self, size, c, padding.left + off, padding.top + pos, k, m);
            pos += m + spacing;
        }
        items.Clear();
    }

    internal override float PreferredSize(int axis, Vector2 selfSize)
    {
        Collect(transform);
        float result;
        if (axis == MainAxis)
        {
            result = 0f;
            for (int i = 0; i < items.Count; i++) result += ChildSize(items[i], axis, selfSize);
            result += spacing * Math.Max(0, items.Count - 1);
        }
        else
        {
            result = 0f;
            for (int i = 0; i < items.Count; i++) result = MathF.Max(result, ChildSize(items[i], axis, selfSize));
        }
        items.Clear();
        return result + (axis == 0 ? padding.horizontal : padding.vertical);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int MainAxis => 1;
}

/// <summary>Children in a grid of equal cells, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    /// <summary>Horizontal: fill a row, then the next row.</summary>
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    int constraintCount_ = 2;
    public int constraintCount { get => constraintCount_; set => constraintCount_ = Math.Max(1, value); }

    readonly List<RectTransform> items = new();

    void Collect(Transform self)
    {
        items.Clear();
        var children = self.children;
        for (int i = 0; i < children.Count; i++)
            if (InLayout(children[i], out var rt)) items.Add(rt);
    }

    /// <summary>Columns and rows for <paramref name="n"/> cells inside a width.</summary>
    internal void Shape(int n, float width, out int cols, out int rows)
    {
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = constraintCount_;
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case Constraint.FixedRowCount:
                rows = constraintCount_;
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                float stepX = cellSize.X + spacing.X;
                cols = stepX <= 0f ? n : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / stepX));
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
        }
        if (n == 0) rows = 0;
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        Collect(self.transform);
        int n = items.Count;
        if (n == 0) return;
        Shape(n, size.X, out int cols, out int rows);
        // The cells actually used on each axis (a half-filled first row is narrower).
        int usedCols = startAxis == Axis.Horizontal ? Math.Min(cols, n) : Math.Max(1, (n + rows - 1) / rows);
        int usedRows = startAxis == Axis.Horizontal ? Math.Max(1, (n + cols - 1) / cols) : Math.Min(rows, n);

        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        float x0 = padding.left + (size.X - padding.horizontal - blockW) * AlignFraction(0);
        float y0 = padding.top + (size.Y - padding.vertical - blockH) * AlignFraction(1);
        bool fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;

        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == Axis.Horizontal) { col = i % usedCols; row = i / usedCols; }
            else { row = i % usedRows; col = i / usedRows; }
            if (fromRight) col = usedCols - 1 - col;
            if (fromBottom) row = usedRows - 1 - row;
            PlaceChild(self, size, items[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
        items.Clear();
    }

    internal override float PreferredSize(int axis, Vector2 selfSize)
    {
        Collect(transform);
        int n = items.Count;
        items.Clear();
        Shape(n, selfSize.X, out int cols, out int rows);
        if (axis == 0)
        {
            int c = constraint == Constraint.Flexible ? Math.Min(cols, Math.Max(n, 1)) : cols;
            return padding.horizontal + c * cellSize.X + Math.Max(0, c - 1) * spacing.X;
        }
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}

/// <summary>Sizes its own rectangle to what the layout group on the same object needs (a scroll view's content).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    internal override UiRole uiRole => UiRole.Fitter;
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal bool Fits(int axis) => (axis == 0 ? horizontalFit : verticalFit) == FitMode.PreferredSize;

    internal void Fit(RectTransform rt, Vector2 parentSize, bool hasParent)
    {
        var lg = GetComponent<LayoutGroup>();
        if (lg == null || !lg.enabled) return;
        var sd = rt.sizeDelta;
        var span = hasParent ? parentSize * (rt.anchorMax - rt.anchorMin) : Vector2.Zero;
        var self = rt.SizeIn(parentSize, hasParent);
        if (Fits(0)) sd.X = lg.PreferredSize(0, self) - span.X;
        if (Fits(1)) sd.Y = lg.PreferredSize(1, self) - span.Y;
        rt.sizeDelta = sd;
    }
}
