namespace Kranova.Net.Records;

/// <summary>The reply of "/events".</summary>
public sealed class EventResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<EventResultData>? data;

    /// <summary>The event banners.</summary>
    public List<EventResultData>? EventDataList { get => data; set => data = value; }
}

/// <summary>One event banner.</summary>
public sealed class EventResultData
{
    /// <summary>The "image" value.</summary>
    public string image = "";
    /// <summary>The "link" value.</summary>
    public string link = "";

    /// <summary>The banner image address.</summary>
    public string ImageUrl { get => image; set => image = value; }

    /// <summary>Where a tap leads.</summary>
    public string Link { get => link; set => link = value; }
}

/// <summary>The reply of "/prizes/topEventTag" and "/prizes/eventTag".</summary>
public sealed class EventTagResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<EventTagResultData>? data;

    /// <summary>The event tags.</summary>
    public List<EventTagResultData>? PrizeEventTagList { get => data; set => data = value; }
}

/// <summary>One event tag.</summary>
public sealed class EventTagResultData
{
    /// <summary>The "id" value.</summary>
    public int id;
    /// <summary>The "name" value.</summary>
    public string name = "";
    /// <summary>The "image" value.</summary>
    public string image = "";

    /// <summary>The event tag.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>The label.</summary>
    public string Name { get => name; set => name = value; }

    /// <summary>The tag's image address.</summary>
    public string Image { get => image; set => image = value; }
}

/// <summary>The reply of "/prizes/topTags" for the top page.</summary>
public sealed class TopTagsResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<TopTagResultData>? data;

    /// <summary>The tags.</summary>
    public List<TopTagResultData>? TopTagList { get => data; set => data = value; }
}

/// <summary>One tag of the top page.</summary>
public sealed class TopTagResultData
{
    /// <summary>The "type" value.</summary>
    public string type = "";
    /// <summary>The "id" value.</summary>
    public int id;
    /// <summary>The "name" value.</summary>
    public string name = "";

    /// <summary>The kind of tag ("all", "category", "playType", "event", "popular" or "text").</summary>
    public string Type { get => type; set => type = value; }

    /// <summary>The tag id.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>The label.</summary>
    public string Name { get => name; set => name = value; }
}

/// <summary>The reply of "/prizes/searchWindowTags" (and "/prizes/topTags" as the search page reads it).</summary>
public sealed class SearchWindowTagsResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<SearchWindowTagResultData>? data;

    /// <summary>One entry per panel.</summary>
    public List<SearchWindowTagResultData>? SearchWindowPanelList { get => data; set => data = value; }
}

/// <summary>One panel of the search page.</summary>
public sealed class SearchWindowTagResultData
{
    /// <summary>The "caption" value.</summary>
    public string caption = "";
    /// <summary>The "data" value.</summary>
    public List<TagListData>? data;

    /// <summary>The panel's heading.</summary>
    public string Caption { get => caption; set => caption = value; }

    /// <summary>The tags of the panel.</summary>
    public List<TagListData>? TagList { get => data; set => data = value; }
}

/// <summary>One tag of a search panel.</summary>
public sealed class TagListData
{
    /// <summary>The "type" value.</summary>
    public string type = "";
    /// <summary>The "id" value.</summary>
    public int id;
    /// <summary>The "name" value.</summary>
    public string name = "";

    /// <summary>The kind of tag.</summary>
    public string Type { get => type; set => type = value; }

    /// <summary>The tag id.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>The label.</summary>
    public string Name { get => name; set => name = value; }
}
