using Kranova.Engine;

namespace Kranova.Prizes;

/// <summary>
/// Places the home screen's bands: the header at the top, the footer at the bottom, the result line under the header
/// while it shows, and the content between. The orientation states animate the two heights.
/// </summary>
public sealed class HomeLayout : Component
{
    /// <summary>The bands.</summary>
    public RectTransform? m_Header, m_Footer, m_ResultLine, m_Main;

    /// <summary>The header's and the footer's heights (animated).</summary>
    public float HeaderHeight = 250, FooterHeight = 230;

    /// <summary>The result line's height.</summary>
    public float ResultHeight = 96;

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Header != null) m_Header.SetSizeWithCurrentAnchors(Axis.Vertical, HeaderHeight);
        if (m_Footer != null) m_Footer.SetSizeWithCurrentAnchors(Axis.Vertical, FooterHeight);
        var result = m_ResultLine != null && m_ResultLine.Node.ActiveSelf ? ResultHeight : 0;
        if (m_ResultLine != null) m_ResultLine.AnchoredPosition = new System.Numerics.Vector2(0, -HeaderHeight);
        if (m_Main != null)
        {
            m_Main.OffsetMin = new System.Numerics.Vector2(0, FooterHeight);
            m_Main.OffsetMax = new System.Numerics.Vector2(0, -(HeaderHeight + result));
        }
    }
}
