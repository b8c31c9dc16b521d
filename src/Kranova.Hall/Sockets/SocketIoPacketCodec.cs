/*
 * Turns Socket.IO packet text into SocketIoPacket values and back, keeping no state between calls.
 * Incoming text goes through Decode, which parses the JSON and checks its shape; when a packet
 * announces attachments, the receiver collects that many binary frames and then has
 * ResolvePlaceholders put them into the JSON. Outgoing values go through ToArgs and then Encode,
 * which lifts byte arrays out of the arguments and leaves placeholders behind. Malformed packets
 * and unmatched placeholders come back as null, so callers check for null before using a result.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Sockets;

/// <summary>
/// Encodes and decodes Socket.IO v2 packets: <c>type[attachments-][/nsp,][id][json]</c>,
/// with binary values carried as numbered placeholders followed by separate frames.
/// </summary>
public static class SocketIoPacketCodec
{
    /// <summary>
    /// Deeper nesting makes the JSON reader throw, which ParseJson turns into null. This also
    /// bounds the recursion of ResolvePlaceholders over decoded data.
    /// </summary>
    private const int MaxJsonDepth = 32;

    /// <summary>Parses the text of a packet (without the Engine.IO message prefix). Returns null for a malformed packet.</summary>
    public static SocketIoPacket? Decode(string text, int maxAttachments = 16)
    {
        if (text.Length == 0 || text[0] < '0' || text[0] > '6') return null;
        var type = (SocketIoPacketType)(text[0] - '0');
        var i = 1;

        var attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            // NumberStyles.None accepts digits only, so an empty count, a sign or a space fails
            // the parse. In 51-["a",{"_placeholder":true,"num":0}] the dash is at index 2, the
            // count is 1 and reading goes on at index 3.
            var dash = text.IndexOf('-', i);
            if (dash < 0 || !int.TryParse(text.AsSpan(i, dash - i), NumberStyles.None, CultureInfo.InvariantCulture, out attachments)
                || attachments > maxAttachments)
                return null;
            i = dash + 1;
        }

        var nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            // Without a comma the namespace takes the rest of the text: 0/chat gives /chat and no
            // data, while 2/chat,7["a"] goes on at the 7.
            var comma = text.IndexOf(',', i);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[i..end];
            i = comma < 0 ? text.Length : comma + 1;
        }

        int? id = null;
        var idStart = i;
        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
        if (i > idStart)
        {
            // Nine digits reach at most 999,999,999, which fits an int, so the parse below cannot
            // overflow.
            if (i - idStart > 9) return null;
            id = int.Parse(text.AsSpan(idStart, i - idStart), CultureInfo.InvariantCulture);
        }

        JToken? data = null;
        if (i < text.Length)
        {
            // A C# null here means bad JSON. The JSON literal null arrives as a JValue, passes
            // this test and is left to the checks by type below.
            data = ParseJson(text.AsSpan(i));
            if (data is null) return null;
        }

        // Dispatch casts the data to JArray and reads element 0 as the event name without checking
        // again, so it depends on this test; the next one does the same for an acknowledgement's
        // id and array.
        if (type is SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent
            && (data is not JArray args || args.Count == 0 || args[0].Type != JTokenType.String))
            return null;
        if (type is SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck && (id is null || data is not JArray))
            return null;

        return new SocketIoPacket(type, nsp, id, data, attachments);
    }

    /// <summary>
    /// Encodes an event or ack whose arguments may hold binary values (JSON tokens of type Bytes).
    /// Returns the packet text and the binary attachments in placeholder order.
    /// </summary>
    public static (string Text, IReadOnlyList<byte[]> Attachments) Encode(SocketIoPacketType type, JArray args, int? id = null, string nsp = "/")
    {
        var buffers = new List<byte[]>();
        // The walk comes before any text is written, because the number of buffers decides both
        // the packet type and the count in the header.
        var data = ExtractBinary(args, buffers);
        if (buffers.Count > 0)
        {
            type = type switch
            {
                SocketIoPacketType.Event => SocketIoPacketType.BinaryEvent,
                SocketIoPacketType.Ack => SocketIoPacketType.BinaryAck,
                _ => type,
            };
        }

        // The parts must follow the order in which Decode reads them. An Event with the arguments
        // "img" and one byte array and id 7 becomes 51-7["img",{"_placeholder":true,"num":0}].
        var sb = new StringBuilder();
        sb.Append((int)type);
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
            sb.Append(buffers.Count.ToString(CultureInfo.InvariantCulture)).Append('-');
        if (nsp != "/") sb.Append(nsp).Append(',');
        if (id is not null) sb.Append(id.Value.ToString(CultureInfo.InvariantCulture));
        sb.Append(data.ToString(Formatting.None));
        return (sb.ToString(), buffers);
    }

    /// <summary>Encodes a packet that carries no arguments array (connect, disconnect, error).</summary>
    public static string EncodeControl(SocketIoPacketType type, string nsp = "/", JToken? data = null)
    {
        var sb = new StringBuilder();
        sb.Append((int)type);
        // The comma only separates the namespace from data: a Connect to /chat is 0/chat, an Error
        // with data is 4/chat,"Invalid namespace".
        if (nsp != "/") sb.Append(nsp).Append(data is null ? "" : ",");
        if (data is not null) sb.Append(data.ToString(Formatting.None));
        return sb.ToString();
    }

    /// <summary>
    /// Replaces every placeholder <c>{"_placeholder":true,"num":k}</c> with attachment k. Returns null when a placeholder
    /// names an attachment that does not exist.
    /// </summary>
    public static JToken? ResolvePlaceholders(JToken data, IReadOnlyList<byte[]> attachments)
    {
        // A number that is out of range yields null, and each level above passes that null on, so
        // one bad placeholder rejects the whole packet. A JSON null in the data is a JValue and
        // does not count as a failure.
        if (IsPlaceholder(data, out var num))
            return num >= 0 && num < attachments.Count ? new JValue(attachments[num]) : null;
        switch (data)
        {
            case JArray array:
                var resolvedArray = new JArray();
                foreach (var item in array)
                {
                    var r = ResolvePlaceholders(item, attachments);
                    if (r is null) return null;
                    resolvedArray.Add(r);
                }
                return resolvedArray;
            case JObject obj:
                var resolvedObject = new JObject();
                foreach (var property in obj.Properties())
                {
                    var r = ResolvePlaceholders(property.Value, attachments);
                    if (r is null) return null;
                    resolvedObject[property.Name] = r;
                }
                return resolvedObject;
            default:
                return data.DeepClone();
        }
    }

    /// <summary>Turns emitted values into JSON tokens; byte arrays and memory become binary tokens.</summary>
    public static JArray ToArgs(IEnumerable<object?> values)
    {
        var args = new JArray();
        foreach (var value in values)
        {
            // Null needs its own arm because JToken.FromObject throws on it. A byte array is
            // wrapped as it is, while memory and segments are copied into a new array.
            args.Add(value switch
            {
                null => JValue.CreateNull(),
                JToken token => token,
                byte[] bytes => new JValue(bytes),
                ReadOnlyMemory<byte> memory => new JValue(memory.ToArray()),
                ArraySegment<byte> segment => new JValue(segment.ToArray()),
                _ => JToken.FromObject(value),
            });
        }
        return args;
    }

    /// <summary>
    /// Builds new arrays and objects instead of editing the caller's. Each byte array is added
    /// before its placeholder is made, so num is its index in buffers, in depth-first order: the
    /// first is 0, the second 1.
    /// </summary>
    private static JToken ExtractBinary(JToken token, List<byte[]> buffers)
    {
        switch (token)
        {
            case JValue { Type: JTokenType.Bytes, Value: byte[] bytes }:
                buffers.Add(bytes);
                return new JObject { ["_placeholder"] = true, ["num"] = buffers.Count - 1 };
            case JArray array:
                var a = new JArray();
                foreach (var item in array) a.Add(ExtractBinary(item, buffers));
                return a;
            case JObject obj:
                var o = new JObject();
                foreach (var property in obj.Properties()) o[property.Name] = ExtractBinary(property.Value, buffers);
                return o;
            default:
                return token;
        }
    }

    /// <summary>
    /// Returns true with num at -1 when the marker is present but num is missing or not an integer.
    /// The caller then rejects the packet instead of handing the marker object to a handler as
    /// ordinary data.
    /// </summary>
    private static bool IsPlaceholder(JToken token, out int num)
    {
        num = -1;
        if (token is not JObject obj || obj["_placeholder"] is not JValue { Type: JTokenType.Boolean, Value: true })
            return false;
        if (obj["num"] is not JValue { Type: JTokenType.Integer } n) return true;
        // Narrows to int without wrapping: 3000000000 becomes -1 and is treated as a missing
        // attachment.
        num = n.Value<long>() is var l && l is >= 0 and <= int.MaxValue ? (int)l : -1;
        return true;
    }

    internal static JToken? ParseJson(ReadOnlySpan<char> json)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json.ToString()))
            {
                // Keeps strings that look like dates as String tokens. Parsed as dates they would
                // change the client's text, and such an event name would fail the string check in
                // Decode.
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = MaxJsonDepth,
            };
            var token = JToken.ReadFrom(reader);
            // Anything after the value makes the packet malformed.
            return reader.Read() ? null : token;
        }
        catch (JsonException)
        {
            // Reached for broken or empty JSON, for nesting over MaxJsonDepth and for unreadable
            // text after the value.
            return null;
        }
    }
}
