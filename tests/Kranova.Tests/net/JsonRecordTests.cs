/*
 * Pins down how JsonRecord.Decode turns reply text into typed records. Text that is not one
 * complete JSON object gives null instead of an exception, while a bad or missing field inside a
 * valid object only leaves that field at its default. The defaults differ by record and field (-1,
 * 0, an empty string, an empty list, true or null), and callers can depend on which one they get.
 * Each test decodes literal JSON and compares the resulting properties, with no shared state or
 * set-up.
 */
using Kranova.Net.Records;

namespace Kranova.Tests.Net;

/// <summary>Lenient decoding of the server records: defaults, wrong types, letter case, non-objects.</summary>
public sealed class JsonRecordTests
{
    /// <summary>
    /// The rows cover valid JSON of another kind, empty text, an object that is never closed, and a
    /// complete object spoiled by trailing text. The last two show that a usable beginning is not
    /// enough to get a record.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"result\":true")]
    [InlineData("{\"result\":true} trailing")]
    [InlineData("\u0000\u00ff\u0001garbage")]
    public void A_reply_that_is_not_one_JSON_object_gives_no_record(string body) =>
        Assert.Null(JsonRecord.Decode<SimpleResult>(body));

    /// <summary>
    /// The record itself must exist here, as the null-forgiving access requires; only the field
    /// falls back to false. Neither 1 nor the string "true" is converted, and names must match
    /// character for character, so even a trailing space in the key makes it a different key.
    /// </summary>
    [Theory]
    [InlineData("""{"result":null}""")]
    [InlineData("""{"result":"true"}""")]
    [InlineData("""{"result":1}""")]
    [InlineData("""{"Result":true}""")]
    [InlineData("""{"RESULT":true}""")]
    [InlineData("""{"result ":true}""")]
    public void A_null_a_wrong_type_or_another_letter_case_reads_as_missing(string body) =>
        Assert.False(JsonRecord.Decode<SimpleResult>(body)!.Result);

    /// <summary>
    /// 2147483648 is one above int.MaxValue and gives 0 rather than wrapping round to a negative
    /// number. 7.5 also gives 0, so fractions are neither rounded nor cut to 7.
    /// </summary>
    [Theory]
    [InlineData("""{"data":7}""", 7)]
    [InlineData("""{"data":-2147483648}""", int.MinValue)]
    [InlineData("""{"data":2147483648}""", 0)]
    [InlineData("""{"data":99999999999999999999999}""", 0)]
    [InlineData("""{"data":7.5}""", 0)]
    [InlineData("""{"data":"7"}""", 0)]
    [InlineData("""{"data":true}""", 0)]
    public void Integers_take_only_32_bit_JSON_numbers(string body, int expected) =>
        Assert.Equal(expected, JsonRecord.Decode<PointIndexResult>(body)!.UserPoint);

    [Fact]
    public void Date_like_strings_stay_strings()
    {
        // The text must come back unchanged, offset included; a reader that parsed it as a date
        // could shift it to another zone or write it in another format.
        var r = JsonRecord.Decode<SalesTimeResult>("""{"result":true,"is_sales_time":true,"sales_start_datetime":"2026-12-23T10:00:00+09:00"}""")!;
        Assert.Equal("2026-12-23T10:00:00+09:00", r.SalesStartDatetime);
        Assert.Null(r.SalesEndDatetime);
        Assert.True(r.isSalesTime);
    }

    [Fact]
    public void An_empty_object_keeps_every_listed_default()
    {
        var prize = JsonRecord.Decode<PrizesResultData>("{}")!;
        // Here -1 stands for a missing number, which keeps it apart from a real 0 sent by the
        // server. PointIndexResult differs: its missing number reads as 0.
        Assert.Equal((-1, -1, -1, -1, -1, -1, -1), (prize.BoothId, prize.PrizeId, prize.ReserveCount, prize.BoothPrizeId, prize.MachineId, prize.PrizePlayPoint, prize.PrizePlayTicket));
        Assert.Equal(-1, prize.BoothTypeId);
        Assert.Equal(("", "", false), (prize.PrizeName, prize.PrizeBadge, prize.isNew));
        Assert.Equal(PrizesResultData.SideButtonType.left, prize.SideButton);

        var payment = JsonRecord.Decode<CheckPlayPaymentResult>("{}")!;
        Assert.Equal(-1, payment.CountDown);
        Assert.Empty(payment.TicketList);
        Assert.Empty(payment.getTicketIds());

        var check = JsonRecord.Decode<CheckPlayPointTicketResult>("{}")!;
        Assert.Equal((-1, "", false), (check.PlayMethod, check.Error, check.isEnoughTicket));

        Assert.Equal(-1, JsonRecord.Decode<TicketData>("{}")!.Id);
        // Status starts as true when its key is missing, unlike the other booleans checked in this
        // test, so a camera counts as off only when the reply says so.
        Assert.True(JsonRecord.Decode<CameraStatus>("""{"cameraNo":2}""")!.Status);
        Assert.Equal("", JsonRecord.Decode<CheckTokenResult>("""{"result":false}""")!.Status);
        // The nested record is created even when the reply has none, so callers can read through
        // VersionData without a null check, though its own members may still be null.
        Assert.NotNull(JsonRecord.Decode<VersionResult>("{}")!.VersionData);
        Assert.Null(JsonRecord.Decode<VersionResult>("{}")!.VersionData.NotForceVersion);
        Assert.NotNull(JsonRecord.Decode<SplashTutorialResult>("{}")!.Data);
        Assert.Empty(JsonRecord.Decode<TicketsLoginResult>("{}")!.LoginTicketData);
        Assert.Empty(JsonRecord.Decode<GetPlayHistoryDialogResult>("{}")!.DescriptionList);
    }

    [Fact]
    public void Absent_payloads_stay_absent_so_callers_can_tell_a_failed_load()
    {
        Assert.Null(JsonRecord.Decode<BoothResult>("""{"result":true}""")!.BoothData);
        // A payload of the wrong shape counts as absent: an array where an object belongs here,
        // and an object where a list belongs two lines down.
        Assert.Null(JsonRecord.Decode<BoothResult>("""{"result":true,"data":[1]}""")!.BoothData);
        Assert.Null(JsonRecord.Decode<PrizesResult>("""{"result":true}""")!.PrizeDataList);
        Assert.Null(JsonRecord.Decode<PrizesResult>("""{"result":true,"data":{}}""")!.PrizeDataList);
        Assert.Null(JsonRecord.Decode<BoothCameraStatusResult>("{}")!.CameraData);
        Assert.Null(JsonRecord.Decode<PaymentServicesResult>("""{"data":null}""")!.Items);
        Assert.Null(JsonRecord.Decode<BoothResultData>("{}")!.PlayPayments);
    }

    /// <summary>
    /// Anything but the exact text falls back to left, including a capital letter or a leading
    /// space. The doubled dollar sign makes {{value}} the insertion, so the single braces stay
    /// literal JSON.
    /// </summary>
    [Theory]
    [InlineData("right", PrizesResultData.SideButtonType.right)]
    [InlineData("Right", PrizesResultData.SideButtonType.left)]
    [InlineData("left", PrizesResultData.SideButtonType.left)]
    [InlineData("", PrizesResultData.SideButtonType.left)]
    [InlineData(" right", PrizesResultData.SideButtonType.left)]
    public void Only_exactly_right_puts_the_side_button_on_the_right(string value, PrizesResultData.SideButtonType expected) =>
        Assert.Equal(expected, JsonRecord.Decode<PrizesResultData>($$"""{"side_button":"{{value}}"}""")!.SideButton);

    [Fact]
    public void Lists_and_nested_records_decode_by_the_same_rules_and_skip_bad_elements()
    {
        // Of the five elements, 7 and null are not objects and are dropped. {"id":"x"} is an
        // object, so it stays with its id at the default, which gives 5, -1, 9.
        var r = JsonRecord.Decode<CheckPlayPaymentResult>("""
            {"result":true,"ticketPrimary":true,"listData":[{"id":5,"kind":"login","limitDate":"2027-01-01"},7,null,{"id":"x"},{"id":9}]}
            """)!;
        Assert.Equal([5, -1, 9], r.getTicketIds());
        Assert.Equal("login", r.TicketList[0].Kind);

        var camera = JsonRecord.Decode<BoothCameraStatusResult>("""{"data":[{"cameraNo":1,"status":false},{"cameraNo":2,"status":null},{"cameraNo":3}]}""")!;
        // Only the explicit false turns the status off; the null and the missing key both keep the
        // default true.
        Assert.Equal([false, true, true], camera.CameraData!.Select(c => c.Status));

        var services = JsonRecord.Decode<PaymentServicesResult>("""{"result":true,"data":["tapjoy",1,null,"card"]}""")!;
        // In a list of strings the number is dropped, not turned into the text "1".
        Assert.Equal(["tapjoy", "card"], services.Items!);

        var panels = JsonRecord.Decode<SearchWindowTagsResult>("""{"result":true,"data":[{"caption":"種類","data":[{"type":"category","id":3,"name":"ぬいぐるみ"}]}]}""")!;
        Assert.Equal("ぬいぐるみ", panels.SearchWindowPanelList![0].TagList![0].Name);
    }

    [Fact]
    public void A_booth_reply_reads_every_field_under_its_wire_name()
    {
        var r = JsonRecord.Decode<BoothResult>("""
            {"result":true,"errors":{"token":"bad"},"data":{"booth_prize_id":11,"booth_id":3,"branch_num":"02","continue_limit":5,
             "limit_success":true,"machine_name":"M","machine_id":4,"booth_type_name":"T","prize_id":8,"prize_name":"P","play_point":100,
             "prize_stock":2,"play_ticket":1,"prize_image_path":"/p.png","user_point":500,"wss":"ws.host","stream":"st.host","token":"bt",
             "is_limited_booth":true,"is_assist_user":true,"booth_play_status_id":2,"booth_play_status":"play","reserve_count":6,
             "side_button":"right","play_payments":["point","ticket"],"hide_top_button":true,"data_booth":3,"data_prize":8,
             "data_branch":"02","data_service":"svc"}}
            """)!;
        // The ids that are easiest to mix up carry different numbers (booth prize 11, booth 3,
        // machine 4, prize 8), so a property bound to the wrong one of these keys fails a
        // comparison.
        var b = r.BoothData!;
        Assert.Equal("bad", r.Errors!.Token);
        Assert.Equal((11, 3, "02", 5, true, "M", 4, "T"), (b.BoothPrizeId, b.BoothId, b.BranchNum, b.ContinueLimit, b.LimitSuccess, b.MachineName, b.MachineId, b.BoothTypeName));
        Assert.Equal((8, "P", 100, 2, 1, "/p.png", 500), (b.PrizeId, b.PrizeName, b.PlayPoint, b.PrizeStock, b.PlayTicket, b.PrizeImagePath, b.UserPoint));
        Assert.Equal(("ws.host", "st.host", "bt", true, true), (b.Wss, b.Stream, b.Token, b.IsLimitedBooth, b.IsAssistUser));
        // SideButton is plain text in this record, while PrizesResultData reads the same key into
        // an enum.
        Assert.Equal((2, "play", 6, "right", true), (b.BoothPlayStatus_id, b.BoothPlayStatus, b.ReserveCount, b.SideButton, b.HideTopButton));
        Assert.Equal(["point", "ticket"], b.PlayPayments!);
        Assert.Equal((3, 8, "02", "svc"), (b.DataBooth, b.DataPrize, b.DataBranch, b.DataService));
    }

    [Fact]
    public void Deep_nesting_is_refused_rather_than_overflowing()
    {
        // A stack overflow ends a .NET process and cannot be caught, so nesting 10,000 levels deep
        // has to be turned away by a depth limit. The second case hides it beside a valid result,
        // and the whole reply is still refused.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.Null(JsonRecord.Decode<SimpleResult>(deep));
        Assert.Null(JsonRecord.Decode<SimpleResult>("{\"result\":true,\"x\":" + deep + "}"));
    }

    /// <summary>
    /// 1e400 is beyond the range of a double, and 1e2 gives 0 although it equals 100, because the
    /// exponent form is not taken as an integer. With a repeated key the last value wins, and a
    /// comment inside the object is tolerated.
    /// </summary>
    [Theory]
    [InlineData("""{"data":1e400}""", 0)]
    [InlineData("""{"data":-1e400}""", 0)]
    [InlineData("""{"data":NaN}""", 0)]
    [InlineData("""{"data":Infinity}""", 0)]
    [InlineData("""{"data":1e2}""", 0)]
    [InlineData("""{"data":1,"data":2}""", 2)]
    [InlineData("""{"data":"\ud800"}""", 0)]
    [InlineData("""{"data":7/* note */}""", 7)]
    [InlineData("""{"data":123456789012345678901234567890123456789012345678901234567890}""", 0)]
    public void Hostile_numbers_and_odd_text_never_throw(string body, int expected)
    {
        var record = JsonRecord.Decode<PointIndexResult>(body);
        // A refused reply and a record with the default both come out as 0 here, so the rows
        // expecting 0 do not settle which of the two happened, only that nothing was thrown.
        Assert.Equal(expected, record?.UserPoint ?? 0);
    }
}
