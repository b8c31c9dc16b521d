namespace Kranova.Search;

/// <summary>
/// Which prize list to show: made by the search bar and panel, the top page, the feature list and links, and read by
/// the prize list scene, which loads the list of that kind.
/// </summary>
public sealed class PrizeSearchData
{
    /// <summary>The kinds of list. 0 to 2 are plain lists, 3 to 6 tag searches, 8 the text search.</summary>
    public enum SearchTypes
    {
        Top = 0,
        FeatureList = 1,
        All = 2,
        Category = 3,
        PlayType = 4,
        Event = 5,
        Popular = 6,
        Other = 7,
        Text = 8,
    }

    /// <summary>The label shown for the list (a tag's name).</summary>
    public string Caption { get; set; } = "";

    /// <summary>The tag's id, for the tag searches.</summary>
    public int Id { get; set; }

    /// <summary>The keyword of a text search.</summary>
    public string Keyword { get; set; } = "";

    /// <summary>The kind of list.</summary>
    public SearchTypes SearchType { get; set; } = SearchTypes.Other;

    /// <summary>
    /// The kind a tag's "type" names: "all", "category", "playType", "event", "popular" and "text", compared exactly;
    /// anything else, and none, is <see cref="SearchTypes.Other"/>.
    /// </summary>
    public static SearchTypes getSearchTypeFromString(string? value) => value switch
    {
        "all" => SearchTypes.All,
        "category" => SearchTypes.Category,
        "playType" => SearchTypes.PlayType,
        "event" => SearchTypes.Event,
        "popular" => SearchTypes.Popular,
        "text" => SearchTypes.Text,
        _ => SearchTypes.Other,
    };

    /// <inheritdoc />
    public override string ToString() => $"{SearchType} {Id} \"{Caption}\"{(Keyword.Length > 0 ? $" keyword \"{Keyword}\"" : "")}";
}
