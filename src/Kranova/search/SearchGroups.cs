using System.Collections;
using Kranova.Engine;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Search;

/// <summary>Turns tag groups from the server into captioned tag lists, reusing the lists built before in order.</summary>
public static class SearchGroups
{
    /// <summary>The template path of a tag group.</summary>
    public static string TemplatePath => ElementPool<SearchPrizeTagList>.TemplatePath("SearchContent");

    /// <summary>A server tag as search data.</summary>
    public static PrizeSearchData ToSearchData(TagListData tag) =>
        new() { Caption = tag.name ?? "", Id = tag.id, SearchType = PrizeSearchData.getSearchTypeFromString(tag.type) };

    /// <summary>
    /// Fills <paramref name="lists"/> for the groups: old lists are taken first, missing ones are made from the template
    /// under <paramref name="parent"/>; every tag's click calls <paramref name="onClick"/>. Each group's tags are passed
    /// to <paramref name="collect"/>. The old lists not reused are destroyed.
    /// </summary>
    public static IEnumerator Fill(List<SearchPrizeTagList> lists, Node parent, List<SearchWindowTagResultData> groups,
        Action<PrizeSearchData> onClick, Action<List<PrizeSearchData>>? collect)
    {
        var old = new Queue<SearchPrizeTagList>(lists.Where(l => !l.IsDestroyed));
        lists.Clear();
        foreach (var group in groups)
        {
            var tags = (group.data ?? new()).Select(ToSearchData).ToList();
            var list = old.Count > 0 ? old.Dequeue() : Create(parent);
            if (list == null) break;
            list.SetCaption(group.caption);
            yield return list.DoUpdateButtons(tags);
            collect?.Invoke(tags);
            list.OnClickElement = onClick;
            list.UpdateLayout();
            lists.Add(list);
        }
        while (old.Count > 0) old.Dequeue().Node.Destroy();
    }

    static SearchPrizeTagList? Create(Node parent)
    {
        var node = Resources.Instantiate(TemplatePath, parent);
        var list = node?.GetComponent<SearchPrizeTagList>();
        if (list == null)
        {
            EngineLog.Warning($"Tag group template '{TemplatePath}' is missing.");
            node?.Destroy();
        }
        return list;
    }
}
