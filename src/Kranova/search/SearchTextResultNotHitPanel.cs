using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Search;

/// <summary>The panel a text search without hits shows: the keyword, how to search, and a button back to the tags.</summary>
public sealed class SearchTextResultNotHitPanel : Component
{
    /// <summary>"No hit for …".</summary>
    public Text? m_NotHitText;

    /// <summary>The caution and the three tips.</summary>
    public Text? m_CautionText, m_TipsExampleText, m_TipsNGText, m_TipsOKText;

    /// <summary>The button that opens the search panel.</summary>
    public PrizesSearchTagElement? m_SearchResultNotMatchSearchButton;

    /// <summary>The keyword shown.</summary>
    public string m_SearchText = "";

    /// <summary>The button was pressed.</summary>
    public Action? OnClickSearchButton;

    /// <summary>The panel's own rectangle.</summary>
    public RectTransform? m_ObjectRect;

    /// <summary>The panel's layout element (optional).</summary>
    public LayoutElement? m_LayoutElement;

    /// <summary>The panel is shown.</summary>
    public bool IsShowPanel { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_SearchResultNotMatchSearchButton != null)
        {
            m_SearchResultNotMatchSearchButton.Initialize(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Other, Caption = LocalizedText.Current.search_not_match_search_button_text });
            m_SearchResultNotMatchSearchButton.OnClickAction = () => OnClickSearchButton?.Invoke();
        }
    }

    /// <summary>Keeps a new keyword (an empty one keeps the last) and sets every text.</summary>
    public void UpdateText(string? SearchText)
    {
        if (!string.IsNullOrEmpty(SearchText)) m_SearchText = SearchText;
        var t = LocalizedText.Current;
        if (m_NotHitText != null)
        {
            m_NotHitText.Value = Format(t.search_text_result_not_match_text, Kranova.Search.SearchText.NoBreak(m_SearchText));
            m_NotHitText.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, m_NotHitText.PreferredHeight);
        }
        if (m_CautionText != null) m_CautionText.Value = t.search_text_result_not_match_caution_text;
        if (m_TipsExampleText != null) m_TipsExampleText.Value = t.search_text_result_not_match_tips_example_text;
        if (m_TipsNGText != null) m_TipsNGText.Value = t.search_text_result_not_match_tips_ng_text;
        if (m_TipsOKText != null) m_TipsOKText.Value = t.search_text_result_not_match_tips_ok_text;
        if (m_SearchResultNotMatchSearchButton != null)
            m_SearchResultNotMatchSearchButton.Initialize(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Other, Caption = t.search_not_match_search_button_text });
    }

    static string Format(string pattern, string value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException) { return pattern; }
    }

    /// <summary>Shows the panel.</summary>
    public void Show() => SetShowPanel(true);

    /// <summary>Hides the panel.</summary>
    public void Hide() => SetShowPanel(false);

    /// <summary>Shows or hides the panel; with a layout element it is left out of the layout while hidden.</summary>
    public void SetShowPanel(bool value)
    {
        IsShowPanel = value;
        if (m_LayoutElement != null)
        {
            m_LayoutElement.IgnoreLayout = !value;
            if (!value && m_ObjectRect != null) m_ObjectRect.SetSizeWithCurrentAnchors(Axis.Vertical, -1);
        }
        Node.SetActive(value);
    }
}
