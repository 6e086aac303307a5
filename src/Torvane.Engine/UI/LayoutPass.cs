/*
 * Run walks the subtree twice with Place, axis 0 for widths and axis 1 for heights. At each object
 * Place lets the fitter resize the element, then lets the group position its children, and only
 * then descends, so a parent's rectangle is final for that axis before its children read it. Sizes
 * are measured on demand: SizesOf asks GroupSizes, which asks SizesOf for the children, and Cache
 * keeps the answers. GroupSizes and Arrange must agree on the children and the grid shape, so both
 * use LayoutChildren and GridShape. Results are written to the RectTransforms by SetChild and the
 * fitter.
 */
namespace Torvane.Engine.UI;

/// <summary>
/// The layout of one subtree: widths first, then heights (a wrapped text's height depends on its width). For each
/// axis the sizes are gathered children first, then the fitters and groups place their children from the top down.
/// One per UI system: its caches are scratch for one pass of one engine.
/// </summary>
internal sealed class LayoutPass
{
    /// <summary>
    /// SizesOf raises Preferred to at least Min, which the squeeze in Arrange relies on. Flexible
    /// is a weight for sharing spare room, not a length.
    /// </summary>
    private readonly record struct Sizes(float Min, float Preferred, float Flexible);

    /// <summary>
    /// The key holds no axis, so entries are valid for one axis only and must be dropped before the
    /// other begins.
    /// </summary>
    private readonly Dictionary<RectTransform, Sizes> Cache = new();
    /// <summary>
    /// Measuring nested groups recurses while the outer group is still looping over its children,
    /// so each level needs a list of its own.
    /// </summary>
    private readonly Stack<List<RectTransform>> ListPool = new();
    /// <summary>
    /// One buffer is enough: Arrange finishes with it before Place descends, and measuring doesn't
    /// touch it.
    /// </summary>
    private float[] _sizes = new float[16];

    private List<RectTransform> RentList() => ListPool.Count > 0 ? ListPool.Pop() : new List<RectTransform>();
    /// <summary>
    /// Clearing first keeps the pool from holding on to elements between passes.
    /// </summary>
    private void Return(List<RectTransform> l) { l.Clear(); ListPool.Push(l); }

    public void Run(SceneObject root)
    {
        // A subtree with no enabled group or fitter is left untouched, without the two placing
        // walks.
        if (!HasLayout(root)) return;
        for (int axis = 0; axis < 2; axis++)
        {
            Cache.Clear();
            Place(root, axis);
        }
        Cache.Clear();
    }

    private static bool HasLayout(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        var comps = o._components;
        // The type pattern is matched before the && applies, so the enabled test covers groups and
        // fitters alike.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup or ContentSizeFitter && ((Behaviour)comps[i]).IsActiveAndEnabled) return true;
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (HasLayout(children[i].SceneObject)) return true;
        return false;
    }

    private void Place(SceneObject o, int axis)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            var fitter = o.GetComponent<ContentSizeFitter>();
            if (fitter is { IsActiveAndEnabled: true })
            {
                var fit = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
                if (fit != FitMode.Unconstrained)
                {
                    var s = SizesOf(rt, axis);
                    rt.SetSizeWithCurrentAnchors((RectAxis)axis, fit == FitMode.MinSize ? s.Min : s.Preferred);
                    // The resize can change what was measured before it, such as a flexible grid's
                    // column count, so sizes are gathered afresh.
                    Cache.Clear();
                }
            }
            var group = o.GetComponent<LayoutGroup>();
            if (group is { IsActiveAndEnabled: true }) Arrange(group, rt, axis);
        }
        var children = o.Transform._children;
        // Children are visited even when this object has no RectTransform, so groups deeper down
        // are still laid out.
        for (int i = 0; i < children.Count; i++) Place(children[i].SceneObject, axis);
    }

    private static void LayoutChildren(RectTransform rt, List<RectTransform> into)
    {
        into.Clear();
        var children = rt.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var crt = o.GetComponent<RectTransform>();
            if (crt == null) continue;
            // Only a running LayoutElement can take a child out of layout; a disabled one is
            // ignored and the child stays in.
            if (o.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            into.Add(crt);
        }
    }

    /// <summary>
    /// An enabled group determines the size, and a Graphic is asked only when there is none. An
    /// enabled LayoutElement then replaces single values.
    /// </summary>
    private Sizes SizesOf(RectTransform rt, int axis)
    {
        if (Cache.TryGetValue(rt, out var cached)) return cached;
        var o = rt.SceneObject;
        float min = 0, pref = 0, flex = 0;
        var group = o.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            (min, pref) = GroupSizes(group, rt, axis);
        }
        else if (o.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g)
        {
            float gp = axis == 0 ? g.PreferredWidth : g.PreferredHeight;
            // A negative answer, as RawImage gives without a live texture, means no preference and
            // leaves 0.
            if (gp >= 0) pref = gp;
        }
        if (o.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le)
        {
            float m = axis == 0 ? le.MinWidth : le.MinHeight;
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float f = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            // Zero counts as an override; only a negative value leaves the measured one in place.
            if (m >= 0) min = m;
            if (p >= 0) pref = p;
            if (f >= 0) flex = f;
        }
        // Minimum wins over preferred: a minimum of 120 with a preferred 80 gives 120 for both.
        pref = MathF.Max(pref, min);
        var s = new Sizes(min, pref, flex);
        Cache[rt] = s;
        return s;
    }

    private (float min, float pref) GroupSizes(LayoutGroup group, RectTransform rt, int axis)
    {
        var kids = RentList();
        try { return GroupSizes(group, rt, axis, kids); }
        finally { Return(kids); }
    }

    private (float min, float pref) GroupSizes(LayoutGroup group, RectTransform rt, int axis, List<RectTransform> kids)
    {
        LayoutChildren(rt, kids);
        float padding = axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        if (group is GridLayoutGroup grid)
        {
            int n = kids.Count;
            // With no children the formula below would subtract one spacing, so an empty grid asks
            // for its padding alone.
            if (n == 0) return (padding, padding);
            var (cols, rows) = GridShape(grid, rt, n);
            float cell = axis == 0 ? grid.CellSize.X : grid.CellSize.Y;
            float sp = axis == 0 ? grid.Spacing.X : grid.Spacing.Y;
            int count = axis == 0 ? cols : rows;
            float size = padding + count * cell + (count - 1) * sp;
            // The minimum width is a single column, while the minimum height is the full one. Five
            // children in 3 columns of 100 with spacing 10 and no padding prefer 320 wide, at
            // least 100; 2 such rows need 210 high.
            return (axis == 0 ? padding + grid.CellSize.X : size, size);
        }
        var lin = (LinearLayoutGroup)group;
        bool control = axis == 0 ? lin.ChildControlWidth : lin.ChildControlHeight;
        float min = 0, pref = 0;
        bool main = lin.MainAxis == axis;
        foreach (var k in kids)
        {
            var s = SizesOf(k, axis);
            // A child whose size the group does not control counts at its present size, since
            // Arrange will leave that size alone.
            float kmin = control ? s.Min : Current(k, axis), kpref = control ? s.Preferred : Current(k, axis);
            // Along the row or column sizes add up; across it the largest child decides.
            if (main) { min += kmin; pref += kpref; }
            else { min = MathF.Max(min, kmin); pref = MathF.Max(pref, kpref); }
        }
        if (main && kids.Count > 1) { min += lin.Spacing * (kids.Count - 1); pref += lin.Spacing * (kids.Count - 1); }
        return (min + padding, pref + padding);
    }

    private static float Current(RectTransform rt, int axis) => axis == 0 ? rt.CanvasRect.Width : rt.CanvasRect.Height;

    private static (int cols, int rows) GridShape(GridLayoutGroup grid, RectTransform rt, int n)
    {
        int cols;
        switch (grid.Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, grid.ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                // Seven children in 2 rows give 4 columns. Rows are counted again from the
                // columns, so 5 children with a count of 4 give 2 columns and only 3 rows.
                cols = (int)MathF.Ceiling(n / (float)Math.Max(1, grid.ConstraintCount));
                break;
            default:
                // The width is read on the height axis too, so row counts are right only once
                // widths have been placed.
                float width = rt.CanvasRect.Width - grid.Padding.Horizontal;
                // Adding one spacing makes every column cost cell plus spacing: width 320, cell
                // 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding from losing a
                // column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((width + grid.Spacing.X + 0.001f) / (grid.CellSize.X + grid.Spacing.X)));
                break;
        }
        // Columns beyond the number of children are dropped, so alignment works on the occupied
        // block.
        cols = Math.Min(cols, Math.Max(1, n));
        int rows = (int)MathF.Ceiling(n / (float)cols);
        return (cols, rows);
    }

    private void Arrange(LayoutGroup group, RectTransform rt, int axis)
    {
        var kids = RentList();
        try { Arrange(group, rt, axis, kids); }
        finally { Return(kids); }
    }

    private void Arrange(LayoutGroup group, RectTransform rt, int axis, List<RectTransform> kids)
    {
        LayoutChildren(rt, kids);
        if (kids.Count == 0) return;
        var rect = rt.CanvasRect;
        // This relies on the anchor values running row by row, three to a row: value 5 is row 1,
        // column 2, giving align 1 across and 0.5 down.
        int row = (int)group.ChildAlignment / 3, col = (int)group.ChildAlignment % 3;
        // Alignment fraction along the axis, measured from the start edge (left, or top).
        float align = axis == 0 ? col * 0.5f : row * 0.5f;
        float start = axis == 0 ? group.Padding.Left : group.Padding.Top;
        float available = (axis == 0 ? rect.Width : rect.Height) - (axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical);

        if (group is GridLayoutGroup grid)
        {
            var (cols, rows) = GridShape(grid, rt, kids.Count);
            float cell = axis == 0 ? grid.CellSize.X : grid.CellSize.Y;
            float sp = axis == 0 ? grid.Spacing.X : grid.Spacing.Y;
            int count = axis == 0 ? cols : rows;
            float block = count * cell + (count - 1) * sp;
            // Nothing is clamped here: a centred block larger than the room overhangs both edges
            // equally.
            float offset = start + (available - block) * align;
            for (int i = 0; i < kids.Count; i++)
            {
                // With 3 columns, child 4 lands in column 1 of row 1, both counted from 0.
                int index = axis == 0 ? i % cols : i / cols;
                SetChild(kids[i], axis, offset + index * (cell + sp), cell);
            }
            return;
        }

        var lin = (LinearLayoutGroup)group;
        bool control = axis == 0 ? lin.ChildControlWidth : lin.ChildControlHeight;
        bool expand = axis == 0 ? lin.ChildForceExpandWidth : lin.ChildForceExpandHeight;
        if (lin.MainAxis != axis)
        {
            foreach (var k in kids)
            {
                var s = SizesOf(k, axis);
                float size = !control ? Current(k, axis) : expand || s.Flexible > 0 ? available : MathF.Min(available, s.Preferred);
                // The minimum holds even when it exceeds the room: available 200, preferred 300
                // and minimum 250 give 250.
                if (control) size = MathF.Max(size, s.Min);
                SetChild(k, axis, start + (available - size) * align, size);
            }
            return;
        }

        int n = kids.Count;
        if (_sizes.Length < n) _sizes = new float[Math.Max(n, _sizes.Length * 2)];
        var sizes = _sizes;
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (int i = 0; i < n; i++)
        {
            var s = SizesOf(kids[i], axis);
            // Forced expansion gives each child a weight of at least 1, so children without a
            // flexible size share the spare room too.
            float flex = expand ? MathF.Max(1f, s.Flexible) : s.Flexible;
            if (!control) { sizes[i] = Current(kids[i], axis); totalPref += sizes[i]; totalMin += sizes[i]; totalFlex += flex; continue; }
            totalMin += s.Min;
            totalPref += s.Preferred;
            totalFlex += flex;
        }
        float spacing = lin.Spacing * (n - 1);
        float room = available - spacing;
        if (control)
        {
            // Short of room: squeeze from preferred toward minimum. Room to spare: hand it to the flexible ones.
            float t = totalPref > totalMin ? Math.Clamp((room - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
            float extra = MathF.Max(0f, room - totalPref);
            for (int i = 0; i < n; i++)
            {
                var s = SizesOf(kids[i], axis);
                float flex = expand ? MathF.Max(1f, s.Flexible) : s.Flexible;
                // Two children with minimum 50 and preferred 100 in a room of 150 have t = 0.5 and
                // get 75 each. In a room of 260 with weights 1 and 2, the extra 60 is split into
                // 20 and 40, giving 120 and 140. Below the total minimum t is 0 and the children
                // overflow.
                sizes[i] = s.Min + (s.Preferred - s.Min) * t + (totalFlex > 0 ? extra * flex / totalFlex : 0f);
            }
        }
        float used = spacing;
        for (int i = 0; i < n; i++) used += sizes[i];
        float gap = lin.Spacing;
        float cursor = start;
        // Slots are equal whatever the children's sizes: three children of 40 in 300 without
        // spacing get slots of 100, and a centred one sits 30 into its slot.
        if (!control && expand && n > 0 && used < available)
        {
            // Not sizing the children but expanding: the spare room is shared out as slots.
            float slot = (available - spacing) / n;
            for (int i = 0; i < n; i++)
            {
                SetChild(kids[i], axis, cursor + (slot - sizes[i]) * align, sizes[i]);
                cursor += slot + gap;
            }
            return;
        }
        // Children that overflow begin at the start edge whatever the alignment, and run past the
        // far end.
        cursor = start + MathF.Max(0f, available - used) * align;
        for (int i = 0; i < n; i++)
        {
            SetChild(kids[i], axis, cursor, sizes[i]);
            cursor += sizes[i] + gap;
        }
    }

    /// <summary>Place a child along one axis: from the parent's left (x) or top (y) edge, at a size.</summary>
    private static void SetChild(RectTransform child, int axis, float fromStart, float size)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var pos = child.AnchoredPosition;
        var delta = child.SizeDelta;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            // With both anchors on one edge the anchor span is zero, so the size delta is the
            // whole size and the parent's width no longer affects it.
            aMin.X = aMax.X = 0f;
            delta.X = size;
            pos.X = fromStart + size * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1f;
            delta.Y = size;
            // Canvas y points up, so the distance from the top becomes negative: 20 from the top
            // with size 50 and pivot 0.5 gives -45.
            pos.Y = -fromStart - size * (1f - pivot.Y);
        }
        // The other axis is written back as it was read. The setters ignore equal values, so
        // repeating an unchanged layout does not invalidate the cached rectangles.
        child.SetAnchors(aMin, aMax);
        child.SizeDelta = delta;
        child.AnchoredPosition = pos;
    }
}
