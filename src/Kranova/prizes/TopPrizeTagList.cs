using System.Collections;
using Kranova.App;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;

namespace Kranova.Prizes;

/// <summary>
/// The top tags from "/prizes/topTags" as a row of buttons, ended by a button that opens the detailed search. A failed
/// reply leaves the detail button alone.
/// </summary>
public sealed class TopPrizeTagList : PrizeTagList
{
    /// <summary>The button that opens the detailed search (optional).</summary>
    public PrizesSearchTagElement? m_ShowDetailSearchButton;

    /// <summary>Where the detail button waits while the tags are rebuilt.</summary>
    public Kranova.Engine.Node? m_ParentRect;

    /// <summary>The detail button was tapped.</summary>
    public Action? OnClickDetailButton;

    /// <summary>The list's size in the layout around it (optional): it takes the buttons' height.</summary>
    public LayoutElement? m_LayoutElement;

    /// <inheritdoc />
    public override void UpdateHeight()
    {
        base.UpdateHeight();
        if (m_LayoutElement != null && m_Group != null) m_LayoutElement.PreferredHeight = m_Group.totalHeight;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_ShowDetailSearchButton == null) return;
        m_ShowDetailSearchButton.OnClickAction = () => OnClickDetailButton?.Invoke();
        UpdateSearchText();
    }

    /// <summary>Loads the top tags and builds their buttons.</summary>
    public IEnumerator DoInitializeTopPrizeTagList()
    {
        var network = NetworkManager.Instance;
        TopTagsResult? reply = null;
        yield return network.Get<TopTagsResult>(NetworkManager.ApiTypes.PRIZES_TOP_TAGS, network.GetUrl(NetworkManager.ApiTypes.PRIZES_TOP_TAGS, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        var tags = reply is { result: true, data: { } list }
            ? list.Select(t => new PrizeSearchData { Caption = t.name, Id = t.id, SearchType = PrizeSearchData.getSearchTypeFromString(t.type) }).ToList()
            : new List<PrizeSearchData>();
        yield return DoUpdateButtons(tags);
    }

    /// <inheritdoc />
    public override IEnumerator DoUpdateButtons(List<PrizeSearchData> tags)
    {
        var detail = m_ShowDetailSearchButton;
        if (detail != null)
        {
            detail.Node.SetActive(false);
            if (m_ParentRect != null) detail.Node.SetParent(m_ParentRect);
        }
        yield return base.DoUpdateButtons(tags);
        if (detail == null) yield break;
        detail.Node.SetParent((m_ContentRect ?? RectTransform).Node);
        UpdateSearchText();
        detail.Node.SetActive(true);
        UpdateLayout();
    }

    /// <summary>Shows or hides the list; a shown list is laid out.</summary>
    public void SetShow(bool show)
    {
        Node.SetActive(show);
        if (show) UpdateLayout();
    }

    /// <summary>Sets the detail button's caption again (after a language change).</summary>
    public void UpdateSearchText() =>
        m_ShowDetailSearchButton?.Initialize(new PrizeSearchData
        {
            SearchType = PrizeSearchData.SearchTypes.Other,
            Caption = LocalizedText.Current.search_tag_show_detail_button_text,
        });

    /// <summary>One column in landscape, two in portrait, then the base layout.</summary>
    public override void UpdateLayout()
    {
        if (m_Group != null) m_Group.m_ConstraitCount = SceneManager.Instance.IsLandscape() ? 1 : 2;
        base.UpdateLayout();
    }
}
