/*
 * Pins the exact JSON text and bytes that the client's serializer writes, and what its reader
 * accepts or rejects. Full and Compact turn a record into text in the two output forms, and most
 * tests compare that text whole, so key order, quoting and escaping count as much as the values.
 * Reading goes through JsonRules.FromJson for bare records and through Response.Decode for replies
 * wrapped in code, error and data. The last tests drop below records, to the event decoder table,
 * the socket auth frame and the single-value read and write helpers. No state is shared between
 * tests.
 */
using System.Text;
using System.Text.Json;
using Client.Backend;

namespace Backend.Tests;

// Fixtures are typed by hand from the wire rules, never produced by the serializer under test.
public class JsonTests
{
    /// <summary>
    /// Full form writes each field, defaults included, in a fixed order; Compact below leaves out
    /// fields that hold null, zero or false.
    /// </summary>
    private static string Full(IJsonWritable r) => JsonRules.ToJson(r, JsonForm.Full);
    private static string Compact(IJsonWritable r) => JsonRules.ToJson(r, JsonForm.Compact);

    [Fact]
    public void DefaultAttribRecordInBothForms()
    {
        // The order of keys is part of the expectation, and so is create_time as the quoted string
        // "0" beside level as the bare number 0: 64-bit fields travel as text, 32-bit ones as
        // numbers.
        Assert.Equal(
            "{\"uid\":null,\"create_time\":\"0\",\"name\":null,\"head\":null,\"level\":0,\"zone\":null,\"server\":null,\"channel\":null,\"subChannel\":null,\"os\":null,\"online\":false,\"ext\":null}",
            Full(new BaseAttrib()));
        Assert.Equal("{}", Compact(new BaseAttrib()));
    }

    [Fact]
    public void MapsAreObjectsAndEmptyOnesAreStillWritten()
    {
        // An empty map is not a default. Compact drops a null Ext but must still write "ext":{},
        // so a receiver can tell an empty map from an absent one.
        var a = new BaseAttrib { Ext = [] };
        Assert.EndsWith("\"online\":false,\"ext\":{}}", Full(a));
        Assert.Equal("{\"ext\":{}}", Compact(a));
        a.Ext["k"] = "v";
        a.Ext["k2"] = "v2";
        Assert.Equal("{\"ext\":{\"k\":\"v\",\"k2\":\"v2\"}}", Compact(a));
        // One document checks two reader rules: a map value may be null and keeps its key, and the
        // unknown member zz is skipped together with the array and object nested in it.
        var back = JsonRules.FromJson<BaseAttrib>("{\"ext\":{\"a\":\"1\",\"b\":null},\"zz\":[1,{\"x\":2}]}")!;
        Assert.Equal("1", back.Ext!["a"]);
        Assert.Null(back.Ext["b"]);
    }

    [Fact]
    public void FilledAttribRecordInBothForms()
    {
        // Each value probes one rule. 9007199254740993 is 2^53 + 1, which a double would round to
        // 9007199254740992; the name mixes characters beyond ASCII with <&>'+` that many encoders
        // escape; SubChannel is empty but not null; Os needs the quote, backslash and newline
        // escapes.
        var a = new BaseAttrib { Uid = "u1", CreateTime = 9007199254740993, Name = "名字😀<&>'+`", Level = 3, Online = true, SubChannel = "", Os = "a\"b\\c\n" };
        Assert.Equal(
            "{\"uid\":\"u1\",\"create_time\":\"9007199254740993\",\"name\":\"名字😀<&>'+`\",\"head\":null,\"level\":3,\"zone\":null,\"server\":null,\"channel\":null,\"subChannel\":\"\",\"os\":\"a\\\"b\\\\c\\n\",\"online\":true,\"ext\":null}",
            Full(a));
        Assert.Equal(
            "{\"uid\":\"u1\",\"create_time\":\"9007199254740993\",\"name\":\"\\u540d\\u5b57\\ud83d\\ude00<&>'+`\",\"level\":3,\"subChannel\":\"\",\"os\":\"a\\\"b\\\\c\\n\",\"online\":true}",
            Compact(a));
        // Full form is raw UTF-8 bytes.
        Assert.True(JsonRules.ToUtf8(a, JsonForm.Full).AsSpan().IndexOf(Encoding.UTF8.GetBytes("名字😀")) >= 0);
        // Reading the Compact text back shows that the escapes and the quoted 64-bit number lose
        // nothing.
        var back = JsonRules.FromJson<BaseAttrib>(Compact(a))!;
        Assert.Equal(a.Name, back.Name);
        Assert.Equal(a.CreateTime, back.CreateTime);
        Assert.Equal(a.Os, back.Os);
    }

    [Fact]
    public void ArraysEmptyAndNull()
    {
        Assert.Equal("{\"appid\":\"A\",\"userid\":\"U\",\"channels\":[\"c1\"],\"perChannelNum\":0}",
            Full(new JoinChannelsArgs { Appid = "A", Userid = "U", Channels = ["c1"] }));
        // Arrays follow the same rule as maps: an empty one is written as [] in both forms, while
        // a null one is null in Full and missing in Compact.
        Assert.Equal("{\"appid\":null,\"userid\":null,\"channels\":[],\"perChannelNum\":0}", Full(new JoinChannelsArgs { Channels = [] }));
        Assert.Equal("{\"channels\":[]}", Compact(new JoinChannelsArgs { Channels = [] }));
        Assert.Equal("{\"appid\":null,\"userid\":null,\"channels\":null,\"perChannelNum\":0}", Full(new JoinChannelsArgs()));
        Assert.Equal("{}", Compact(new JoinChannelsArgs()));
        // Only exactly zero is left out, so a negative number is still written.
        Assert.Equal("{\"perChannelNum\":-2}", Compact(new JoinChannelsArgs { PerChannelNum = -2 }));
        // A null among array elements is kept as an element, which is why the length is 2 and not
        // 1.
        var stats = JsonRules.FromJson<StatChannelsReply>("{\"stats\":[{\"channel\":\"c\",\"num\":2,\"onlineNum\":1},null]}")!;
        Assert.Equal(2, stats.Stats!.Length);
        Assert.Equal(1, stats.Stats[0].OnlineNum);
    }

    /// <summary>
    /// A 64-bit field may arrive quoted or bare, and both ends of the long range must survive. With
    /// no id member at all the field keeps its default, 0.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"9007199254740993\"}", 9007199254740993)]
    [InlineData("{\"id\":9007199254740993}", 9007199254740993)]
    [InlineData("{\"id\":\"-1\"}", -1)]
    [InlineData("{\"id\":-1}", -1)]
    [InlineData("{\"id\":\"9223372036854775807\"}", long.MaxValue)]
    [InlineData("{\"id\":\"-9223372036854775808\"}", long.MinValue)]
    [InlineData("{}", 0)]
    public void SixtyFourBitFieldsReadFromStringsAndNumbers(string json, long expected)
    {
        Assert.Equal(expected, JsonRules.FromJson<GetUUIDReply>(json)!.Id);
    }

    /// <summary>
    /// Quoted numbers are read strictly: one past long.MaxValue, a fraction, a leading plus, a
    /// leading space, empty text and hex are all refused. An explicit null is refused too, unlike a
    /// missing member, which gives 0.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":null}")]
    [InlineData("{\"id\":\"9223372036854775808\"}")]
    [InlineData("{\"id\":9223372036854775808}")]
    [InlineData("{\"id\":\"1.5\"}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("{\"id\":\"+1\"}")]
    [InlineData("{\"id\":\" 1\"}")]
    [InlineData("{\"id\":\"\"}")]
    [InlineData("{\"id\":\"0x10\"}")]
    [InlineData("{\"id\":true}")]
    [InlineData("{\"id\":[1]}")]
    public void BadSixtyFourBitInputFailsTheDocument(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonRules.FromJson<GetUUIDReply>(json));
    }

    [Fact]
    public void SixtyFourBitFieldsWriteDecimalStrings()
    {
        // Writing is stricter than reading: the value goes out as a quoted decimal whatever its
        // size, and Compact drops it at zero.
        Assert.Equal("{\"id\":\"9007199254740993\"}", Full(new GetUUIDReply { Id = 9007199254740993 }));
        Assert.Equal("{\"id\":\"-5\"}", Compact(new GetUUIDReply { Id = -5 }));
        Assert.Equal("{\"id\":\"0\"}", Full(new GetUUIDReply()));
        Assert.Equal("{}", Compact(new GetUUIDReply()));
    }

    /// <summary>
    /// One bad member fails the whole read instead of leaving a half-filled record. A 32-bit level
    /// refuses the quoted "3" that a 64-bit field would take, and the last two cases cover a
    /// document that is cut off and one with text after its end.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":null}")]
    [InlineData("{\"online\":null}")]
    [InlineData("{\"level\":\"3\"}")]
    [InlineData("{\"level\":3.5}")]
    [InlineData("{\"online\":1}")]
    [InlineData("{\"uid\":3}")]
    [InlineData("{\"ext\":[]}")]
    [InlineData("[]")]
    [InlineData("{\"uid\":\"a\"")]
    [InlineData("{\"uid\":\"a\"} x")]
    public void MisfitsFailTheWholeDocument(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonRules.FromJson<BaseAttrib>(json));
    }

    [Fact]
    public void NullKeepsReferenceFieldsNullAndUnknownMembersAreSkipped()
    {
        // "Uid" comes after "uid" on purpose: if names were matched without regard to case, the
        // later value would overwrite the null and the first assertion would fail.
        var a = JsonRules.FromJson<BaseAttrib>("{\"uid\":null,\"ext\":null,\"Uid\":\"case matters\",\"extra\":{\"deep\":[1,2,{\"x\":null}]},\"level\":7}")!;
        Assert.Null(a.Uid);
        Assert.Null(a.Ext);
        Assert.Equal(7, a.Level);
    }

    [Fact]
    public void EmptyRecordsAreEmptyObjects()
    {
        // Records that write no fields still produce an object, and reading one accepts and skips
        // whatever members it meets.
        Assert.Equal("{}", Full(new GetEndpointArgs()));
        Assert.Equal("{}", Compact(new VerifyTokenReply()));
        Assert.NotNull(JsonRules.FromJson<VerifyTokenReply>("{\"anything\":{\"a\":1},\"b\":[null]}"));
    }

    [Fact]
    public void EnvelopeDataAccess()
    {
        // Data returns the payload or throws, depending on what the envelope holds; the cases
        // below walk through each combination of code and data.
        var ok = Response<GetEndpointReply>.Decode("{\"code\":0,\"error\":\"\",\"data\":{\"endpoint\":\"ws://127.0.0.1:1/comet\"}}")!;
        Assert.Equal("ws://127.0.0.1:1/comet", ok.Data.Endpoint);

        // With no data and code 0, Data raises "null data". RawData is the way to look without an
        // exception.
        var noData = Response<GetEndpointReply>.Decode("{\"code\":0}")!;
        Assert.Null(noData.RawData);
        Assert.Equal("null data", Assert.Throws<NullReferenceException>(() => noData.Data).Message);

        // With no data and a code other than 0, Data raises a ServiceException built as "code:
        // error". The {0} and %s in the text must come through untouched, so the message may not
        // be used as a format string.
        var failed = Response<GetEndpointReply>.Decode("{\"code\":12,\"error\":\"e {0} %s\"}")!;
        var ex = Assert.Throws<ServiceException>(() => failed.Data);
        Assert.Equal(12, ex.Code);
        Assert.Equal("12: e {0} %s", ex.Message);

        // Data that is present wins over a non-zero code, so a caller who cares about the code has
        // to check it separately.
        var both = Response<GetEndpointReply>.Decode("{\"code\":3,\"error\":\"e\",\"data\":{\"endpoint\":\"x\"}}")!;
        Assert.Equal("x", both.Data.Endpoint);

        // A leading byte order mark is skipped. The text null and empty text both decode to a null
        // envelope, so callers must check for null as well as catch JsonException.
        Assert.Equal("x", Response<GetEndpointReply>.Decode("\uFEFF{\"code\":0,\"data\":{\"endpoint\":\"x\"}}")!.Data.Endpoint);
        Assert.Null(Response<GetEndpointReply>.Decode("null"));
        Assert.Null(Response<GetEndpointReply>.Decode(""));
        Assert.ThrowsAny<JsonException>(() => Response<GetEndpointReply>.Decode("<html></html>"));
        Assert.ThrowsAny<JsonException>(() => Response<GetEndpointReply>.Decode("{\"code\":0,\"data\":[]}"));
    }

    [Fact]
    public void ClientMadeEnvelopesInFullForm()
    {
        Assert.Equal("{\"code\":504,\"error\":\"Cannot connect to destination host\",\"data\":null}",
            Full(Response<GetUUIDReply>.Failure(504, "Cannot connect to destination host")));
    }

    [Fact]
    public void PushFramesDecode()
    {
        // The inner data is a JSON document carried as a string, hence the doubled escapes.
        // Decoding the frame removes one level and hands the inner text on unchanged, as the
        // comparison below shows.
        const string chat = "{\"code\":0,\"error\":\"\",\"data\":{\"event\":\"OnChatEvent\",\"data\":\"{\\\"appid\\\":\\\"app1\\\",\\\"sid\\\":\\\"9007199254740993\\\",\\\"chatType\\\":2,\\\"related\\\":\\\"club:7\\\",\\\"msg\\\":{\\\"eventType\\\":5,\\\"userid\\\":\\\"u2\\\",\\\"time\\\":\\\"1700000000000\\\",\\\"ver\\\":\\\"12\\\",\\\"text\\\":\\\"hi\\\"}}\"}}";
        var frame = Response<StreamEventsReply>.Decode(chat)!;
        Assert.Equal("OnChatEvent", frame.Data.Event);
        Assert.Equal("{\"appid\":\"app1\",\"sid\":\"9007199254740993\",\"chatType\":2,\"related\":\"club:7\",\"msg\":{\"eventType\":5,\"userid\":\"u2\",\"time\":\"1700000000000\",\"ver\":\"12\",\"text\":\"hi\"}}", frame.Data.Data);

        var hb = Response<StreamEventsReply>.Decode("{\"code\":0,\"error\":\"\",\"data\":{\"event\":\"HeartbeatEvent\",\"data\":\"{\\\"serverTime\\\":\\\"1700000000000\\\"}\"}}")!;
        // FindDecoder maps an event name to a function from inner text to a record, so decoding
        // takes two steps: the envelope first, then the event's own text.
        Assert.Equal(1700000000000, ((HeartbeatEvent)BackendTables.FindDecoder(hb.Data.Event!)!(hb.Data.Data!)!).ServerTime);

        var renew = Response<StreamEventsReply>.Decode("{\"code\":0,\"error\":\"\",\"data\":{\"event\":\"RenewTokenEvent\",\"data\":\"{\\\"token\\\":\\\"tok-2\\\",\\\"serverTime\\\":\\\"1700000000500\\\"}\"}}")!;
        // The frame says RenewTokenEvent but the lookup uses the name with the pbs. prefix, which
        // must also lead to a decoder for that record.
        var r = (RenewTokenEvent)BackendTables.FindDecoder("pbs.RenewTokenEvent")!(renew.Data.Data!)!;
        Assert.Equal("tok-2", r.Token);
        Assert.Equal(1700000000500, r.ServerTime);

        Assert.Equal("{\"event\":\"system_notice\",\"data\":\"{\\\"title\\\":\\\"maintenance\\\"}\"}",
            Full(new StreamEventsReply { Event = "system_notice", Data = "{\"title\":\"maintenance\"}" }));
        // Names without a decoder give null instead of raising, and the entry type of a map is not
        // offered as an event either.
        Assert.Null(BackendTables.FindDecoder("system_notice"));
        Assert.Null(BackendTables.FindDecoder("ExtEntry"));
        Assert.Null(BackendTables.FindDecoder("BaseAttrib.ExtEntry"));
    }

    [Fact]
    public void AuthFrameKeyOrder()
    {
        // Null arguments are written as null instead of being left out, and characters beyond
        // ASCII are not escaped.
        Assert.Equal("{\"token\":\"T\",\"appid\":\"A\",\"userid\":\"U\"}", WSCometServiceWrapper.AuthFrame("T", "A", "U"));
        Assert.Equal("{\"token\":null,\"appid\":\"名\",\"userid\":null}", WSCometServiceWrapper.AuthFrame(null, "名", null));
    }

    [Fact]
    public void ValueHelpersForBytesAndPlainNumbers()
    {
        // Utf8JsonReader is a ref struct passed by reference, so the helpers are called through a
        // delegate type of their own. The reader starts before the first token, which is why Read
        // has to be called once before the helper runs.
        static T Read<T>(string json, JsonRules.ElementReader<T> read)
        {
            var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            r.Read();
            return read(ref r);
        }
        // Base64 here uses the standard alphabet with padding: bytes 1, 2, 3 give AQID and 255
        // gives /w==. Without the padding the text is refused, while null gives null and empty
        // text gives an empty array.
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, Read("\"AQID/w==\"", JsonRules.ReadBytes));
        Assert.Equal([], Read("\"\"", JsonRules.ReadBytes)!);
        Assert.Null(Read("null", JsonRules.ReadBytes));
        Assert.ThrowsAny<JsonException>(() => Read("\"AQID/w\"", JsonRules.ReadBytes));
        // ReadInt64Number takes bare numbers only, while LongJsonConvert.ReadArray below takes
        // quoted and bare ones mixed in one array but no null element.
        Assert.Equal(9007199254740993, Read("9007199254740993", JsonRules.ReadInt64Number));
        Assert.ThrowsAny<JsonException>(() => Read("\"5\"", JsonRules.ReadInt64Number));
        Assert.Equal(ulong.MaxValue, Read("18446744073709551615", JsonRules.ReadUInt64Number));
        Assert.Equal(4000000000u, Read("4000000000", JsonRules.ReadUInt32));
        Assert.Equal(new long[] { 5, 6 }, Read("[\"5\",6]", LongJsonConvert.ReadArray));
        Assert.ThrowsAny<JsonException>(() => Read("[\"5\",null]", LongJsonConvert.ReadArray));
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because its last bytes reach the
        // buffer only on a flush.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = BackendJsonEncoder.Full }))
        {
            w.WriteStartArray();
            LongJsonConvert.WriteJson(w, new long[] { 5, -6 });
            JsonRules.WriteBytes(w, [1, 2, 3, 255]);
            w.WriteEndArray();
        }
        Assert.Equal("[[\"5\",\"-6\"],\"AQID/w==\"]", Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
