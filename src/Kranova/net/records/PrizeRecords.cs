namespace Kranova.Net.Records;

/// <summary>The reply of every prize list.</summary>
public sealed class PrizesResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<PrizesResultData>? data;
    /// <summary>The "errors" value.</summary>
    public InvalidTokenError? errors;

    /// <summary>The prizes in display order; null when the reply has none.</summary>
    public List<PrizesResultData>? PrizeDataList { get => data; set => data = value; }

    /// <summary>The token complaint, if any.</summary>
    public InvalidTokenError? Errors { get => errors; set => errors = value; }
}

/// <summary>One booth and its prize as a list entry.</summary>
public sealed class PrizesResultData
{
    /// <summary>The "booth_prize_id" value.</summary>
    public int booth_prize_id = -1;
    /// <summary>The "booth_type_name" value.</summary>
    public string booth_type_name = "";
    /// <summary>The "prize_name" value.</summary>
    public string prize_name = "";
    /// <summary>The "is_new" value.</summary>
    public bool is_new;
    /// <summary>The "booth_id" value.</summary>
    public int booth_id = -1;
    /// <summary>The "branch_num" value.</summary>
    public string branch_num = "";
    /// <summary>The "booth_notice" value.</summary>
    public string booth_notice = "";
    /// <summary>The "booth_play_status" value.</summary>
    public string booth_play_status = "";
    /// <summary>The "machine_id" value.</summary>
    public int machine_id = -1;
    /// <summary>The "machine_name" value.</summary>
    public string machine_name = "";
    /// <summary>The "booth_type_id" value.</summary>
    public int booth_type_id = -1;
    /// <summary>The "prize_id" value.</summary>
    public int prize_id = -1;
    /// <summary>The "prize_play_point" value.</summary>
    public int prize_play_point = -1;
    /// <summary>The "prize_play_ticket" value.</summary>
    public int prize_play_ticket = -1;
    /// <summary>The "prize_image_path" value.</summary>
    public string prize_image_path = "";
    /// <summary>The "reserve_count" value.</summary>
    public int reserve_count = -1;
    /// <summary>The "side_button" value.</summary>
    public string side_button = "";
    /// <summary>The "prize_badge" value.</summary>
    public string prize_badge = "";

    /// <summary>The "booth_prize_id" value.</summary>
    public int BoothPrizeId { get => booth_prize_id; set => booth_prize_id = value; }

    /// <summary>The "booth_type_name" value.</summary>
    public string BoothTypeName { get => booth_type_name; set => booth_type_name = value; }

    /// <summary>The "prize_name" value.</summary>
    public string PrizeName { get => prize_name; set => prize_name = value; }

    /// <summary>The "is_new" value.</summary>
    public bool isNew { get => is_new; set => is_new = value; }

    /// <summary>The "booth_id" value.</summary>
    public int BoothId { get => booth_id; set => booth_id = value; }

    /// <summary>The "branch_num" value.</summary>
    public string BranchNum { get => branch_num; set => branch_num = value; }

    /// <summary>The "booth_notice" value.</summary>
    public string BoothNotice { get => booth_notice; set => booth_notice = value; }

    /// <summary>The "booth_play_status" value.</summary>
    public string BoothPlayStatus { get => booth_play_status; set => booth_play_status = value; }

    /// <summary>The "machine_id" value.</summary>
    public int MachineId { get => machine_id; set => machine_id = value; }

    /// <summary>The "machine_name" value.</summary>
    public string MachineName { get => machine_name; set => machine_name = value; }

    /// <summary>The "booth_type_id" value.</summary>
    public int BoothTypeId { get => booth_type_id; set => booth_type_id = value; }

    /// <summary>The "prize_id" value.</summary>
    public int PrizeId { get => prize_id; set => prize_id = value; }

    /// <summary>The "prize_play_point" value.</summary>
    public int PrizePlayPoint { get => prize_play_point; set => prize_play_point = value; }

    /// <summary>The "prize_play_ticket" value.</summary>
    public int PrizePlayTicket { get => prize_play_ticket; set => prize_play_ticket = value; }

    /// <summary>The "prize_image_path" value.</summary>
    public string PrizeImagePath { get => prize_image_path; set => prize_image_path = value; }

    /// <summary>The "reserve_count" value.</summary>
    public int ReserveCount { get => reserve_count; set => reserve_count = value; }

    /// <summary>The "prize_badge" value.</summary>
    public string PrizeBadge { get => prize_badge; set => prize_badge = value; }

    /// <summary>The side of the booth's extra button.</summary>
    public enum SideButtonType
    {
        /// <summary>On the right: only for exactly "right".</summary>
        right = 0,

        /// <summary>On the left: every other value, the empty default included.</summary>
        left = 1,
    }

    /// <summary>The side of the booth's extra button: right only for exactly "right".</summary>
    public SideButtonType SideButton => side_button == "right" ? SideButtonType.right : SideButtonType.left;
}

/// <summary>The reply of "/prizes/notPrize".</summary>
public sealed class NotPrizeResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public string data = "";

    /// <summary>The image shown when a list has no prizes.</summary>
    public string Data { get => data; set => data = value; }
}

/// <summary>The reply of "/prizes/salesTime".</summary>
public sealed class SalesTimeResult : ApiResult
{
    /// <summary>The "is_sales_time" value.</summary>
    public bool is_sales_time;
    /// <summary>The "sales_start_datetime" value.</summary>
    public string? sales_start_datetime;
    /// <summary>The "sales_end_datetime" value.</summary>
    public string? sales_end_datetime;

    /// <summary>Plays are on sale now.</summary>
    public bool isSalesTime { get => is_sales_time; set => is_sales_time = value; }

    /// <summary>Start of the sales hours; null when absent.</summary>
    public string? SalesStartDatetime { get => sales_start_datetime; set => sales_start_datetime = value; }

    /// <summary>End of the sales hours; null when absent.</summary>
    public string? SalesEndDatetime { get => sales_end_datetime; set => sales_end_datetime = value; }
}

/// <summary>The reply of "/prizes/getPrizeDialogInfo/{0}".</summary>
public sealed class GetPrizeDialogInfoResult : ApiResult
{
    /// <summary>The "prizeInfo" value.</summary>
    public string prizeInfo = "";

    /// <summary>The prize's description text.</summary>
    public string PrizeInfo { get => prizeInfo; set => prizeInfo = value; }
}

/// <summary>The reply of "/prizes/category".</summary>
public sealed class CategoryResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<CategoryResultData>? data;

    /// <summary>The categories.</summary>
    public List<CategoryResultData>? PrizeCategoryList { get => data; set => data = value; }
}

/// <summary>One category.</summary>
public sealed class CategoryResultData
{
    /// <summary>The "id" value.</summary>
    public int id;
    /// <summary>The "name" value.</summary>
    public string name = "";

    /// <summary>The category id.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>The label.</summary>
    public string Name { get => name; set => name = value; }
}

/// <summary>The reply of "/prizes/playType".</summary>
public sealed class PlayTypeResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public List<PlayTypeResultData>? data;

    /// <summary>The play types.</summary>
    public List<PlayTypeResultData>? PrizePlayTypeList { get => data; set => data = value; }
}

/// <summary>One play type.</summary>
public sealed class PlayTypeResultData
{
    /// <summary>The "id" value.</summary>
    public int id;
    /// <summary>The "name" value.</summary>
    public string name = "";

    /// <summary>The play type id.</summary>
    public int Id { get => id; set => id = value; }

    /// <summary>The label.</summary>
    public string Name { get => name; set => name = value; }
}
