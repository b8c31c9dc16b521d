namespace Kranova.Web;

/// <summary>The option words of a prize-list link ("kranova://{web host}/prizes/{option}").</summary>
public static class DFUrlSchemeOption
{
    /// <summary>The top page.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_TOP = "top";

    /// <summary>Every prize.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_ALL = "all";

    /// <summary>The feature list (selects nothing in the prize list).</summary>
    public const string DF_SCHEME_OPTION_PRIZE_FEATURE_LIST = "featureList";

    /// <summary>An event tag.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_EVENT = "eventTag";

    /// <summary>A popular search.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_POPULAR = "popularSearch";

    /// <summary>A category.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_CATEGORY = "category";

    /// <summary>A play type.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_PLAY_TYPE = "play_type";

    /// <summary>A keyword search.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_TEXT = "keyword-search";

    /// <summary>The keyword's query key of a keyword search.</summary>
    public const string DF_SCHEME_OPTION_PRIZE_TEXT_KEY = "keyword";
}
