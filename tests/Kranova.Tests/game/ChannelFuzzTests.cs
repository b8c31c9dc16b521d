/*
 * Feeds damaged input to the two places where outside data enters the game: the GameSocket message
 * handlers and the H264Decoder. The first test takes a valid payload from Seeds, lets Mutate
 * damage it and calls the handler directly; the second sends pieces from Corrupt mixed with good
 * frames and then checks that a clean run is shown in full. Both use a Random with a fixed seed,
 * so a failure comes back on the next run as long as the order of the draws is unchanged. An
 * escaping exception fails the test by itself; the counters show that the input got far enough to
 * matter.
 */
using Kranova.Engine;
using Kranova.Game;
using Kranova.Net.Records;
using Kranova.Tests.App;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>Mutated payloads into every handler and corrupt video pieces into the decoder: nothing escapes, nothing crashes.</summary>
public sealed class ChannelFuzzTests
{
    /// <summary>
    /// Applies to each of the 13 handlers, so the first test makes 1.3 million calls.
    /// </summary>
    const int PayloadsPerHandler = 100_000;
    const int CorruptPieces = 10_000;

    /// <summary>
    /// Valid example payloads as JSON text, keyed by handler name. The test requires the keys to
    /// equal the socket's handler names, so a new handler needs an entry here. Every text must
    /// parse, because two of the mutations parse it before changing it.
    /// </summary>
    internal static readonly Dictionary<string, string[]> Seeds = new()
    {
        ["close"] = ["null"],
        ["get_init"] = ["null", "{}"],
        ["data_info"] = ["{\"continue_limit\":3}", "{\"assist_ratio\":50,\"max\":100}", "{\"continue_time\":5000}", "{\"keep_time\":\"180000\"}", "{\"start_ready_time\":30000}"],
        ["entries"] = ["3", "\"12\""],
        ["audience"] = ["7"],
        ["point"] = ["{\"point\":1200}", "1200", "{\"point\":\"120\"}"],
        ["booth_status"] = ["{\"maintenance\":true}", "{\"maintenance\":false}"],
        ["count"] = ["{\"branch_prize\":{\"A\":{\"prize_stock\":4},\"\":{\"prize_stock\":1}}}"],
        ["status"] = ["{\"status\":\"error\",\"data\":\"camera\",\"cameraNo\":2}", "{\"status\":\"sold_out\"}", "{\"status\":\"replenish\",\"data\":\"x\"}"],
        ["alert"] = ["\"message\"", "{\"text\":\"x\"}"],
        ["play"] =
        [
            "{\"event\":\"reserve\",\"result\":true}", "{\"event\":\"start\",\"result\":false,\"mode\":\"free\"}",
            "{\"event\":\"keep\",\"result\":true,\"firstPlayId\":\"77\"}", "{\"event\":\"move\",\"button\":\"catch\",\"result\":true}",
            "{\"event\":\"time\",\"value\":12}", "{\"event\":\"end\"}", "{\"event\":\"start_ready\",\"result\":true}",
        ],
        ["changed_status"] = ["{\"vip_booth_status\":true,\"assist_booth_status\":false,\"vip_user_id\":[5,\"6_kranova\"],\"play_id\":12}"],
        ["reserve_order"] = ["2"],
    };

    /// <summary>
    /// Beyond depth 3 only the eight scalar cases can be drawn, so nesting ends at depth 4 at the
    /// latest. Above that, 8 gives an array and both 9 and 10 give an object, which makes objects
    /// twice as likely as arrays.
    /// </summary>
    static JToken RandomToken(Random random, int depth = 0) => random.Next(depth > 3 ? 8 : 11) switch
    {
        0 => new JValue(random.Next()),
        1 => new JValue(-random.NextInt64()),
        2 => new JValue(random.NextDouble() * Math.Pow(10, random.Next(-5, 300))),
        3 => new JValue(random.Next(2) == 0),
        4 => JValue.CreateNull(),
        5 => new JValue(new string((char)random.Next(32, 0x3000), random.Next(0, 40))),
        6 => new JValue(random.Next(5) switch { 0 => "true", 1 => "1e309", 2 => "NaN", 3 => "-0", _ => "12.5" }),
        7 => new JValue(""),
        8 => new JArray(Enumerable.Range(0, random.Next(4)).Select(_ => RandomToken(random, depth + 1))),
        _ => RandomObject(random, depth),
    };

    /// <summary>
    /// Makes up to three properties. About a third get a made-up name; the others use a name from
    /// Keys, so that a random value often lands where a handler looks for it. A repeated name
    /// overwrites the earlier value.
    /// </summary>
    static JObject RandomObject(Random random, int depth)
    {
        var obj = new JObject();
        for (var i = random.Next(4); i > 0; i--)
            obj[random.Next(3) == 0 ? "k" + i : Keys[random.Next(Keys.Length)]] = RandomToken(random, depth + 1);
        return obj;
    }

    static readonly string[] Keys =
    [
        "event", "result", "point", "maintenance", "branch_prize", "A", "", "prize_stock", "status", "data", "cameraNo",
        "continue_limit", "assist_ratio", "continue_time", "keep_time", "start_ready_time", "mode", "firstPlayId", "button",
        "value", "play_id", "vip_user_id", "width", "height",
    ];

    /// <summary>
    /// Characters with a meaning in JSON syntax, numbers, literals or escapes, so a single
    /// replacement is likely to break the parse or change a type.
    /// </summary>
    const string Damage = "{}[]\",:0-9.eE tfn\\u";

    /// <summary>One mutation of a seed: a changed value, a lost or added key, or damaged text.</summary>
    internal static JToken? Mutate(Random random, string seed)
    {
        var text = seed;
        switch (random.Next(6))
        {
            // Changes one property of an object: removed one time in three, otherwise given a
            // random value. A seed that is not an object, such as 7 or null, is replaced as a
            // whole.
            case 0:
                {
                    var token = JToken.Parse(seed);
                    if (token is JObject obj && obj.Count > 0)
                    {
                        var property = obj.Properties().ElementAt(random.Next(obj.Count));
                        if (random.Next(3) == 0) property.Remove();
                        else property.Value = RandomToken(random);
                    }
                    else token = RandomToken(random);
                    return token;
                }
            // Adds a property or overwrites one of the same name. Seeds that are not objects come
            // back unchanged, so some valid payloads get through as well.
            case 1:
                {
                    var token = JToken.Parse(seed);
                    if (token is JObject obj) obj[Keys[random.Next(Keys.Length)]] = RandomToken(random);
                    return token;
                }
            case 2:
                return RandomToken(random);
            case 3:
                // The cut may fall anywhere from 0 to the full length, so both empty and undamaged
                // text can result.
                text = text[..random.Next(text.Length + 1)];
                break;
            case 4:
                var chars = text.ToCharArray();
                // The limit is drawn again on every pass, which gives one to three replacements:
                // the second happens with a chance of 2/3, and a third after it with 1/3.
                for (var i = 0; i < 1 + random.Next(3); i++)
                    if (chars.Length > 0) chars[random.Next(chars.Length)] = Damage[random.Next(Damage.Length)];
                text = new string(chars);
                break;
            default:
                // The two bracket counts are drawn separately, from 1 to 199 each, so the text is
                // deeply nested and usually unbalanced.
                text = new string('[', random.Next(1, 200)) + text + new string(']', random.Next(1, 200));
                break;
        }
        // Only the three text mutations get here. The damaged text goes through the project's own
        // parser, and the handler has to cope with whatever it returns, null included.
        return JsonRecord.Parse(text);
    }

    [Fact]
    public void Mutated_payloads_into_every_game_socket_handler_raise_no_exception()
    {
        using var app = new AppHarness();
        var socket = new Node("game socket").AddComponent<GameSocket>();
        var raised = 0;
        socket.OnEntryEvent = socket.OnAudienceEvent = socket.OnPointEvent = socket.OnStockEvent = socket.OnReserveOrderEvent =
            socket.OnContinueLimitEvent = socket.OnBoothPlayStateEvent = socket.OnCameraErrorEvent = socket.OnCameraSuccessEvent = _ => raised++;
        socket.OnStateEvent = _ => raised++;
        // Reading Count makes a null argument throw, so the callback also checks that the handler
        // passes a real object. The alert callback does the same with Length.
        socket.OnAssistRatioEvent = socket.OnVipStateEvent = socket.OnButtonEvent = o => raised += o.Count >= 0 ? 1 : 0;
        socket.OnPlayStartEvent = socket.OnPlayStartReadyEvent = socket.OnPlayStartingEvent = socket.OnReserveChanged =
            socket.OnGameAssist = socket.OnBoothKeep = _ => raised++;
        socket.OnSuccessEvent = socket.OnEndEvent = socket.OnTimeoutEvent = socket.OnPlayStartingErrorEvent = socket.OnDisconnect = () => raised++;
        socket.OnAlertEvent = t => raised += t.Length >= 0 ? 1 : 0;
        // Only finite numbers are counted, though the payloads include texts such as NaN and
        // 1e309.
        socket.OnContinueTimeEvent = socket.OnBoothKeepTimeEvent = socket.OnGameStartReadyTimeEvent = f => raised += float.IsFinite(f) ? 1 : 0;
        // A connection that never opened: the handlers run as on the receiving thread, their sends are dropped.
        var link = SocketLink.Create("https://127.0.0.1:9", "/socketio", null);
        var random = new Random(20261223);

        // Compared in sorted order, so only the names matter. A handler without seeds fails here
        // with a clear difference and not later in the lookup.
        Assert.Equal(Seeds.Keys.Order(), socket.InboundHandlers.Keys.Order());
        foreach (var (name, handler) in socket.InboundHandlers)
        {
            var seeds = Seeds[name];
            // Takes the seeds in turn: the five of data_info get 20,000 mutations each.
            for (var i = 0; i < PayloadsPerHandler; i++)
                handler(link, Mutate(random, seeds[i % seeds.Length]));
        }
        // Guards against an empty success, in which every payload is rejected early and no
        // callback is reached.
        Assert.True(raised > PayloadsPerHandler, $"only {raised} callbacks ran");
        link.Close();
    }

    static byte[] Corrupt(Random random, List<byte[]> frames)
    {
        // Works on a copy, because the frames are reused as the good input between damaged pieces
        // and at the end.
        var piece = (byte[])frames[random.Next(frames.Count)].Clone();
        switch (random.Next(6))
        {
            case 0:
                // Flips single bits, at least one and at most 20; the limit is redrawn on each
                // pass, so short runs are more common.
                for (var i = 0; i < 1 + random.Next(20); i++) piece[random.Next(piece.Length)] ^= (byte)(1 << random.Next(8));
                return piece;
            case 1:
                // The end index is below the length, so at least one byte is lost and the piece
                // can even be empty.
                return piece[..random.Next(piece.Length)];
            case 2:
                var garbage = new byte[random.Next(0, 4096)];
                random.NextBytes(garbage);
                return garbage;
            case 3:
                // A start code followed by noise: looks like a NAL unit to a quick check.
                var nal = new byte[random.Next(5, 2000)];
                random.NextBytes(nal);
                nal[0] = 0; nal[1] = 0; nal[2] = 0; nal[3] = 1;
                return nal;
            case 4:
                var other = frames[random.Next(frames.Count)];
                // An intact frame with the beginning of another one behind it, so the damage comes
                // only after valid data.
                return [.. piece, .. other.AsSpan(0, random.Next(other.Length))];
            default:
                // Overwrites everything from a random position to the end with one repeated byte.
                piece.AsSpan(random.Next(piece.Length)).Fill((byte)random.Next(256));
                return piece;
        }
    }

    [Fact]
    public void Corrupt_video_pieces_are_dropped_and_the_picture_resumes_at_the_next_key_frame()
    {
        using var app = new AppHarness();
        var frames = TestVideo.Frames(320, 240, 12, (220, 30, 30), (30, 30, 220));
        var random = new Random(7);
        var decoder = new H264Decoader();
        var view = new Node("view").AddComponent<Kranova.Engine.UI.RawImage>();
        // The size and the target view are set before the inner decoder is fetched below, where it
        // is taken to exist.
        decoder.SetSize((320, 240));
        decoder.SetRawImage(view);
        var native = decoder.decoder!;
        var uploads = 0;
        native.FrameUploaded += _ => uploads++;

        for (var i = 0; i < CorruptPieces; i++)
        {
            // Every 500 pieces, starting with the first, the complete good sequence follows, which
            // makes 20 clean runs in all.
            decoder.Decode(Corrupt(random, frames));
            // Valid frames in between keep the decoder going between damaged pieces.
            if (i % 500 == 0) foreach (var f in frames) decoder.Decode(f);
        }
        decoder.Decode([]);
        // More than 5,000 pieces must be counted as dropped, which shows that damage is noticed
        // and not decoded blindly.
        Assert.True(native.PiecesDropped > CorruptPieces / 2);

        // The good runs in the loop were uploaded too, so only uploads from here on count. One per
        // frame is required: a decoder still stuck after the damage would fall short.
        var before = uploads;
        foreach (var f in frames) decoder.Decode(f);
        Assert.Equal(frames.Count, uploads - before);
        Assert.Equal((320, 240), (view.Texture!.Width, view.Texture.Height));
        // A second release and a piece that arrives after it must both pass without an exception.
        decoder.Release();
        decoder.Release();
        decoder.Decode(frames[0]);
    }
}
