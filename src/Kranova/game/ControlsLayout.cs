using System.Numerics;
using Kranova.Engine;

namespace Kranova.Game;

/// <summary>
/// Fits a row (or a column) of controls into this node's rectangle: each slot has a design size, and all of them
/// shrink by one factor until they fit side by side with their spacing, never growing past their design size. An
/// optional countdown takes a strip along the top first. Slots whose items are all hidden take no room, and the
/// controls are laid out again whenever the rectangle's size or the slots shown change.
/// </summary>
public sealed class ControlsLayout : Component
{
    /// <summary>One place in the row: the items drawn there (alternatives shown one at a time) and their design sizes.</summary>
    public sealed class Slot
    {
        /// <summary>The items and the size each has at a factor of 1.</summary>
        public List<(RectTransform Rect, Vector2 Size)> Items { get; } = new();

        /// <summary>The room the slot takes at a factor of 1: the largest of its items.</summary>
        public Vector2 Size => Items.Aggregate(Vector2.Zero, (s, i) => Vector2.Max(s, i.Size));

        internal bool Shown => Items.Any(i => i.Rect.Node.ActiveSelf);
    }

    /// <summary>The slots, in order (left to right, or top to bottom).</summary>
    public List<Slot> m_Slots = new();

    /// <summary>The countdown along the top (optional).</summary>
    public RectTransform? m_Countdown;

    /// <summary>The countdown's design size.</summary>
    public Vector2 m_CountdownSize = new(560, 76);

    /// <summary>The space between slots and round the edges at a factor of 1.</summary>
    public float m_Spacing = 56;

    /// <summary>Lays the slots out top to bottom only (else whichever of a row or a column lets them be larger).</summary>
    public bool m_ColumnOnly;

    /// <summary>Items built with children at fixed places: they keep their design size and are scaled as a whole.</summary>
    public HashSet<RectTransform> m_ScaledItems = new();

    /// <summary>The factor used in the last layout.</summary>
    public float Factor { get; private set; } = 1;

    Vector2 m_LaidOutFor = new(-1);
    int m_ShownFor = -1;

    /// <summary>Adds a slot of the items with their design sizes.</summary>
    public ControlsLayout Add(params (RectTransform Rect, Vector2 Size)[] items)
    {
        var slot = new Slot();
        slot.Items.AddRange(items);
        m_Slots.Add(slot);
        return this;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var size = RectTransform.Size;
        var shown = ShownMask();
        if (size == m_LaidOutFor && shown == m_ShownFor) return;
        Arrange(size);
    }

    int ShownMask()
    {
        var mask = 0;
        for (var i = 0; i < m_Slots.Count && i < 31; i++) if (m_Slots[i].Shown) mask |= 1 << i;
        return mask;
    }

    /// <summary>Lays the controls out in a rectangle of the size.</summary>
    public void Arrange(Vector2 area)
    {
        m_LaidOutFor = area;
        m_ShownFor = ShownMask();
        var edge = MathF.Min(m_Spacing / 2, MathF.Min(area.X, area.Y) * 0.04f);
        var stripe = 0f;
        var countdownSize = Vector2.Zero;
        if (m_Countdown != null)
        {
            var k = Math.Clamp(MathF.Min((area.X - 2 * edge) / m_CountdownSize.X, area.Y * 0.16f / m_CountdownSize.Y), 0.01f, 1);
            countdownSize = m_CountdownSize * k;
            stripe = countdownSize.Y + edge;
        }
        var room = new Vector2(MathF.Max(0, area.X - 2 * edge), MathF.Max(0, area.Y - 2 * edge - stripe));
        var slots = m_Slots.Where(s => s.Shown).Select(s => (Slot: s, Size: s.Size)).ToList();
        var gaps = m_Spacing * Math.Max(0, slots.Count - 1);
        var sum = slots.Aggregate(Vector2.Zero, (s, x) => s + x.Size);
        var max = slots.Aggregate(Vector2.Zero, (s, x) => Vector2.Max(s, x.Size));
        var rowFactor = slots.Count == 0 ? 1 : MathF.Min(room.X / (sum.X + gaps), room.Y / max.Y);
        var columnFactor = slots.Count == 0 ? 1 : MathF.Min(room.X / max.X, room.Y / (sum.Y + gaps));
        var row = !m_ColumnOnly && rowFactor >= columnFactor;
        var factor = Math.Clamp(row ? rowFactor : columnFactor, 0.01f, 1);
        Factor = factor;
        // The countdown stands on top of the controls, and the two are centred together.
        var length = (row ? sum.X : sum.Y) * factor + gaps * factor;
        var depth = row ? max.Y * factor : length;
        var groupTop = (stripe + depth) / 2;
        if (m_Countdown != null) Place(m_Countdown, new Vector2(0.5f), new Vector2(0.5f, 1), new Vector2(0, groupTop), countdownSize);
        var centreY = groupTop - stripe - depth / 2;
        var along = -length / 2;
        foreach (var (slot, size) in slots)
        {
            var extent = (row ? size.X : size.Y) * factor;
            var centre = row ? new Vector2(along + extent / 2, centreY) : new Vector2(0, centreY - along - extent / 2);
            foreach (var (rect, itemSize) in slot.Items)
            {
                var whole = m_ScaledItems.Contains(rect);
                Place(rect, new Vector2(0.5f), new Vector2(0.5f), centre, whole ? itemSize : itemSize * factor);
                if (whole) rect.LocalScale = new Vector2(factor);
            }
            along += extent + m_Spacing * factor;
        }
    }

    static void Place(RectTransform rect, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
