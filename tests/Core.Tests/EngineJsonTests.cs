/*
 * Pins down the JSON format of the engine's serializer and the life cycle of the data records
 * built on it. Small sample types hold one case per field, and the tests compare the output with
 * exact strings, so field order, number format and the treatment of null are part of the contract.
 * Reading is checked through values that differ from the initial ones, which shows which fields
 * the text was allowed to change. The last test covers the records themselves: reset order,
 * clearing of lists and typed conversion.
 */
using System.Globalization;
using System.Text.Json;
using Client.Core;

namespace Core.Tests;

public sealed class EngineJsonTests
{
    public enum Kind
    {
        A = 0,
        /// <summary>
        /// The gap sets the value apart from the position: JSON must show 7, not 1 or "B".
        /// </summary>
        B = 7,
    }

    [Serializable]
    public class Marked
    {
        public int X = 1;
    }

    public class Unmarked
    {
        public int Y = 2;
    }

    /// <summary>
    /// One member for each kind of exclusion. Of all these, just BaseField and Text reach the JSON;
    /// the property, the readonly, const and static fields, the one marked NonSerialized and the
    /// private one stay out.
    /// </summary>
    [Serializable]
    public class BaseRecord
    {
        public int BaseField = 1;
        public string? Text;
        public int Property { get; set; } = 5;
        public readonly int ReadOnlyField = 3;
        public const int ConstField = 4;
        public static int StaticField = 6;
        [NonSerialized] public int Skipped = 8;
        private int _private = 9;

        public int Private => _private;
    }

    [Serializable]
    public class DerivedRecord : BaseRecord
    {
        public float Ratio = 1.5f;
        public double Big = 1234567.25;
        public Kind Kind = Kind.B;
        public bool Flag = true;
        public Marked? Nested = new();
        /// <summary>
        /// Left out of the JSON because its class lacks the Serializable mark, while Nested, whose
        /// class has it, is written.
        /// </summary>
        public Unmarked Hidden = new();
        public List<int> Numbers = new() { 1, 2 };
        /// <summary>
        /// The null element is written as an empty string, as is a null string field.
        /// </summary>
        public string[] Names = { "中文", null! };
        /// <summary>
        /// A null field of a marked class is written as a default instance, {"X":1}, not as null.
        /// </summary>
        public Marked? NullNested;
        /// <summary>
        /// 2 to the power of 40, too large for an int, so it would come out wrong if narrowed.
        /// </summary>
        public long Long = 1L << 40;
    }

    /// <summary>Not marked, like the status record: fine at the top level, skipped as a field.</summary>
    public class Holder
    {
        public StatusInfo Status = new() { Code = 1 };
        public DerivedRecord Record = new();
    }

    [Fact]
    public void StatusInfoIsByteExactAndCarriesNoPrivateState()
    {
        Assert.Equal("{\"Code\":0,\"Desc\":\"\",\"Detail\":\"\"}", new StatusInfo().ToString());
        // Desc is left unset and is written as an empty string; Dirty is set and must not show up
        // at all.
        var status = new StatusInfo { Code = 3, Detail = "timeout", Dirty = true };
        Assert.Equal("{\"Code\":3,\"Desc\":\"\",\"Detail\":\"timeout\"}", status.ToString());
        Assert.Equal(status.ToString(), status.ConvertToString());
    }

    [Fact]
    public void FieldsOnlyBaseFirstEnumsAsIntegersMarkedNestedOnlyInvariantNumbers()
    {
        var previous = CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so a number written with the current culture
        // would give 1,5 and break the comparison.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var json = EngineJson.ToJson(new DerivedRecord());
            Assert.Equal(
                "{\"BaseField\":1,\"Text\":\"\",\"Ratio\":1.5,\"Big\":1234567.25,\"Kind\":7,\"Flag\":true,\"Nested\":{\"X\":1},"
                + "\"Numbers\":[1,2],\"Names\":[\"中文\",\"\"],\"NullNested\":{\"X\":1},\"Long\":1099511627776}", json);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void NestedFieldsUseTheDeclaredTypeAndUnmarkedRecordFieldsAreSkipped()
    {
        var json = EngineJson.ToJson(new Holder());
        Assert.StartsWith("{\"Record\":{\"BaseField\":1,", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Status", json, StringComparison.Ordinal);

        // The variable's type is the base class, yet Ratio from the derived class is written: at
        // the top level the runtime type decides, even through the helper typed to the base.
        BaseRecord asBase = new DerivedRecord();
        Assert.Contains("Ratio", EngineJson.ToJson(asBase), StringComparison.Ordinal);
        Assert.Contains("Ratio", UtilsJson<BaseRecord>.ConvertToJsonString(asBase), StringComparison.Ordinal);
    }

    /// <summary>
    /// "basefield" comes after "BaseField", so a match that ignored case would overwrite 42 with 7.
    /// "Property" is present but not a field, so it keeps 5, and the absent Ratio and Numbers keep
    /// what their initializers gave them.
    /// </summary>
    [Fact]
    public void ReadingIgnoresUnknownKeysAndKeepsInitialValuesForMissingOnes()
    {
        var record = UtilsJson<DerivedRecord>.ConvertFromJsonString(
            "{\"Unknown\":{\"deep\":[1,2]},\"BaseField\":42,\"Kind\":0,\"Nested\":{\"X\":5},\"Names\":[\"a\"],\"Property\":99,\"basefield\":7}")!;
        Assert.Equal(42, record.BaseField);
        Assert.Equal(Kind.A, record.Kind);
        Assert.Equal(5, record.Nested!.X);
        Assert.Equal(new[] { "a" }, record.Names);
        Assert.Equal(1.5f, record.Ratio);
        Assert.Equal(5, record.Property);
        Assert.Equal(new List<int> { 1, 2 }, record.Numbers);
    }

    [Serializable]
    public class Placed
    {
        public System.Numerics.Vector3 Position = new(1, 2.5f, -3);
        public List<Marked> Items = new() { new Marked { X = 4 } };
        public Marked[] Array = { new() };
    }

    [Fact]
    public void EngineVectorsAndRecordCollectionsRoundTrip()
    {
        var json = EngineJson.ToJson(new Placed());
        Assert.Equal("{\"Position\":{\"X\":1,\"Y\":2.5,\"Z\":-3},\"Items\":[{\"X\":4}],\"Array\":[{\"X\":1}]}", json);
        var back = EngineJson.FromJson<Placed>("{\"Position\":{\"X\":7,\"Z\":9},\"Items\":[{\"X\":5},{}]}")!;
        // The missing Y becomes 0, not the initial 2.5, so the vector is built afresh instead of
        // being merged into the old one. The empty list item, by contrast, gets X = 1 from its
        // class's initializer.
        Assert.Equal(new System.Numerics.Vector3(7, 0, 9), back.Position);
        Assert.Equal(new[] { 5, 1 }, back.Items.Select(i => i.X));
    }

    /// <summary>
    /// Pairs of fields that differ in one point: non-public ones with and without an attribute that
    /// asks for storage, a public one that is ignored, and two whose platform types, object and
    /// DateTime, are skipped.
    /// </summary>
    [Serializable]
    public class WithStoredState
    {
        public int Id = 1;
        [System.Text.Json.Serialization.JsonInclude] internal Marked Extent = new() { X = 2 };
        [Engine.Templates.Serialized] private int _stored = 3;
        private int _runtimeOnly = 4;
        [System.Text.Json.Serialization.JsonIgnore] public bool IsLoading = true;
        public object? Go = new Marked();
        public DateTime When = new(2024, 1, 2);

        public int Stored => _stored;

        public int RuntimeOnly => _runtimeOnly;
    }

    [Fact]
    public void StoredPrivateFieldsAreKeptAndIgnoredOrPlatformTypedFieldsAreNot()
    {
        Assert.Equal("{\"Id\":1,\"Extent\":{\"X\":2},\"_stored\":3}", EngineJson.ToJson(new WithStoredState()));
        // The text offers new values for skipped fields too; _runtimeOnly must stay 4 and
        // IsLoading true.
        var back = EngineJson.FromJson<WithStoredState>("{\"Extent\":{\"X\":9},\"_stored\":8,\"_runtimeOnly\":7,\"IsLoading\":false}")!;
        Assert.Equal((9, 8, 4, true), (back.Extent.X, back.Stored, back.RuntimeOnly, back.IsLoading));
    }

    [Serializable]
    public class WithRatio
    {
        public float Ratio = float.NaN;
    }

    [Fact]
    public void ANotANumberFloatStillGivesATextThatReadsBack()
    {
        var json = EngineJson.ToJson(new WithRatio());
        // JSON has no number for NaN, so it is written as a string and accepted as such for a
        // float. That leniency does not reach integers: the quoted "3" for Code further down must
        // throw.
        Assert.Equal("{\"Ratio\":\"NaN\"}", json);
        Assert.True(float.IsNaN(EngineJson.FromJson<WithRatio>(json)!.Ratio));
        Assert.ThrowsAny<JsonException>(() => UtilsJson<StatusInfo>.ConvertFromJsonString("{\"Code\":\"3\"}"));
    }

    [Fact]
    public void RoundTripOfAStatusAndTheEmptyAndMalformedCases()
    {
        var back = UtilsJson<StatusInfo>.ConvertFromJsonString("{\"Code\":3,\"Desc\":\"\",\"Detail\":\"timeout\"}")!;
        Assert.Equal(3, back.Code);
        Assert.Equal("timeout", back.Detail);
        // Nothing to read or write gives null, whereas cut-off text or a wrong value type throws.
        // ThrowsAny also accepts types derived from JsonException.
        Assert.Null(UtilsJson<StatusInfo>.ConvertFromJsonString(""));
        Assert.Null(UtilsJson<StatusInfo>.ConvertToJsonString(null));
        Assert.ThrowsAny<JsonException>(() => UtilsJson<StatusInfo>.ConvertFromJsonString("{\"Code\":"));
        Assert.ThrowsAny<JsonException>(() => UtilsJson<StatusInfo>.ConvertFromJsonString("{\"Code\":\"x\"}"));
    }

    private sealed class Tracked : JsonDataBase
    {
        public readonly List<string> Calls;

        public Tracked(List<string> iCalls) => Calls = iCalls;

        /// <summary>
        /// Logs before calling the base, which the override still has to do so that the base's own
        /// clearing takes place.
        /// </summary>
        public override void Clear()
        {
            Calls.Add("Clear");
            base.Clear();
        }

        public override void Init() => Calls.Add("Init");
    }

    private sealed class Item : JsonDataBase
    {
        public int Value = 1;
        public readonly List<string> Log;

        public Item(List<string> iLog, int iValue)
        {
            Log = iLog;
            Value = iValue;
        }

        /// <summary>
        /// Logs its value, so the test can see which items were cleared and in what order.
        /// </summary>
        public override void Clear()
        {
            Log.Add("clear " + Value.ToString(CultureInfo.InvariantCulture));
            base.Clear();
        }
    }

    private sealed class Items : JsonListDataBase<Item>
    {
        /// <summary>
        /// A plain field that happens to equal the number of items added later; it is not computed
        /// from the list, which itself does not appear in the JSON.
        /// </summary>
        public int Count = 3;
    }

    [Fact]
    public void RecordProtocol()
    {
        var calls = new List<string>();
        var tracked = new Tracked(calls) { Dirty = true };
        Assert.True(tracked.Valid);
        // Reset has to clear first and initialize second, or Clear would wipe what Init had set
        // up.
        tracked.Reset();
        Assert.Equal(new[] { "Clear", "Init" }, calls);
        Assert.False(tracked.Dirty);

        var log = new List<string>();
        var items = new Items();
        var list = items.List;
        items.List.AddRange(new[] { new Item(log, 1), new Item(log, 2), new Item(log, 3) });
        Assert.Equal("{\"Count\":3}", items.ToString());
        items.Clear();
        Assert.Equal(new[] { "clear 1", "clear 2", "clear 3" }, log);
        // Clearing empties the existing list instead of replacing it, so code that kept a
        // reference still sees the live one.
        Assert.Same(list, items.List);
        Assert.Empty(items.List);

        var status = new StatusInfo { Code = 5, Desc = "d", Detail = "x", Dirty = true };
        status.Clear();
        // Clear leaves the strings null, not empty; the empty strings in the JSON arise during
        // writing.
        Assert.Equal((0, (string?)null, (string?)null, false), (status.Code, status.Desc, status.Detail, status.Dirty));
        var typed = JsonDataBase<StatusInfo>.ConvertFromString("{\"Code\":9}");
        Assert.Equal(9, Assert.IsType<StatusInfo>(typed).Code);
    }
}
