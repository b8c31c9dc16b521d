namespace Kranova.Net.Records;

/// <summary>The reply of "/booths/index/{0}/{1}".</summary>
public sealed class BoothResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public BoothResultData? data;
    /// <summary>The "errors" value.</summary>
    public InvalidTokenError? errors;

    /// <summary>The booth; null when the reply has none (a failed load).</summary>
    public BoothResultData? BoothData { get => data; set => data = value; }

    /// <summary>The token complaint, if any.</summary>
    public InvalidTokenError? Errors { get => errors; set => errors = value; }
}

/// <summary>One booth with its current prize, as the game scene needs it.</summary>
public sealed class BoothResultData
{
    /// <summary>The "booth_prize_id" value.</summary>
    public int booth_prize_id;
    /// <summary>The "booth_id" value.</summary>
    public int booth_id;
    /// <summary>The "branch_num" value.</summary>
    public string branch_num = "";
    /// <summary>The "continue_limit" value.</summary>
    public int continue_limit;
    /// <summary>The "limit_success" value.</summary>
    public bool limit_success;
    /// <summary>The "machine_name" value.</summary>
    public string machine_name = "";
    /// <summary>The "machine_id" value.</summary>
    public int machine_id;
    /// <summary>The "booth_type_name" value.</summary>
    public string booth_type_name = "";
    /// <summary>The "prize_id" value.</summary>
    public int prize_id;
    /// <summary>The "prize_name" value.</summary>
    public string prize_name = "";
    /// <summary>The "play_point" value.</summary>
    public int play_point;
    /// <summary>The "prize_stock" value.</summary>
    public int prize_stock;
    /// <summary>The "play_ticket" value.</summary>
    public int play_ticket;
    /// <summary>The "prize_image_path" value.</summary>
    public string prize_image_path = "";
    /// <summary>The "user_point" value.</summary>
    public int user_point;
    /// <summary>The "wss" value.</summary>
    public string wss = "";
    /// <summary>The "stream" value.</summary>
    public string stream = "";
    /// <summary>The "token" value.</summary>
    public string token = "";
    /// <summary>The "is_limited_booth" value.</summary>
    public bool is_limited_booth;
    /// <summary>The "is_limited_user" value.</summary>
    public bool is_limited_user;
    /// <summary>The "is_payment_limited_booth" value.</summary>
    public bool is_payment_limited_booth;
    /// <summary>The "is_payment_limited_user" value.</summary>
    public bool is_payment_limited_user;
    /// <summary>The "is_assist_booth" value.</summary>
    public bool is_assist_booth;
    /// <summary>The "is_assist_user" value.</summary>
    public bool is_assist_user;
    /// <summary>The "booth_play_status_id" value.</summary>
    public int booth_play_status_id;
    /// <summary>The "booth_play_status" value.</summary>
    public string booth_play_status = "";
    /// <summary>The "reserve_count" value.</summary>
    public int reserve_count;
    /// <summary>The "side_button" value.</summary>
    public string side_button = "";
    /// <summary>The "play_payments" value.</summary>
    public List<string>? play_payments;
    /// <summary>The "hide_top_button" value.</summary>
    public bool hide_top_button;
    /// <summary>The "data_booth" value.</summary>
    public int data_booth;
    /// <summary>The "data_prize" value.</summary>
    public int data_prize;
    /// <summary>The "data_branch" value.</summary>
    public string data_branch = "";
    /// <summary>The "data_service" value.</summary>
    public string data_service = "";

    /// <summary>The "booth_prize_id" value.</summary>
    public int BoothPrizeId { get => booth_prize_id; set => booth_prize_id = value; }

    /// <summary>The "booth_id" value.</summary>
    public int BoothId { get => booth_id; set => booth_id = value; }

    /// <summary>The "branch_num" value.</summary>
    public string BranchNum { get => branch_num; set => branch_num = value; }

    /// <summary>The "continue_limit" value.</summary>
    public int ContinueLimit { get => continue_limit; set => continue_limit = value; }

    /// <summary>The "limit_success" value.</summary>
    public bool LimitSuccess { get => limit_success; set => limit_success = value; }

    /// <summary>The "machine_name" value.</summary>
    public string MachineName { get => machine_name; set => machine_name = value; }

    /// <summary>The "machine_id" value.</summary>
    public int MachineId { get => machine_id; set => machine_id = value; }

    /// <summary>The "booth_type_name" value.</summary>
    public string BoothTypeName { get => booth_type_name; set => booth_type_name = value; }

    /// <summary>The "prize_id" value.</summary>
    public int PrizeId { get => prize_id; set => prize_id = value; }

    /// <summary>The "prize_name" value.</summary>
    public string PrizeName { get => prize_name; set => prize_name = value; }

    /// <summary>The "play_point" value.</summary>
    public int PlayPoint { get => play_point; set => play_point = value; }

    /// <summary>The "prize_stock" value.</summary>
    public int PrizeStock { get => prize_stock; set => prize_stock = value; }

    /// <summary>The "play_ticket" value.</summary>
    public int PlayTicket { get => play_ticket; set => play_ticket = value; }

    /// <summary>The "prize_image_path" value.</summary>
    public string PrizeImagePath { get => prize_image_path; set => prize_image_path = value; }

    /// <summary>The "user_point" value.</summary>
    public int UserPoint { get => user_point; set => user_point = value; }

    /// <summary>The "wss" value.</summary>
    public string Wss { get => wss; set => wss = value; }

    /// <summary>The "stream" value.</summary>
    public string Stream { get => stream; set => stream = value; }

    /// <summary>The "token" value.</summary>
    public string Token { get => token; set => token = value; }

    /// <summary>The "is_limited_booth" value.</summary>
    public bool IsLimitedBooth { get => is_limited_booth; set => is_limited_booth = value; }

    /// <summary>The "is_limited_user" value.</summary>
    public bool IsLimitedUser { get => is_limited_user; set => is_limited_user = value; }

    /// <summary>The "is_payment_limited_booth" value.</summary>
    public bool IsPaymentLimitedBooth { get => is_payment_limited_booth; set => is_payment_limited_booth = value; }

    /// <summary>The "is_payment_limited_user" value.</summary>
    public bool IsPaymentLimitedUser { get => is_payment_limited_user; set => is_payment_limited_user = value; }

    /// <summary>The "is_assist_booth" value.</summary>
    public bool IsAssistBooth { get => is_assist_booth; set => is_assist_booth = value; }

    /// <summary>The "is_assist_user" value.</summary>
    public bool IsAssistUser { get => is_assist_user; set => is_assist_user = value; }

    /// <summary>The "booth_play_status_id" value.</summary>
    public int BoothPlayStatus_id { get => booth_play_status_id; set => booth_play_status_id = value; }

    /// <summary>The "booth_play_status" value.</summary>
    public string BoothPlayStatus { get => booth_play_status; set => booth_play_status = value; }

    /// <summary>The "reserve_count" value.</summary>
    public int ReserveCount { get => reserve_count; set => reserve_count = value; }

    /// <summary>The "side_button" value.</summary>
    public string SideButton { get => side_button; set => side_button = value; }

    /// <summary>The "play_payments" value.</summary>
    public List<string>? PlayPayments { get => play_payments; set => play_payments = value; }

    /// <summary>The "hide_top_button" value.</summary>
    public bool HideTopButton { get => hide_top_button; set => hide_top_button = value; }

    /// <summary>The "data_booth" value.</summary>
    public int DataBooth { get => data_booth; set => data_booth = value; }

    /// <summary>The "data_prize" value.</summary>
    public int DataPrize { get => data_prize; set => data_prize = value; }

    /// <summary>The "data_branch" value.</summary>
    public string DataBranch { get => data_branch; set => data_branch = value; }

    /// <summary>The "data_service" value.</summary>
    public string DataService { get => data_service; set => data_service = value; }
}

/// <summary>The reply of "/booths/getCameraStatus/{0}".</summary>
public sealed class BoothCameraStatusResult
{
    /// <summary>The "data" value.</summary>
    public List<CameraStatus>? data;

    /// <summary>The state of each camera.</summary>
    public List<CameraStatus>? CameraData { get => data; set => data = value; }
}

/// <summary>The state of one camera.</summary>
public sealed class CameraStatus
{
    /// <summary>The "cameraNo" value.</summary>
    public int cameraNo;
    /// <summary>The "status" value.</summary>
    public bool status = true;

    /// <summary>The camera number.</summary>
    public int CameraNo { get => cameraNo; set => cameraNo = value; }

    /// <summary>The camera works (true unless the reply says otherwise).</summary>
    public bool Status { get => status; set => status = value; }
}
