/*
 * Fills the top page with tag groups in two requests, where the event tags' reply decides whether
 * the groups are asked for at all. InitializeContentsBody starts ListStep as a separate routine
 * and polls a flag until it ends. ListStep passes its reply to SearchGroups.Fill, which refills
 * m_SearchContentList, and UpdateLayout then stacks that list. ContentHeight adds up the same
 * heights and gaps as UpdateLayout, so a change to one needs the same change in the other.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Search;

/// <summary>The top page's search section: the top tag groups from "/prizes/topTags", after the event tags answer.</summary>
public sealed class TopSearchContent : TopContent
{
    /// <summary>A tag was chosen.</summary>
    public Action<PrizeSearchData>? OnClickTagButton;

    /// <summary>The groups built.</summary>
    public List<SearchPrizeTagList> m_SearchContentList = new();

    /// <summary>The gap under each group.</summary>
    public float listSpace = 50;

    /// <inheritdoc />
    protected override IEnumerator InitializeContentsBody()
    {
        var network = NetworkManager.Instance;
        EventTagResult? events = null;
        yield return network.Get<EventTagResult>(NetworkManager.ApiTypes.PRIZES_EVENT, network.GetUrl(NetworkManager.ApiTypes.PRIZES_EVENT, true),
            r => events = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        // The reply only opens the gate; its data is not read here. A failed request leaves it
        // null and ends the section without groups.
        if (events is not { result: true, data: not null }) yield break;
        var done = false;
        // The wait below ends only through this callback, so a new early exit in ListStep must
        // call it too.
        SceneManager.Instance.StartRoutine(ListStep(() => done = true));
        while (!done) yield return null;
    }

    IEnumerator ListStep(Action finished)
    {
        var network = NetworkManager.Instance;
        SearchWindowTagsResult? reply = null;
        yield return network.Get<SearchWindowTagsResult>(NetworkManager.ApiTypes.PRIZES_TOP_TAGS, network.GetUrl(NetworkManager.ApiTypes.PRIZES_TOP_TAGS, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: true);
        // A failed or refused reply becomes an empty list, so Fill destroys the groups built
        // before.
        var groups = reply is { result: true, data: { } d } ? d : new List<SearchWindowTagResultData>();
        if (m_ContentRect != null)
            yield return SearchGroups.Fill(m_SearchContentList, m_ContentRect.Node, groups, tag => OnClickTagButton?.Invoke(tag), null);
        UpdateLayout();
        finished();
    }

    /// <inheritdoc />
    protected override float ContentHeight => m_SearchContentList.Sum(l => l.RectTransform.LocalRect.Height + listSpace);

    /// <inheritdoc />
    public override void UpdateLayout()
    {
        var y = 0f;
        var buttonHeight = m_ShowAllButton != null && m_ShowAllButton.Node.ActiveSelf ? m_ShowAllButton.RectTransform.LocalRect.Height : 0;
        // Heights of 100 and 80 with a listSpace of 50 put the groups at 0 and -150 and make the
        // content 280 high.
        foreach (var list in m_SearchContentList)
        {
            list.UpdateLayout();
            list.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -y);
            y += list.RectTransform.LocalRect.Height + listSpace;
        }
        m_ContentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, y);
        if (m_ContentRect != null) m_ContentRect.AnchoredPosition = m_ContentRect.AnchoredPosition with { Y = -buttonHeight };
        base.UpdateLayout();
    }
}
