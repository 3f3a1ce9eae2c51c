/*
 * Pins down, character for character, the texts that the SDK's records and builders produce for
 * the plugin. A table pairs each writer with its expected text, and a second test covers how the
 * builders treat repeated keys, null values and empty keys. The spacing differs between writers
 * and is part of what is checked.
 */
using Client.Sdk;

namespace Sdk.Tests;

public class RecordTextTests
{
    /// <summary>
    /// The vertical tab is written as it is, whereas backspace, tab, form feed, newline and
    /// carriage return get their short escapes.
    /// </summary>
    const char VT = '\u000b';

    /// <summary>
    /// Records leave out null and empty texts and use a fixed field order, whatever order the
    /// initializer has: CPOrderId is set before Price in the first row but written last. Memo
    /// starts as "memo" and must be emptied to disappear. Numbers are written as quoted text, zero
    /// included. An empty NqArrayParam gives an empty text rather than "[]", while SkuArray gives
    /// brackets around two blanks.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Texts => new()
    {
        { "game-order pay", () => new NqSDKPayInfo { Uid = "7", CPOrderId = "A1", Price = "6", Memo = "x" }.toJson(), "{\"uid\":\"7\", \"price\":\"6\", \"memo\":\"x\", \"cpOrderId\":\"A1\"}" },
        { "pay defaults", () => new NqSDKPayInfo().toJson(), "{\"memo\":\"memo\"}" },
        { "pay, memo emptied", () => new NqSDKPayInfo { Memo = "" }.toJson(), "{}" },
        { "pay, every field", () => new NqSDKPayInfo
            {
                Uid = "u", Uname = "n", RoleId = "r", RoleLevel = "l", AreaId = "a", ProId = "p", ProName = "pn", ProNum = "1",
                Price = "6", Currency = "CNY", Memo = null, SdkMemo = "s", Rate = "0.5", CPOrderId = "c",
            }.toJson(),
            "{\"uid\":\"u\", \"uname\":\"n\", \"roleId\":\"r\", \"roleLevel\":\"l\", \"areaId\":\"a\", \"proId\":\"p\", \"proName\":\"pn\", \"proNum\":\"1\", "
            + "\"price\":\"6\", \"currency\":\"CNY\", \"sdk_memo\":\"s\", \"rate\":\"0.5\", \"cpOrderId\":\"c\"}" },
        { "share, texts empty", () => new NqSDKShareContent { Title = "", LinkUrl = null }.toJson(), "{\"platform\":\"0\", \"type\":\"0\"}" },
        { "share, escapes", () => new NqSDKShareContent { Title = "a\"b\\c\nd" + VT + "e\b\t\f\r", Platform = -3, Type = NqSDKShareType.shareType_image }.toJson(),
            "{\"title\":\"a\\\"b\\\\c\\nd" + VT + "e\\b\\t\\f\\r\", \"platform\":\"-3\", \"type\":\"1\"}" },
        { "advert defaults", () => new NqSDKAdInfo().toJson(), "{\"adType\":\"0\"}" },
        { "json param, int as text", () => NqJsonParam.Builder().put("page", 3).toJson(), "{\"page\":\"3\"}" },
        { "json param, repeated key keeps its place", () => NqJsonParam.Builder().put("a", "1").put("b", "2").put("a", 3).toJson(), "{\"a\":\"3\", \"b\":\"2\"}" },
        { "json param, nothing", () => NqJsonParam.Builder().toJson(), "{}" },
        { "json param, escaped key and value", () => NqJsonParam.Builder().put("k\"", "v\n").toJson(), "{\"k\\\"\":\"v\\n\"}" },
        { "array, empty", () => NqArrayParam.Builder().toJson(), "" },
        { "array, one", () => NqArrayParam.Builder().put("a").toJson(), "[\"a\"]" },
        { "array, two, no blanks", () => NqArrayParam.Builder().put("a").put("b").toJson(), "[\"a\",\"b\"]" },
        // a quote in an element stays inside it
        { "array, quote escaped", () => NqArrayParam.Builder().put("a\",\"b").toJson(), "[\"a\\\",\\\"b\"]" },
        { "product ids, empty", () => PluginJson.SkuArray([]), "[  ]" },
        { "product ids, two", () => PluginJson.SkuArray(["a", "b\""]), "[ \"a\", \"b\\\"\" ]" },
    };

    /// <summary>
    /// Assert.True is used so that a failure names the row and shows the full text. The writer is
    /// called twice, once for the comparison and once for the message, so each delegate builds its
    /// object anew.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Plugin_texts_are_written_exactly(string what, Func<string> write, string expected) => Assert.True(expected == write(), what + ": " + write());

    [Fact]
    public void Builders_give_each_request_a_fresh_container_and_refuse_what_they_cannot_write()
    {
        // The first dictionary keeps its keys in the order they were put, and the second holds
        // just its own key, so nothing carries over from one Builder call to the next.
        var first = NqParam.Builder().put("uid", "1").put("adType", "1").toDictionary();
        var second = NqParam.Builder().put("uid", "2").toDictionary();
        Assert.Equal(["uid", "adType"], first.Keys);
        Assert.Equal("1", first["uid"]);
        Assert.Single(second);

        var param = NqParam.Builder().put("k", "first");
        // NqParam refuses a repeated key and keeps the first value, unlike NqJsonParam, where a
        // later put replaces the value in its old place.
        Assert.Throws<ArgumentException>(() => param.put("k", "second"));
        Assert.Equal("first", param.toDictionary()["k"]);

        // A null value is accepted by put and fails only when the text is written, while an empty
        // key is refused without toJson being called.
        var json = NqJsonParam.Builder().put("mobile", (string?)null);
        Assert.Throws<InvalidOperationException>(() => json.toJson());
        Assert.Throws<ArgumentException>(() => NqJsonParam.Builder().put("", "v"));
    }
}
