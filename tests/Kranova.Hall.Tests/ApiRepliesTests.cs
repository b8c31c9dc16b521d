/*
 * Calls the hall's app endpoints with one signed-in token and compares each JSON reply with a
 * compact shape string. The two TheoryData lists feed the theories with paths and shapes or form
 * bodies, so a plain endpoint is covered by adding a row. The other tests look at values:
 * configuration, catalogue contents, picture files, list filters and the booth record. The hall
 * and its user come from a class fixture and are shared by the tests here, so a change one test
 * makes to them is visible to the rest.
 */
using System.Net;

namespace Kranova.Hall.Tests;

/// <summary>Every endpoint the app requests answers with its documented reply shape.</summary>
public sealed class ApiRepliesTests : IClassFixture<SharedHall>
{
    /// <summary>
    /// Shapes are name:type pairs parted by spaces: b is read as a boolean, n as a number and s as
    /// a string, while a{...} is an array of objects and o{...} a nested object with their own
    /// fields.
    /// </summary>
    private const string Prize = "booth_prize_id:n booth_type_name:s prize_name:s is_new:b booth_id:n branch_num:s booth_notice:s booth_play_status:s machine_id:n machine_name:s booth_type_id:n prize_id:n prize_play_point:n prize_play_ticket:n prize_image_path:s reserve_count:n side_button:s prize_badge:s";
    /// <summary>
    /// Shared by the prize list routes, so changing a field in Prize changes what is demanded of
    /// them all.
    /// </summary>
    private const string Prizes = "result:b data:a{" + Prize + "} errors:o{token:s}";
    /// <summary>
    /// The record for a single booth. It has fields the list entry lacks, such as wss, stream,
    /// token and user_point, and names the costs play_point and play_ticket where the list has
    /// prize_play_point and prize_play_ticket.
    /// </summary>
    private const string Booth = "booth_prize_id:n booth_id:n branch_num:s continue_limit:n limit_success:b machine_name:s machine_id:n booth_type_name:s prize_id:n prize_name:s play_point:n prize_stock:n play_ticket:n prize_image_path:s user_point:n wss:s stream:s token:s is_limited_booth:b is_limited_user:b is_payment_limited_booth:b is_payment_limited_user:b is_assist_booth:b is_assist_user:b booth_play_status_id:n booth_play_status:s reserve_count:n side_button:s play_payments:as hide_top_button:b data_booth:n data_prize:n data_branch:s data_service:s";
    private const string Tags = "result:b data:a{id:n name:s image:s}";

    private readonly SharedHall _shared;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case but passes in the same fixture,
    /// so the hall is started once.
    /// </summary>
    public ApiRepliesTests(SharedHall shared) => _shared = shared;

    private HallFixture Hall => _shared.Hall;

    /// <summary>
    /// Paths are relative to the API root and have no trailing slash, because the test appends
    /// "/?token=". Numbers in them, such as booth 101 with prize 1001, must exist in the catalogue
    /// or the result is false.
    /// </summary>
    public static TheoryData<string, string> GetEndpoints() => new()
    {
        { "/auth/isValidToken", "result:b" },
        { "/auth/checkToken", "result:b status:s login_type:s error_code:s error_message:s" },
        { "/auth/user_id_hash", "result:b data:s" },
        { "/users/loginTickets", "result:b loginTickets:a{num:n limitDate:s} eventTickets:a{num:n limitDate:s}" },
        { "/users/bonusTicketsEvent", "result:b data:a{num:n limitDate:s}" },
        { "/users/getUserProfiles", "result:b is_sms_check:b subscription_user:b is_first_delivery:b login_type:s" },
        { "/booths/index/101/1001", "result:b data:o{" + Booth + "} errors:o{token:s}" },
        { "/events", "result:b data:a{image:s link:s}" },
        { "/payments/services", "result:b data:as" },
        { "/points/index", "result:b data:n" },
        { "/points/login", "result:b point:n" },
        { "/points/tapjoyHistory", "result:b pointHistory:s" },
        { "/tickets/index", "result:b total:n" },
        { "/prizes/topPrizeList", Prizes },
        { "/prizes", Prizes },
        { "/prizes/playtypeprizes/1", Prizes },
        { "/prizes/categoryprizes/1", Prizes },
        { "/prizes/eventPrizes/1", Prizes },
        { "/prizes/popularPrizes/1", Prizes },
        { "/prizes/keywordSearch/%E3%81%AD%E3%81%93", Prizes },
        { "/prizes/topEventTag", Tags },
        { "/prizes/eventTag", Tags },
        { "/prizes/topTags", "result:b data:a{type:s id:n name:s caption:s data:a{type:s id:n name:s}}" },
        { "/prizes/searchWindowTags", "result:b data:a{caption:s data:a{type:s id:n name:s}}" },
        { "/prizes/notPrize", "result:b data:s" },
        { "/prizes/salesTime", "result:b is_sales_time:b sales_start_datetime:s sales_end_datetime:s" },
        { "/prizes/getPrizeDialogInfo/1001", "result:b prizeInfo:s" },
        { "/booths/checkPlayPayment", "result:b ticketPrimary:b countdown:n listData:a{id:n kind:s limitDate:s}" },
        { "/plays/checkPlayPointTicket/101/0/1001", "result:b is_enough_point:b is_enough_ticket:b play_method:n error:s" },
        { "/booths/getPlayHistoryErrorMessage", "result:b title:s listData:a{msg:s}" },
        { "/splashTutorials/index", "result:b data:o{image:s}" },
        { "/version", "result:b data:o{show:b forceUpdate:b notForceVersion:s storeUrl:s}" },
    };

    [Theory]
    [MemberData(nameof(GetEndpoints))]
    public async Task Get_endpoint_answers_its_shape(string path, string shape)
    {
        var json = await Hall.GetJsonAsync($"{Hall.Api}{path}/?token={_shared.Token}");
        // The shape only demands that result is a boolean; the line after demands that it is true,
        // and prints the whole reply if not.
        JsonShape.Check(json, shape);
        Assert.True(json.GetProperty("result").GetBoolean(), json.ToString());
    }

    /// <summary>
    /// Each body holds the form field only; the token travels in the query. These calls change the
    /// shared user, so other tests should not count on its language or ticket setting.
    /// </summary>
    public static TheoryData<string, string> PostEndpoints() => new()
    {
        { "/users/changeLangTheme", "code=en" },
        { "/users/setRegistrationToken", "registration_token=push-token-1" },
        { "/users/changeTicketAutoUse", "flag=1" },
    };

    [Theory]
    [MemberData(nameof(PostEndpoints))]
    public async Task Post_endpoint_with_token_answers_simple_result(string path, string body)
    {
        var (json, _) = await Hall.PostFormAsync($"{Hall.Api}{path}/?token={_shared.Token}", body);
        JsonShape.Check(json, "result:b");
        Assert.True(json.GetProperty("result").GetBoolean());
    }

    [Fact]
    public async Task Camera_status_is_served_under_version_1_0_and_configuration_names_api_and_web()
    {
        // Built from the host's base address, not from Hall.Api, because this route has its own
        // version prefix. Its reply has no result field, only data.
        var cameras = await Hall.GetJsonAsync($"{Hall.Host.BaseAddress}1.0/booths/getCameraStatus/118/?token={_shared.Token}");
        JsonShape.Check(cameras, "data:a{cameraNo:n status:b}");
        // Needs at least one camera of booth 118 to be reported as off, so that both states of the
        // flag can occur.
        Assert.Contains(cameras.GetProperty("data").EnumerateArray(), c => !c.GetProperty("status").GetBoolean());

        var config = await Hall.GetJsonAsync($"{Hall.Host.BaseAddress}configuration.json");
        JsonShape.Check(config, "api:s web:s");
        Assert.Equal(Hall.Api, config.GetProperty("api").GetString());
        // Unlike api, web is only host and port, without a scheme.
        Assert.Equal($"127.0.0.1:{Hall.Host.Port}", config.GetProperty("web").GetString());
    }

    [Fact]
    public async Task Catalogue_offers_forty_booths_over_the_machine_kinds_with_pictures_that_load()
    {
        var all = await Hall.GetJsonAsync($"{Hall.Api}/prizes/?token={_shared.Token}");
        var entries = all.GetProperty("data").EnumerateArray().ToList();
        // A lower bound: adding booths does not break the test.
        Assert.True(entries.Count >= 40);
        var machines = entries.Select(e => e.GetProperty("machine_id").GetInt32()).ToHashSet();
        // Passes when the five listed machine ids all occur; further ids are allowed.
        Assert.Superset(new HashSet<int> { 1, 3, 4, 5, 7 }, machines);
        // A booth played for tickets alone: it costs tickets and no points.
        Assert.Contains(entries, e => e.GetProperty("prize_play_ticket").GetInt32() > 0 && e.GetProperty("prize_play_point").GetInt32() == 0);
        Assert.Contains(entries, e => e.GetProperty("prize_badge").GetString()!.EndsWith(".gif"));
        Assert.Contains(entries, e => e.GetProperty("booth_play_status").GetString() == "sold_out");
        Assert.Contains(entries, e => e.GetProperty("branch_num").GetString() != "");

        // The first entry must have a PNG picture, so reordering the catalogue to start with a GIF
        // prize would fail the media type check below.
        var first = entries[0];
        using var picture = await Hall.Client.GetAsync(first.GetProperty("prize_image_path").GetString());
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        // Decoding proves that the body is a real image and not just labelled as one.
        using var bitmap = SkiaSharp.SKBitmap.Decode(await picture.Content.ReadAsByteArrayAsync());
        Assert.Equal(512, bitmap.Width);

        var badge = entries.First(e => e.GetProperty("prize_badge").GetString()!.EndsWith(".gif")).GetProperty("prize_badge").GetString();
        // First throws when nothing matches, so this line also demands a prize with a GIF picture;
        // for the badge that was already asserted above.
        var animatedPrize = entries.First(e => e.GetProperty("prize_image_path").GetString()!.EndsWith(".gif")).GetProperty("prize_image_path").GetString();
        foreach (var gif in new[] { badge, animatedPrize })
        {
            using var codec = SkiaSharp.SKCodec.Create(new MemoryStream(await Hall.Client.GetByteArrayAsync(gif)));
            // More than one frame means that the GIF is animated; the path is passed along to tell
            // which of the two failed.
            Assert.True(codec.FrameCount > 1, gif);
            Assert.Equal(-1, codec.RepetitionCount); // Skia reports a GIF that loops for ever as -1
        }
    }

    /// <summary>
    /// The 3 in the first two paths is the same 3 the switch looks for. The keyword is sent
    /// full-width but must find names with the half-width "BIG", so the search has to treat both
    /// forms alike.
    /// </summary>
    [Theory]
    [InlineData("/prizes/categoryprizes/3", "category")]
    [InlineData("/prizes/eventPrizes/3", "event")]
    [InlineData("/prizes/keywordSearch/%EF%BC%A2%EF%BC%A9%EF%BC%A7", "keyword")] // full-width "ＢＩＧ"
    public async Task Lists_hold_only_matching_booths(string path, string kind)
    {
        var json = await Hall.GetJsonAsync($"{Hall.Api}{path}/?token={_shared.Token}");
        var entries = json.GetProperty("data").EnumerateArray().ToList();
        // Without this an empty list would pass, as the loop would check nothing.
        Assert.NotEmpty(entries);
        var catalogue = Hall.Host.Catalogue;
        foreach (var entry in entries)
        {
            // List entries carry no category or event tag ids, so the booth is looked up in the
            // hall's own catalogue.
            var booth = catalogue.FindBooth(entry.GetProperty("booth_id").GetInt32())!;
            switch (kind)
            {
                case "category": Assert.Contains(3, booth.CategoryIds); break;
                case "event": Assert.Contains(3, booth.EventTagIds); break;
                case "keyword": Assert.Contains("BIG", catalogue.PrizeOf(booth).Name); break;
            }
        }
    }

    [Fact]
    public async Task Booth_record_matches_the_list_entry_and_names_the_hall_as_its_servers()
    {
        var json = await Hall.GetJsonAsync($"{Hall.Api}/booths/index/102/1002/?token={_shared.Token}");
        var data = json.GetProperty("data");
        Assert.Equal(102, data.GetProperty("booth_id").GetInt32());
        Assert.Equal($"127.0.0.1:{Hall.Host.Port}", data.GetProperty("wss").GetString());
        // The record's token is one for playing, distinct from the API token used to ask for it.
        Assert.NotEqual(_shared.Token, data.GetProperty("token").GetString());
        // The balance shown must equal the ledger's for the user behind the shared token.
        Assert.Equal(Hall.Host.Ledger.Points(UserId()), data.GetProperty("user_point").GetInt32());

        // Booth 102 exists but 9999 is not its prize: the reply is still JSON, with a false result
        // and no data at all.
        var wrongPrize = await Hall.GetJsonAsync($"{Hall.Api}/booths/index/102/9999/?token={_shared.Token}");
        Assert.False(wrongPrize.GetProperty("result").GetBoolean());
        Assert.False(wrongPrize.TryGetProperty("data", out _));
    }

    /// <summary>
    /// Looks the user up through the shared token, which therefore must still be valid; a test that
    /// signed this user out would break it.
    /// </summary>
    private long UserId() => Hall.Host.Accounts.CheckToken(_shared.Token).User!.Id;
}
