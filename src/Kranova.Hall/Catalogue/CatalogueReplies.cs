/*
 * Builds the list entry that describes a booth together with its prize. From joins three sources:
 * the booth's own settings, the prize it holds, and the live state kept by CatalogueStore, with
 * HallUrls turning picture paths into absolute addresses. The result is a snapshot: its properties
 * are init-only, so later changes in the hall need a new entry.
 */
using System.Text.Json.Serialization;
using Kranova.Hall.Hosting;

namespace Kranova.Hall.Catalogue;

/// <summary>One booth and its prize as a list entry.</summary>
public sealed class PrizeEntry
{
    /// <summary>
    /// The JSON names are fixed by attribute, so renaming a C# property leaves the reply unchanged,
    /// while editing an attribute string changes what clients receive.
    /// </summary>
    [JsonPropertyName("booth_prize_id")] public int BoothPrizeId { get; init; }
    [JsonPropertyName("booth_type_name")] public string BoothTypeName { get; init; } = "";
    [JsonPropertyName("prize_name")] public string PrizeName { get; init; } = "";
    [JsonPropertyName("is_new")] public bool IsNew { get; init; }
    [JsonPropertyName("booth_id")] public int BoothId { get; init; }
    [JsonPropertyName("branch_num")] public string BranchNum { get; init; } = "";
    [JsonPropertyName("booth_notice")] public string BoothNotice { get; init; } = "";
    [JsonPropertyName("booth_play_status")] public string BoothPlayStatus { get; init; } = "";
    [JsonPropertyName("machine_id")] public int MachineId { get; init; }
    [JsonPropertyName("machine_name")] public string MachineName { get; init; } = "";
    [JsonPropertyName("booth_type_id")] public int BoothTypeId { get; init; }
    [JsonPropertyName("prize_id")] public int PrizeId { get; init; }
    /// <summary>
    /// The price is set per booth, not per prize, despite the name; the same prize in two booths
    /// can show different prices.
    /// </summary>
    [JsonPropertyName("prize_play_point")] public int PrizePlayPoint { get; init; }
    [JsonPropertyName("prize_play_ticket")] public int PrizePlayTicket { get; init; }
    [JsonPropertyName("prize_image_path")] public string PrizeImagePath { get; init; } = "";
    [JsonPropertyName("reserve_count")] public int ReserveCount { get; init; }
    [JsonPropertyName("side_button")] public string SideButton { get; init; } = "";
    [JsonPropertyName("prize_badge")] public string PrizeBadge { get; init; } = "";

    /// <summary>The entry of <paramref name="booth"/> with absolute picture addresses.</summary>
    public static PrizeEntry From(Booth booth, CatalogueStore catalogue, HallUrls urls)
    {
        // Live is read once, so the status and reserve count of an entry come from the same
        // object. The Status stored on the booth itself is not used.
        var live = catalogue.Live(booth.Id);
        var prize = catalogue.PrizeOf(booth);
        // An empty badge stays "" and is not passed to Absolute, so clients can tell a booth
        // without a badge from one with a picture address.
        return new PrizeEntry
        {
            BoothPrizeId = booth.BoothPrizeId,
            BoothTypeName = catalogue.BoothTypeName(booth),
            PrizeName = prize.Name,
            IsNew = booth.IsNew,
            BoothId = booth.Id,
            BranchNum = booth.BranchNum,
            BoothNotice = booth.Notice,
            BoothPlayStatus = live.Status,
            MachineId = booth.MachineId,
            MachineName = CatalogueSeed.MachineName(booth.MachineId),
            BoothTypeId = booth.BoothTypeId,
            PrizeId = prize.Id,
            PrizePlayPoint = booth.PlayPoint,
            PrizePlayTicket = booth.PlayTicket,
            PrizeImagePath = urls.Absolute(prize.PicturePath),
            ReserveCount = live.ReserveCount,
            SideButton = booth.SideButton,
            PrizeBadge = booth.Badge.Length == 0 ? "" : urls.Absolute(booth.Badge),
        };
    }
}
