using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// The process-wide holder of the prize tapped last: the only thing the prize list hands to the game scene, which
/// reads it when it starts.
/// </summary>
public sealed class SelectPrizeData
{
    static SelectPrizeData? _instance;

    /// <summary>The one holder, made on first use with an empty record.</summary>
    public static SelectPrizeData Instance => _instance ??= new SelectPrizeData();

    /// <summary>The prize tapped last, as the list endpoint sent it.</summary>
    public PrizesResultData PrizeData { get; set; } = new();

    /// <summary>Forgets the holder, so the next use starts from an empty record (tests).</summary>
    public static void Reset() => _instance = null;
}
