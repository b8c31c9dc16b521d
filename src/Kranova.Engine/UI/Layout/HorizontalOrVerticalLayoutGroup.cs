/*
 * Measures a line of children and then places them, one axis per call, with isVertical choosing
 * which axis is the main one. CalcAlongAxis folds the children's sizes into totals stored in the
 * LayoutGroup base, and SetChildrenAlongAxis reads those totals back to divide the real size, so
 * measuring an axis has to come before placing it. Both rely on the child list that the base
 * collects in CalculateLayoutInputHorizontal. GetChildSizes feeds both passes, which keeps
 * measured and placed sizes in agreement.
 */
namespace Kranova.Engine.UI;

/// <summary>
/// Lays children in a row or a column: along the main axis one after another with spacing, the free space shared
/// by flexible weights; across it each child fills or is aligned within the padded span.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Change these fields through their properties: SetProperty marks layout dirty only when the
    /// value differs, and a direct write would leave the old arrangement on screen.
    /// </summary>
    float _spacing;
    bool _childForceExpandWidth = true;
    bool _childForceExpandHeight = true;
    bool _childControlWidth = true;
    bool _childControlHeight = true;
    bool _childScaleWidth;
    bool _childScaleHeight;
    bool _reverseArrangement;

    /// <summary>The gap between neighbouring children.</summary>
    public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>Gives every child a flexible width of at least 1, so children share spare width.</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }

    /// <summary>Gives every child a flexible height of at least 1.</summary>
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }

    /// <summary>The group sets its children's widths (otherwise it only places them).</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }

    /// <summary>The group sets its children's heights.</summary>
    public bool ChildControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }

    /// <summary>Children's widths count with their scale.</summary>
    public bool ChildScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }

    /// <summary>Children's heights count with their scale.</summary>
    public bool ChildScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }

    /// <summary>Lays the children out in reverse order.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    /// <summary>Computes the group's sizes along an axis from its children.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis being handled crosses the line: width (axis 0) in a column, or height
        // (axis 1) in a row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                // Scaling the flexible weight too keeps the totals consistent with placement,
                // which multiplies each child's final size by its scale when it advances.
                var s = child.LocalScale.Get(axis);
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the line children overlap in extent, so the largest one decides; with no
                // children the totals stay at the padding alone.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is taken off. Padding 10, spacing
        // 5 and three children of 20 give 10 + 75 - 5 = 80.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Placement interpolates from minimum to preferred, so preferred must not fall below the
        // minimum.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.LocalRect.Size.Get(axis);
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        var count = children.Count;

        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var k = 0; k < count; k++)
            {
                // Reversal matters only when placing; the sums and maxima of the measure do not
                // depend on order.
                var child = children[_reverseArrangement ? count - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scaleFactor = useScale ? child.LocalScale.Get(axis) : 1f;
                // With size 100, padding 20, minimum 20 and preferred 50, an inflexible child gets
                // 50 and a flexible one the full inner 80. A minimum of 90 would win over the
                // inner 80 and overflow.
                var requiredSpace = Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var startOffset = GetStartOffset(axis, requiredSpace * scaleFactor);
                if (controlSize)
                    SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scaleFactor);
                else
                {
                    // The child keeps its own size and is aligned inside its cell: a child of 30
                    // in a cell of 80, centred, moves by 25.
                    var offsetInCell = (requiredSpace - child.SizeDelta.Get(axis)) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scaleFactor);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        // Both terms include the padding, so the difference is purely spare room.
        var surplusSpace = size - totalPreferred;
        if (surplusSpace > 0)
        {
            // With no flexible weight the whole block shifts by the alignment; padding is
            // subtracted because GetStartOffset adds it again. Otherwise the weights absorb the
            // surplus: 60 spare over a total weight of 3 gives 20 per unit.
            if (totalFlexible == 0)
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0)
                itemFlexibleMultiplier = surplusSpace / totalFlexible;
        }
        var minMaxLerp = 0f;
        // Between minimum and preferred, children grow in step: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0 and children overflow. Equal totals skip the
        // division by zero.
        if (totalMin != totalPreferred)
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);

        for (var k = 0; k < count; k++)
        {
            var child = children[_reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scaleFactor = useScale ? child.LocalScale.Get(axis) : 1f;
            var childSize = min + (preferred - min) * minMaxLerp;
            childSize += flexible * itemFlexibleMultiplier;
            if (controlSize)
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scaleFactor);
            else
            {
                var offsetInCell = (childSize - child.SizeDelta.Get(axis)) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scaleFactor);
            }
            // Advances by the scaled extent, matching the scaled totals from CalcAlongAxis.
            pos += childSize * scaleFactor + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child's current size serves as both minimum and preferred, so it is
            // never squeezed.
            min = child.SizeDelta.Get(axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            var a = (Axis)axis;
            min = LayoutSystem.GetMinSize(child.Node, a);
            preferred = LayoutSystem.GetPreferredSize(child.Node, a);
            flexible = LayoutSystem.GetFlexibleSize(child.Node, a);
        }
        // Applied after both branches, so uncontrolled children also get a wider cell. A weight of
        // 0 becomes 1, while 3 stays 3.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }

    // Math.Clamp throws when min exceeds max; layout inputs can cross, and then the maximum wins.
    static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
