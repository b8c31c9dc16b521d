namespace Kranova.Web;

/// <summary>Universal links: the desktop has none, so there is never one to read or clear.</summary>
public static class UniversalLinksUtility
{
    /// <summary>The universal link that opened the app: none here.</summary>
    public static string? GetLocalUniversalLink() => null;

    /// <summary>Forgets the universal link: nothing to forget here.</summary>
    public static void ClearLocalUniversalLink() { }
}
