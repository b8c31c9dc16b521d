using System.Collections;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Search;

/// <summary>
/// The full-height panel of tag groups from "/prizes/searchWindowTags", with fixed buttons for the top page and all
/// prizes at its end; a tag's click reports its search data.
/// </summary>
public sealed class SearchPanel : Component
{
    /// <summary>The scrolling content the groups stack in.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The panel's scroll view.</summary>
    public ScrollRect? m_ScrollRect;

    /// <summary>The panel's layout element (optional) and rectangle.</summary>
    public LayoutElement? m_LayoutElement;

    /// <summary>The panel's own rectangle.</summary>
    public RectTransform? m_ObjectRect;

    /// <summary>The fixed buttons: all prizes, and back to the top page.</summary>
    public Button? m_AllPrizeButton, m_TopSearchTag;

    /// <summary>The block of fixed buttons, kept last.</summary>
    public RectTransform? m_TopPanel;

    /// <summary>The groups built.</summary>
    public List<SearchPrizeTagList> m_SearchContentList = new();

    /// <summary>Every tag of the panel.</summary>
    public List<PrizeSearchData> SearchTagList = new();

    /// <summary>The room between groups.</summary>
    public float m_Spacing = 24;

    /// <summary>A tag (or a fixed button) was chosen.</summary>
    public Action<PrizeSearchData>? OnClickTagButton;

    /// <summary>The panel is shown.</summary>
    public bool IsShown { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_TopSearchTag?.OnClick.AddListener(() => OnClickTagButton?.Invoke(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Top }));
        m_AllPrizeButton?.OnClick.AddListener(() => OnClickTagButton?.Invoke(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.All }));
    }

    /// <summary>Loads the tag groups and builds them.</summary>
    public IEnumerator DoInitialize()
    {
        SearchTagList = new List<PrizeSearchData>();
        if (!Resources.HasTemplate(SearchGroups.TemplatePath)) yield break;
        var network = NetworkManager.Instance;
        SearchWindowTagsResult? reply = null;
        yield return network.Get<SearchWindowTagsResult>(NetworkManager.ApiTypes.PRIZES_SEARCH_WINDOW_TAGS,
            network.GetUrl(NetworkManager.ApiTypes.PRIZES_SEARCH_WINDOW_TAGS, true), r => reply = r, _ => { },
            network.GetUserAuthHeader(), hideIndicator: true);
        var groups = reply is { result: true, data: { } d } ? d : new List<SearchWindowTagResultData>();
        var collected = new List<PrizeSearchData>();
        yield return SearchGroups.Fill(m_SearchContentList, (m_ContentRect ?? RectTransform).Node, groups,
            tag => OnClickTagButton?.Invoke(tag), collected.AddRange);
        SearchTagList = collected;
        m_TopPanel?.Node.SetAsLastSibling();
        UpdateLayout();
    }

    /// <summary>Stacks the groups and the fixed buttons from the top and sizes the content.</summary>
    public void UpdateLayout()
    {
        var y = m_Spacing;
        foreach (var list in m_SearchContentList)
        {
            list.UpdateLayout();
            list.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -y);
            y += list.RectTransform.LocalRect.Height + m_Spacing;
        }
        if (m_TopPanel != null)
        {
            m_TopPanel.AnchoredPosition = new System.Numerics.Vector2(0, -y);
            y += m_TopPanel.LocalRect.Height + m_Spacing;
        }
        m_ContentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, y + 60);
    }

    /// <summary>Shows or hides the panel; a shown panel starts at its top.</summary>
    public void SetShowPanel(bool value)
    {
        IsShown = value;
        if (m_LayoutElement != null) m_LayoutElement.IgnoreLayout = !value;
        Node.SetActive(value);
        if (value)
        {
            if (m_ContentRect != null) m_ContentRect.AnchoredPosition = m_ContentRect.AnchoredPosition with { Y = 0 };
            m_ScrollRect?.StopMovement();
            UpdateLayout();
        }
    }

    float _width;

    /// <inheritdoc />
    protected override void Update()
    {
        var width = RectTransform.LocalRect.Width;
        if (width == _width) return;
        _width = width;
        UpdateLayout();
    }
}
