/*
 * Pins the text form of Socket.IO packets in both directions, working on strings and JSON tokens
 * with no host or connection. A packet reads as a type digit, an attachment count and dash for the
 * binary types, a namespace and comma when it is not "/", an optional id, and then JSON. Decode
 * answers malformed text with null, and Encode takes byte arrays out of the arguments and leaves
 * numbered placeholders, which ResolvePlaceholders fills again.
 */
using Kranova.Hall.Sockets;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Tests.Sockets;

public class SocketIoPacketCodecTests
{
    /// <summary>
    /// In "212[...]" the first 2 is the type and 12 the id; in "2/admin,3[...]" the namespace ends
    /// at the comma and 3 is the id; in "61-4[...]" 6 is the type, 1 before the dash the attachment
    /// count and 4 the id.
    /// </summary>
    [Theory]
    [InlineData("0", SocketIoPacketType.Connect, "/", null, 0, null)]
    [InlineData("1", SocketIoPacketType.Disconnect, "/", null, 0, null)]
    [InlineData("2[\"play\",{\"event\":\"move\",\"button\":1}]", SocketIoPacketType.Event, "/", null, 0, "[\"play\",{\"event\":\"move\",\"button\":1}]")]
    [InlineData("212[\"get_init\"]", SocketIoPacketType.Event, "/", 12, 0, "[\"get_init\"]")]
    [InlineData("37[1,\"a\"]", SocketIoPacketType.Ack, "/", 7, 0, "[1,\"a\"]")]
    [InlineData("2/admin,3[\"x\"]", SocketIoPacketType.Event, "/admin", 3, 0, "[\"x\"]")]
    [InlineData("0/admin", SocketIoPacketType.Connect, "/admin", null, 0, null)]
    [InlineData("52-[\"b\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]", SocketIoPacketType.BinaryEvent, "/", null, 2, "[\"b\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]")]
    [InlineData("61-4[{\"_placeholder\":true,\"num\":0}]", SocketIoPacketType.BinaryAck, "/", 4, 1, "[{\"_placeholder\":true,\"num\":0}]")]
    public void Decode_reads_every_part_of_a_packet(string text, SocketIoPacketType type, string nsp, int? id, int attachments, string? json)
    {
        var packet = SocketIoPacketCodec.Decode(text);

        Assert.NotNull(packet);
        Assert.Equal(type, packet.Type);
        Assert.Equal(nsp, packet.Namespace);
        Assert.Equal(id, packet.Id);
        Assert.Equal(attachments, packet.AttachmentCount);
        // Formatting.None removes whitespace so the texts can be compared; a packet without data
        // gives null on both sides.
        Assert.Equal(json, packet.Data?.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>
    /// Refusal means a null result, not an exception. The last id, 1234567890, would still fit an
    /// int, so that row holds the codec to a lower limit of its own.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("x[\"a\"]")]
    [InlineData("2")]                          // an event without arguments
    [InlineData("2{}")]                        // arguments not an array
    [InlineData("2[1]")]                       // event name not a string
    [InlineData("2[\"a\"")]                    // cut JSON
    [InlineData("2[\"a\"]junk")]               // trailing garbage
    [InlineData("3[1]")]                       // ack without id
    [InlineData("5x-[\"a\"]")]                 // unreadable attachment count
    [InlineData("599-[\"a\"]")]                // more attachments than allowed
    [InlineData("21234567890[\"a\"]")]         // id out of range
    public void Decode_refuses_malformed_packets(string text)
    {
        Assert.Null(SocketIoPacketCodec.Decode(text));
    }

    [Fact]
    public void Decode_refuses_deeply_nested_json_and_keeps_date_like_text_as_text()
    {
        // Builds 100 arrays nested inside the argument array, 101 levels in all, with balanced
        // brackets, so depth is the only reason to refuse it.
        var deep = "2[\"a\"," + new string('[', 100) + new string(']', 100) + "]";
        Assert.Null(SocketIoPacketCodec.Decode(deep));

        // Json.NET turns date-like strings into dates by default, which could change the text a
        // client sent; the value must stay a string.
        var packet = SocketIoPacketCodec.Decode("2[\"a\",\"2024-01-01T00:00:00Z\"]");
        Assert.Equal(JTokenType.String, ((JArray)packet!.Data!)[1].Type);
        Assert.Equal("2024-01-01T00:00:00Z", ((JArray)packet.Data!)[1].Value<string>());
    }

    [Fact]
    public void Encode_moves_binary_values_at_any_depth_into_numbered_attachments_and_back()
    {
        byte[] first = [1, 2, 3], second = [4, 0, 255];
        // One byte array sits at the top level and one inside an object's array. Numbers follow
        // document order, so the first becomes 0 and the nested one 1, and the type digit changes
        // from 2 to 5.
        var args = SocketIoPacketCodec.ToArgs(["stream-data", first, new JObject { ["inner"] = new JArray(new JValue(second), 5) }]);

        var (text, attachments) = SocketIoPacketCodec.Encode(SocketIoPacketType.Event, args);

        Assert.Equal("52-[\"stream-data\",{\"_placeholder\":true,\"num\":0},{\"inner\":[{\"_placeholder\":true,\"num\":1},5]}]", text);
        Assert.Equal([first, second], attachments);

        // Completes the round trip: the decoded text plus the attachments from Encode must rebuild
        // a tree equal to the one that went in.
        var decoded = SocketIoPacketCodec.Decode(text)!;
        var resolved = SocketIoPacketCodec.ResolvePlaceholders(decoded.Data!, attachments)!;
        Assert.True(JToken.DeepEquals(args, resolved));
    }

    /// <summary>
    /// With no bytes in the arguments there is no count and no dash, so an event with id 9 starts
    /// "29[" and an ack with id 3 starts "33[".
    /// </summary>
    [Theory]
    [InlineData(SocketIoPacketType.Event, null, "2[\"a\",{\"n\":1}]")]
    [InlineData(SocketIoPacketType.Event, 9, "29[\"a\",{\"n\":1}]")]
    [InlineData(SocketIoPacketType.Ack, 3, "33[\"a\",{\"n\":1}]")]
    public void Encode_without_binary_keeps_the_plain_packet_type(SocketIoPacketType type, int? id, string expected)
    {
        var (text, attachments) = SocketIoPacketCodec.Encode(type, new JArray("a", new JObject { ["n"] = 1 }), id);
        Assert.Equal(expected, text);
        Assert.Empty(attachments);
    }

    [Fact]
    public void Binary_ack_and_namespaced_control_packets_are_spelled_as_clients_expect()
    {
        // An ack holding bytes changes type from 3 to 6: "61-5" is type 6, one attachment, id 5.
        var (text, _) = SocketIoPacketCodec.Encode(SocketIoPacketType.Ack, new JArray(new JValue(new byte[] { 9 })), 5);
        Assert.Equal("61-5[{\"_placeholder\":true,\"num\":0}]", text);
        Assert.Equal("0", SocketIoPacketCodec.EncodeControl(SocketIoPacketType.Connect));
        Assert.Equal("1", SocketIoPacketCodec.EncodeControl(SocketIoPacketType.Disconnect));
        // The default namespace is left out of control packets; another one is written with a
        // comma before the JSON data.
        Assert.Equal("4/admin,\"Invalid namespace\"", SocketIoPacketCodec.EncodeControl(SocketIoPacketType.Error, "/admin", "Invalid namespace"));
    }

    /// <summary>
    /// One attachment is supplied, so 0 is the only valid number: 1 is past the end, -1 before the
    /// start, "0" is a string, and the last row has no number.
    /// </summary>
    [Theory]
    [InlineData("[{\"_placeholder\":true,\"num\":1}]")]
    [InlineData("[{\"_placeholder\":true,\"num\":-1}]")]
    [InlineData("[{\"_placeholder\":true,\"num\":\"0\"}]")]
    [InlineData("[{\"_placeholder\":true}]")]
    public void A_placeholder_naming_no_attachment_is_refused(string json)
    {
        Assert.Null(SocketIoPacketCodec.ResolvePlaceholders(JToken.Parse(json), [new byte[] { 1 }]));
    }
}
