/*
 * Computes and assigns the sizes and positions of interface rectangles. LayoutRebuilder finds the
 * layout roots that a change reached and runs four passes over each: gather widths, set widths,
 * gather heights, set heights. Elements report sizes, LayoutUtility picks one value per rectangle
 * by priority, and the groups and ContentSizeFitter write the results back. Groups keep state
 * between passes: the child list and the totals stored while gathering are what the setting passes
 * work from, so the order must not change. Throughout, axis 0 is horizontal and 1 vertical.
 */
using System.Numerics;

namespace WildVigil.Engine.UI;

/// <summary>Something that reports minimum, preferred and flexible sizes to layout (negative: no opinion).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called on children before their parent, ahead of any width being set in the same rebuild.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Called after the widths of the rebuild have been set, so a height may be worked out from the
    /// current width.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>The highest priority with a non-negative value wins; ties take the largest value.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: horizontal sizes first, then vertical ones.</summary>
public interface ILayoutController
{
    /// <summary>
    /// By the time this runs, the horizontal sizes of the tree have been gathered; a parent's
    /// controllers run before those of its children.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that arranges its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// Lets a child opt out of its parent's group: LayoutGroup leaves a child out of RectChildren when
/// an enabled component on it answers true.
/// </summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the layout sizes of its rectangle (values below 0 leave the choice to others).</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [Serialized] bool _ignoreLayout;
    /// <summary>
    /// The default of -1 means no opinion, whereas 0 is a real answer: a minimum width of 0 here
    /// beats the 120 a group on the same object reports at a lower priority.
    /// </summary>
    [Serialized] float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that images and layout groups report, so an override added to such an object
    /// wins without further setup.
    /// </summary>
    [Serialized] int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the layout sizes of a rectangle from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0f), GetLayoutProperty(rect, e => e.PreferredWidth, 0f));

    /// <summary>
    /// The two properties are resolved separately and may come from different components. A minimum
    /// of 40 from one and a preferred height of 30 from another give 40.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0f), GetLayoutProperty(rect, e => e.PreferredHeight, 0f));

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// Scans the rectangle's enabled components for the value that wins, and reports in source
    /// which component gave it. If none has an opinion, the default is returned and source stays
    /// null; a null rectangle gives 0 whatever the default.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect == null) return 0f;
        float value = defaultValue;
        int maxPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float prop = property(e);
            // This skip comes before maxPriority is raised, so a high-priority component without
            // an opinion does not hide lower ones. A LayoutElement at priority 1 with -1 leaves an
            // image's 64 at priority 0 in force.
            if (prop < 0f) continue;
            // A higher priority replaces the value even with a smaller one: 64 at priority 0
            // followed by 20 at priority 1 gives 20.
            if (priority > maxPriority) { value = prop; maxPriority = priority; source = e; }
            else if (prop > value) { value = prop; source = e; }
        }
        return value;
    }
}

/// <summary>
/// Runs layout over a tree: sizes are gathered bottom-up and set top-down, horizontally first so that
/// heights (of wrapped text, for example) can depend on widths. Self-sizing controllers run before groups.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under a rectangle now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        RectTransform.BeginLayout();
        try
        {
            // The four passes must stay in this order. GridLayoutGroup, for example, counts its
            // columns from its own width while gathering heights, which is right once the second
            // pass has set that width.
            Calculate(layoutRoot, static e => e.CalculateLayoutInputHorizontal());
            Control(layoutRoot, static c => c.SetLayoutHorizontal());
            Calculate(layoutRoot, static e => e.CalculateLayoutInputVertical());
            Control(layoutRoot, static c => c.SetLayoutVertical());
        }
        finally { RectTransform.EndLayout(); }
    }

    /// <summary>
    /// Marks a rectangle's tree for layout in the next interface step. Changes through the toolkit's own
    /// setters mark themselves; a change made by other means (a padding's fields edited in place) needs this.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect) => rect?.MarkLayoutChanged();

    /// <summary>
    /// Lays out the layout roots of a tree (a rectangle with a controller whose parent has no group) that a
    /// change reached: those with a changed rectangle at, above (<paramref name="all"/> from there on) or
    /// below them. Subtrees without a change are not walked. The change marks are cleared on the way.
    /// </summary>
    internal static void RebuildAllUnder(Transform t, bool all = true)
    {
        // Leaves before the marks are cleared, so an inactive subtree keeps them for a walk after
        // it becomes active.
        if (!t.GameObject.ActiveInHierarchy) return;
        var rt = t as RectTransform;
        bool below = true;
        if (rt != null)
        {
            all |= rt._layoutMarked;
            // Read before the next line clears both marks; it records that a change lies somewhere
            // deeper even if this rectangle has none.
            below = rt._layoutMarkedBelow;
            rt._layoutMarked = rt._layoutMarkedBelow = false;
            if (!all && !below) return;
            // A rectangle whose parent has an enabled group is laid out as part of that parent. A
            // change further down also brings the walk here, since the sizes of children feed the
            // root's own.
            if (HasEnabled<ILayoutController>(rt) && !(rt.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p)))
            {
                ForceRebuildLayoutImmediate(rt);
                all = true; // its writes move rectangles below without marking them
            }
        }
        var children = t._children;
        // Goes on below a root that was just laid out, because Control stops at rectangles without
        // controllers and further roots may lie beneath them.
        for (int i = 0; i < children.Count; i++) RebuildAllUnder(children[i], all);
    }

    /// <summary>
    /// Components that are not Behaviours have no enabled state to check and count as enabled as
    /// long as they are not destroyed.
    /// </summary>
    static bool HasEnabled<T>(RectTransform rt) where T : class
    {
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>
    /// Gathers sizes from the bottom up. The elements of a rectangle run after its children because
    /// a group's totals are built from what the children report.
    /// </summary>
    static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var elements = Enabled<ILayoutElement>(rect);
        try
        {
            // A rectangle with neither an element nor a group ends the descent, so nothing beneath
            // it is gathered in this pass. The finally block still returns the list.
            if (elements.Count == 0 && !HasEnabled<ILayoutGroup>(rect)) return;
            var children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c) Calculate(c, action);
            foreach (var e in elements) Guard(action, e);
        }
        finally { Pool<ILayoutElement>.Return(elements); }
    }

    /// <summary>
    /// Sets sizes from the top down, so a child arranges its own children within the rectangle its
    /// parent has just given it. The descent ends where a rectangle has no enabled controller.
    /// </summary>
    static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var controllers = Enabled<ILayoutController>(rect);
        try
        {
            if (controllers.Count == 0) return;
            // Self-sizing controllers go first so that a group on the same object divides up the
            // final size and not the previous one.
            foreach (var c in controllers) if (c is ILayoutSelfController) Guard(action, c);
            foreach (var c in controllers) if (c is not ILayoutSelfController) Guard(action, c);
            var children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform ch) Control(ch, action);
        }
        finally { Pool<ILayoutController>.Return(controllers); }
    }

    /// <summary>
    /// Collects into a pooled list that the caller must hand back in a finally block. As a separate
    /// list, it is not disturbed when a callback adds or removes components.
    /// </summary>
    static List<T> Enabled<T>(RectTransform rt) where T : class
    {
        var list = Pool<T>.Get();
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T x && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) list.Add(x);
        return list;
    }

    /// <summary>
    /// An exception in one component is logged and the pass carries on with the others.
    /// </summary>
    static void Guard<T>(Action<T> a, T item)
    {
        try { a(item); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Reused lists for the recursive passes (main thread only).</summary>
    static class Pool<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per type argument, so element lists and
        /// controller lists have separate stacks.
        /// </summary>
        static readonly Stack<List<T>> s_free = new();

        /// <summary>
        /// Each level of the recursion holds its own list until its children are done, so the
        /// number in use grows with the depth of the tree.
        /// </summary>
        public static List<T> Get() => s_free.Count > 0 ? s_free.Pop() : new List<T>(4);

        public static void Return(List<T> list)
        {
            // Cleared before it is pooled so that an idle list keeps no component alive.
            list.Clear();
            // At most 64 idle lists are kept per type; further ones are left to the garbage
            // collector.
            if (s_free.Count < 64) s_free.Push(list);
        }
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the sizes gathered from the children.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [Serialized] RectOffset _padding = new();
    [Serialized] TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// X holds the horizontal total and Y the vertical one. The one-element arrays let a single
    /// component be assigned, which C# forbids on a readonly struct field.
    /// </summary>
    readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and then used by the other three passes, so
    /// children that appear, vanish or change their ignore state count from the next gathering of
    /// widths.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    /// <summary>
    /// Collects the active children that take part in layout. An override has to call this before
    /// it computes totals, or it works on the list of the previous rebuild.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = RectTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            bool ignore = false;
            var comps = rt.GameObject._components; // the list itself: an interface loop would box its enumerator per child
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                // One enabled component that asks to be ignored is enough, whatever others on the
                // child say; a disabled one has no say.
                if (c is ILayoutIgnorer ig && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled) && ig.IgnoreLayout) ignore = true;
            }
            if (!ignore) RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// This and the sizes below return the totals stored by the latest gathering pass and compute
    /// nothing themselves; before the first pass they are 0.
    /// </summary>
    public virtual float MinWidth => GetTotalMinSize(0);
    public virtual float PreferredWidth => GetTotalPreferredSize(0);
    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);
    public virtual float MinHeight => GetTotalMinSize(1);
    public virtual float PreferredHeight => GetTotalPreferredSize(1);
    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin[0].X : _totalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred[0].X : _totalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible[0].X : _totalFlexible[0].Y;

    /// <summary>
    /// Each gathering pass ends here. The stored totals are reported to the parent and are read
    /// again when this group places its own children.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin[0].X = totalMin; _totalPreferred[0].X = totalPreferred; _totalFlexible[0].X = totalFlexible; }
        else { _totalMin[0].Y = totalMin; _totalPreferred[0].Y = totalPreferred; _totalFlexible[0].Y = totalFlexible; }
    }

    /// <summary>
    /// Reads the anchor's number as a cell of a 3×3 table filled row by row, and returns 0, 0.5 or
    /// 1 from the left or the top. The value 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1,
    /// so 0.5 vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>
    /// Distance from the left or top edge at which content of the given size starts. With a width
    /// of 300, padding of 10 on both sides and content of 200, the surplus is 80 and centred
    /// content starts at 10 + 40 = 50. Content that is too large makes the surplus negative, so
    /// centred content sticks out evenly on both sides of the padded area.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the parent's left (x) or top (y) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        float p = axis == 0 ? rect.Pivot.X : rect.Pivot.Y;
        // Turns an edge distance into the position of the pivot. With a pivot of 0.5, a distance
        // of 10 and a size of 100 give 60 horizontally; vertically the sign flips because y grows
        // upwards, and a size of 40 gives -10 - 20 = -30.
        float anchored = axis == 0 ? pos + size * p : -pos - size * (1f - p);
        rect.SetAxisDriven(axis, anchored, size, true);
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        // Takes the child's SizeDelta as its size and passes it back unchanged, so just the
        // position follows from pos.
        float size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        float p = axis == 0 ? rect.Pivot.X : rect.Pivot.Y;
        float anchored = axis == 0 ? pos + size * p : -pos - size * (1f - p);
        rect.SetAxisDriven(axis, anchored, size, false);
    }
}

/// <summary>Shared maths of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized] float _spacing;
    /// <summary>
    /// Force expand gives each child a flexible weight of at least 1, so spare space is shared out
    /// even if no child asks for it.
    /// </summary>
    [Serialized] bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    /// <summary>
    /// Without control the group leaves a child's size alone and aligns the child within the slot
    /// computed for it.
    /// </summary>
    [Serialized] bool _childControlWidth = true, _childControlHeight = true;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }

    /// <summary>
    /// Adds up the minimum, preferred and flexible totals of the children for one axis, padding
    /// included, and stores them for the parent and for SetChildrenAlongAxis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True on the cross axis, that is heights in a row and widths in a column. The children
        // then lie side by side, so the largest counts and not the sum.
        bool alongOther = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && RectChildren.Count > 0)
        {
            // The loop added a gap after each child, so the last one is taken off. Padding of 10
            // in total, children of 50 and 30 and a spacing of 5 give 10 + 55 + 35 - 5 = 95.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps the preferred total at or above the minimum, as the interpolation in
        // SetChildrenAlongAxis divides by their difference.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Gives each child a slot along one axis, using the totals from CalcAlongAxis, which must have
    /// run for this axis first.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOther)
        {
            float inner = size - padding;
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // Clamped like a float clamp that never throws: below the minimum wins first.
                float max = flexible > 0f ? size : preferred;
                // With 200 available, a minimum of 40 and a preferred size of 120, a child without
                // flexibility gets 120 and is aligned; a flexible one fills the 200. A minimum
                // above the available space is kept and overflows.
                float required = inner < min ? min : inner > max ? max : inner;
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float childSize = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // Aligns an uncontrolled child in its slot: an 80-wide child in a slot of 200
                    // moves 60 from the start when centred.
                    SetChildAlongAxis(child, axis, start + (required - childSize) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With no flexible child the whole run is aligned as a block. The stored total already
            // contains the padding, which GetStartOffset adds again, hence the subtraction.
            // Otherwise the surplus becomes an amount per flexible unit: 90 spare over weights 1
            // and 2 gives 30 and 60.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else if (GetTotalFlexibleSize(axis) > 0f) itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Equal totals would divide zero by zero, so they are excluded. Between the two totals the
        // children shrink by the same fraction: minimum 100, preferred 200 and a size of 150 give
        // 0.5. Below the minimum it stays at 0, and the children overflow.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = MathEx.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // The flexible part is non-zero only when there is a surplus, so it comes on top of
            // the full preferred size. A preferred size of 50 with weight 2 at 30 per unit makes
            // 110.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot and not by the child's own size, so uncontrolled children keep
            // to the computed grid of slots.
            pos += childSize + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child can neither shrink nor grow, so its current size serves as
            // both minimum and preferred.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to 1 without lowering a larger one. This applies to uncontrolled
        // children too, whose slots then widen around them.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Fills RectChildren first, since the totals on the next line are computed from it.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Works like the row but passes true for isVertical, which makes widths the cross axis and
    /// heights the summed one.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in equal cells, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order of the members matters: SetCellsAlongAxis reads the number modulo 2 as left or
    /// right and divided by 2 as upper or lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [Serialized] Corner _startCorner;
    [Serialized] Axis _startAxis;
    [Serialized] Vector2 _cellSize = new(100, 100);
    [Serialized] Vector2 _spacing;
    [Serialized] Constraint _constraint;
    [Serialized] int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintKind { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the row and column counts are divided by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    /// <summary>
    /// Reports the width for the number of columns expected. A fixed row count of 3 with 7 children
    /// needs 3 columns; with no constraint the minimum is one column and the preferred shape is
    /// roughly square, so 10 children ask for 4.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Takes off the gap after the last column: three cells of 100 with a spacing of 10 make
        // 330 - 10 = 320. The flexible size of -1 states no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = RectTransform.Rect.Width;
            // The spacing is added once because n cells have n - 1 gaps: a width of 320 without
            // padding gives 330 / 110 = 3 columns. The 0.001 keeps an exact fit from being rounded
            // down to one column fewer.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // The row count is settled by now, so the minimum and the preferred height are the same.
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        // The horizontal pass sets both cell sizes and keeps the positions. Placing waits for the
        // vertical pass because the cell counts and the alignment need the group's final width and
        // height.
        if (axis == 0)
        {
            foreach (var c in RectChildren)
            {
                c.SetAxisDriven(0, c.AnchoredPosition.X, _cellSize.X, true);
                c.SetAxisDriven(1, c.AnchoredPosition.Y, _cellSize.Y, true);
            }
            return;
        }
        float width = RectTransform.Rect.Width, height = RectTransform.Rect.Height;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows. Up to one
            // full row, the count stays at 1.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less cannot be divided by and would fit without limit, so the
            // largest int stands in and is cut down to the child count below.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the cells in use and not those that would fit, so the alignment acts on the
            // occupied block: 3 children with room for 5 columns are centred as 3.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // The index runs along the start axis first. With 3 cells per line, child 5 lands in
            // column 2, row 1 when filling by rows, and in column 1, row 2 when filling by
            // columns.
            if (_startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Starting from the right or the bottom mirrors the index within the cells in use:
            // with 3 columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [Serialized] FitMode _horizontalFit;
    [Serialized] FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Reads the sizes gathered just before by the components on the same object, typically a group
    /// or an image, and writes the chosen one to the rectangle. Because LayoutRebuilder runs it
    /// ahead of the groups, a group on the same object then arranges its children in the fitted
    /// size.
    /// </summary>
    void Fit(int axis)
    {
        var fit = axis == 0 ? _horizontalFit : _verticalFit;
        // Leaves the size on this axis as it is, so one axis can be fitted while the other is set
        // by hand or by a parent.
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on the shared numbering of axes, with 0 for horizontal and 1 for
        // vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
