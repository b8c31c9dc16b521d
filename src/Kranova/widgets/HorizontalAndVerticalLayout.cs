using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>A layout group that lays its children in a row, or in a column when <see cref="IsVerticalLayout"/> is set.</summary>
public sealed class HorizontalAndVerticalLayout : HorizontalOrVerticalLayoutGroup
{
    bool m_IsVerticalLayout;

    /// <summary>Column (true) or row (false); setting it lays the children out again.</summary>
    public bool IsVerticalLayout
    {
        get => m_IsVerticalLayout;
        set
        {
            if (m_IsVerticalLayout == value) return;
            m_IsVerticalLayout = value;
            SetDirty();
        }
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, m_IsVerticalLayout);
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, m_IsVerticalLayout);

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, m_IsVerticalLayout);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, m_IsVerticalLayout);
}
