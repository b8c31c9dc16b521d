/*
 * Fetches replies from a running hall, decodes each with the client app's own JsonRecord.Decode,
 * and compares the decoded object with the raw JSON field by field. The theory walks the path and
 * record pairs in Replies; the second test takes the replies that need a POST, another base
 * address or a different reading of "result". Both go through Decode, which closes the app's
 * generic method by reflection, and then mostly through Match, which recurses into nested records
 * and lists. The app alias keeps the client's types apart from the hall's.
 */
extern alias app;

using System.Collections;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests;

/// <summary>
/// Every reply decodes into the app's own record (with the app's lenient decoder), and every field the record reads
/// is sent with the value the record ends up holding: no key misspelt, none of the wrong type, none missing.
/// </summary>
public sealed class ClientRecordsTests : IClassFixture<SharedHall>
{
    private readonly SharedHall _shared;

    public ClientRecordsTests(SharedHall shared) => _shared = shared;

    private HallFixture Hall => _shared.Hall;

    /// <summary>
    /// Each row pairs a GET path with the record that must be able to read it. Write the path
    /// already escaped and without a closing slash or query, because the test adds "/?token=..."
    /// itself. The test also requires a public field called result that decodes to true, so a reply
    /// where it may be false belongs in the second test.
    /// </summary>
    public static TheoryData<string, Type> Replies() => new()
    {
        { "/auth/isValidToken", typeof(app::Kranova.Net.Records.IsValidTokenResult) },
        { "/auth/checkToken", typeof(app::Kranova.Net.Records.CheckTokenResult) },
        { "/auth/user_id_hash", typeof(app::Kranova.Net.Records.UserIdHashResult) },
        { "/users/loginTickets", typeof(app::Kranova.Net.Records.TicketsLoginResult) },
        { "/users/bonusTicketsEvent", typeof(app::Kranova.Net.Records.BonusTicketsResult) },
        { "/users/getUserProfiles", typeof(app::Kranova.Net.Records.GetUserProfilesResult) },
        { "/booths/index/104/1004", typeof(app::Kranova.Net.Records.BoothResult) },
        { "/events", typeof(app::Kranova.Net.Records.EventResult) },
        { "/payments/services", typeof(app::Kranova.Net.Records.PaymentServicesResult) },
        { "/points/index", typeof(app::Kranova.Net.Records.PointIndexResult) },
        { "/points/login", typeof(app::Kranova.Net.Records.PointLoginResult) },
        { "/points/tapjoyHistory", typeof(app::Kranova.Net.Records.TapjoyHistoryResult) },
        { "/tickets/index", typeof(app::Kranova.Net.Records.TicketIndexResult) },
        { "/prizes/topPrizeList", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes/playtypeprizes/2", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes/categoryprizes/2", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes/eventPrizes/2", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes/popularPrizes/2", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes/keywordSearch/%E3%83%91%E3%83%B3%E3%83%80", typeof(app::Kranova.Net.Records.PrizesResult) },
        { "/prizes/topEventTag", typeof(app::Kranova.Net.Records.EventTagResult) },
        { "/prizes/eventTag", typeof(app::Kranova.Net.Records.EventTagResult) },
        { "/prizes/topTags", typeof(app::Kranova.Net.Records.TopTagsResult) },
        { "/prizes/topTags#panels", typeof(app::Kranova.Net.Records.SearchWindowTagsResult) },
        { "/prizes/searchWindowTags", typeof(app::Kranova.Net.Records.SearchWindowTagsResult) },
        { "/prizes/notPrize", typeof(app::Kranova.Net.Records.NotPrizeResult) },
        { "/prizes/salesTime", typeof(app::Kranova.Net.Records.SalesTimeResult) },
        { "/prizes/getPrizeDialogInfo/1004", typeof(app::Kranova.Net.Records.GetPrizeDialogInfoResult) },
        { "/prizes/category", typeof(app::Kranova.Net.Records.CategoryResult) },
        { "/prizes/playType", typeof(app::Kranova.Net.Records.PlayTypeResult) },
        { "/booths/checkPlayPayment", typeof(app::Kranova.Net.Records.CheckPlayPaymentResult) },
        { "/plays/checkPlayPointTicket/104/0/1004", typeof(app::Kranova.Net.Records.CheckPlayPointTicketResult) },
        { "/booths/getPlayHistoryErrorMessage", typeof(app::Kranova.Net.Records.GetPlayHistoryDialogResult) },
        { "/splashTutorials/index", typeof(app::Kranova.Net.Records.SplashTutorialResult) },
        { "/version", typeof(app::Kranova.Net.Records.VersionResult) },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Reply_decodes_into_the_apps_record_with_every_field_sent(string path, Type record)
    {
        // Anything after # only labels the row and is cut off: "/prizes/topTags" and
        // "/prizes/topTags#panels" ask for the same URL, and the one reply is then read into two
        // different records.
        var url = $"{Hall.Api}{path.Split('#')[0]}/?token={_shared.Token}";
        using var response = await Hall.Client.GetAsync(url);
        var text = await response.Content.ReadAsStringAsync();
        var decoded = Decode(record, text);
        Assert.NotNull(decoded);
        // GetAsync does not throw on an error status, so this is what proves the call succeeded;
        // the raw reply is the failure message. It comes before Match because a refusal would
        // otherwise show up as a puzzling missing field.
        Assert.True((bool)record.GetField("result")!.GetValue(decoded)!, text);
        // "$" stands for the root of the reply; Match extends it, so a failure names a place such
        // as $.data[0].name.
        Match(decoded!, JObject.Parse(text), "$");
    }

    [Fact]
    public async Task Camera_status_configuration_and_sign_in_replies_decode_too()
    {
        // GetStringAsync throws on a status that is not a success, so a refused call ends the test
        // before anything is decoded.
        var cameras = await Hall.Client.GetStringAsync($"{Hall.Host.BaseAddress}1.0/booths/getCameraStatus/104/?token={_shared.Token}");
        Match(Decode(typeof(app::Kranova.Net.Records.BoothCameraStatusResult), cameras)!, JObject.Parse(cameras), "$");
        // "result" of the phone status is the verification itself, false for a new guest.
        var phone = await Hall.Client.GetStringAsync($"{Hall.Api}/users/phoneNumberCheckStatus/?token={_shared.Token}");
        Match(Decode(typeof(app::Kranova.Net.Records.phoneNumberCheckStatus), phone)!, JObject.Parse(phone), "$");
        var config = await Hall.Client.GetStringAsync($"{Hall.Host.BaseAddress}configuration.json");
        Match(Decode(typeof(app::Kranova.Net.Records.ConfigurationResult), config)!, JObject.Parse(config), "$");

        // The order matters from here to the login: the new user's AppKey, read from the decoded
        // reply, is needed to sign in.
        var (add, _) = await Hall.PostFormAsync($"{Hall.Api}/users/add", "language=ja");
        var added = (app::Kranova.Net.Records.UsersAddResult)Decode(typeof(app::Kranova.Net.Records.UsersAddResult), add.ToString())!;
        Match(added, JObject.Parse(add.ToString()), "$");
        // The app_key is the client's uuid, a hyphen and the key just handed out, so this also
        // shows that the key survives decoding intact.
        var (login, _) = await Hall.PostFormAsync($"{Hall.Api}/auth/login", $"app_key={HallFixture.UserAgentUuid}-{added.AppKey}&language=ja");
        var signedIn = (app::Kranova.Net.Records.LoginResult)Decode(typeof(app::Kranova.Net.Records.LoginResult), login.ToString())!;
        Assert.True(signedIn.Result);
        Match(signedIn, JObject.Parse(login.ToString()), "$");
        var (handover, _) = await Hall.PostFormAsync($"{Hall.Api}/users/old_app_handover", "language=ja&mailaddress=x%40example.jp&password=nope");
        // Only the shape of the handover reply is matched; whether the handover succeeded is not
        // asserted.
        Match(Decode(typeof(app::Kranova.Net.Records.UsersOldAppHandoverResult), handover.ToString())!, JObject.Parse(handover.ToString()), "$");
        // This post and the next carry the shared token, so they act on the same guest as the
        // class's other tests. They check Result only and do not go through Match.
        var (simple, _) = await Hall.PostFormAsync($"{Hall.Api}/users/changeLangTheme/?token={_shared.Token}", "code=ja");
        Assert.True(((app::Kranova.Net.Records.SimpleResult)Decode(typeof(app::Kranova.Net.Records.SimpleResult), simple.ToString())!).Result);
        var (auto, _) = await Hall.PostFormAsync($"{Hall.Api}/users/changeTicketAutoUse/?token={_shared.Token}", "flag=0");
        Assert.True(((app::Kranova.Net.Records.SelectedPlayPaymentResult)Decode(typeof(app::Kranova.Net.Records.SelectedPlayPaymentResult), auto.ToString())!).Result);
    }

    /// <summary>
    /// The record type is known only at run time, so Decode&lt;T&gt; is looked up by its string
    /// parameter and closed over the type. The null target means a static method. If the decoder
    /// throws, reflection wraps the error in a TargetInvocationException.
    /// </summary>
    private static object? Decode(Type record, string json) =>
        typeof(app::Kranova.Net.Records.JsonRecord).GetMethod(nameof(app::Kranova.Net.Records.JsonRecord.Decode), [typeof(string)])!.MakeGenericMethod(record).Invoke(null, [json]);

    /// <summary>Every public field of the record is a key of the object, and the record holds what the key says.</summary>
    private static void Match(object record, JObject json, string at)
    {
        // The walk goes from the record to the JSON, over public instance fields only: properties
        // are not looked at, and a key that the record has no field for passes unnoticed.
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var where = $"{at}.{field.Name}";
            // The ordinal lookup is case-sensitive, so "Booth_id" does not satisfy a field named
            // booth_id.
            Assert.True(json.TryGetValue(field.Name, StringComparison.Ordinal, out var token), $"{where} is not sent: {json}");
            var value = field.GetValue(record);
            // The case is chosen by the decoded value's runtime type, not the field's declared
            // type, so a null matches none of the typed cases and reaches the null case below.
            switch (value)
            {
                case string s: Assert.Equal(token!.Value<string>(), s); break;
                case int i: Assert.Equal(token!.Value<int>(), i); break;
                case bool b: Assert.Equal(token!.Value<bool>(), b); break;
                case IList list:
                    var items = Assert.IsType<JArray>(token);
                    // Equal lengths are checked first, so the loop can index both lists safely and
                    // an item dropped in decoding is reported as a count.
                    Assert.Equal(items.Count, list.Count);
                    for (var k = 0; k < list.Count; k++)
                    {
                        // Plain items are converted to the decoded item's own type before
                        // comparing, so [1, 2] is checked as two ints; other items are taken as
                        // nested records and need a JSON object.
                        if (list[k] is string or int or bool)
                            Assert.Equal(items[k].ToObject(list[k]!.GetType()), list[k]);
                        else
                            Match(list[k]!, Assert.IsType<JObject>(items[k]), $"{where}[{k}]");
                    }
                    break;
                // A field left null means its key was there but did not decode, or was sent as
                // null; either fails, and this is how a wrong type shows through a lenient
                // decoder.
                case null: Assert.Fail($"{where} did not decode from {token}"); break;
                // Anything else is taken as a nested record. A scalar type without its own case,
                // such as long, also lands here and fails because its token is no JObject, so a
                // record with one needs a new case above.
                default: Match(value, Assert.IsType<JObject>(token), where); break;
            }
        }
    }
}
