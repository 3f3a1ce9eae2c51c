/*
 * Runs KVStoreServiceWrapper, which stores typed values as text, against a local server. The raw
 * KVStoreService beside it shows or plants the stored text itself, so writing and reading are
 * checked separately. Failures are injected with FailNext before the call they should hit, and
 * results of asynchronous calls arrive only while the loop is pumped. Synchronous calls report
 * errors by KVStoreException, asynchronous ones by an error text passed to the callback.
 */
using System.Globalization;
using System.Text.Json;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

// The typed key-value layer against the local backend's store, over real HTTP.
public class KVStoreWrapperTests
{
    public enum Colour { Red, Green }

    // What a value is stored as, and what reading it back as its own type gives.
    [Fact]
    public async Task ValuesAreStoredAsTextAndReadBackByType()
    {
        await using var loop = await Loop.StartAsync();
        var kv = new KVStoreServiceWrapper(loop.Invoker);
        var raw = new KVStoreService(loop.Invoker);
        // Reads past the typed layer, so the assertions see the stored text and not a value
        // converted back.
        string Stored(string key) => raw.GetValue(key).Data.Value!;

        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5". Setting the values under this culture proves that the stored
        // text does not depend on the machine's settings.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            kv.Set("text", "abc");
            kv.Set("int", 42);
            kv.Set("flag", true);
            kv.Set("real", 1.5);
            kv.Set("colour", Colour.Green);
            kv.Set("when", new DateTime(2024, 2, 29, 12, 30, 15, 250, DateTimeKind.Utc));
            kv.Set("names", new List<string> { "名", "b" });
            kv.Set("map", new Dictionary<string, int> { ["k"] = 1 });
            kv.Set("attrib", new BaseAttrib { Uid = "u1", Level = 3 });
        }
        finally
        {
            // The culture is put back before anything is read, so the values below are written
            // under one culture and read under another.
            CultureInfo.CurrentCulture = previous;
        }
        // Strings are stored as JSON with their quotes, while numbers, booleans and enums are
        // plain text: "True" with a capital and the enum by name, not by number. Dates use the
        // round-trip format, so 250 ms become .2500000 followed by Z.
        Assert.Equal("\"abc\"", Stored("text"));
        Assert.Equal("42", Stored("int"));
        Assert.Equal("True", Stored("flag"));
        Assert.Equal("1.5", Stored("real"));
        Assert.Equal("Green", Stored("colour"));
        Assert.Equal("2024-02-29T12:30:15.2500000Z", Stored("when"));
        Assert.Equal("[\"名\",\"b\"]", Stored("names"));
        Assert.Equal("{\"k\":1}", Stored("map"));
        // Records are stored in the full form, defaults included.
        Assert.Equal("{\"uid\":\"u1\",\"create_time\":\"0\",\"name\":null,\"head\":null,\"level\":3,\"zone\":null,\"server\":null,\"channel\":null,\"subChannel\":null,\"os\":null,\"online\":false,\"ext\":null}",
            Stored("attrib"));

        Assert.Equal("abc", kv.Get<string>("text"));
        Assert.Equal(42, kv.Get<int>("int"));
        // The stored text carries no type, so 42 written as an int can be read as a nullable long.
        Assert.Equal(42L, kv.Get<long?>("int"));
        Assert.True(kv.Get<bool>("flag"));
        Assert.Equal(1.5, kv.Get<double>("real"));
        Assert.Equal(Colour.Green, kv.Get<Colour>("colour"));
        Assert.Equal(new DateTime(2024, 2, 29, 12, 30, 15, 250, DateTimeKind.Utc), kv.Get<DateTime>("when"));
        Assert.Equal(["名", "b"], kv.Get<List<string>>("names"));
        Assert.Equal(1, kv.Get<Dictionary<string, int>>("map")["k"]);
        Assert.Equal(3, kv.Get<BaseAttrib>("attrib").Level);
        // The keys come back in alphabetical order, not in the order they were set.
        Assert.Equal(["attrib", "colour", "flag", "int", "map", "names", "real", "text", "when"], kv.Keys());

        kv.Del("text", "int");
        Assert.DoesNotContain("text", kv.Keys());
        // Bare text written by another writer is no JSON string: reading it as text fails with the reader's error.
        raw.SetValue("bare", "abc");
        Assert.ThrowsAny<JsonException>(() => kv.Get<string>("bare"));
        // A missing value is refused before anything is sent.
        var sent = loop.Server.Requests.Count;
        // The unchanged request count proves that the check happens on the client.
        Assert.Throws<ArgumentNullException>(() => kv.Set<string?>("x", null));
        Assert.Equal(sent, loop.Server.Requests.Count);
    }

    public enum Reply { MissingKey, OtherCase, AppNotFound, FailureWithoutText }

    // A missing key is the store's own answer; every other failure stays a failure, defaults or not.
    [Theory]
    [InlineData(Reply.MissingKey, 7, "KVStoreService.Get: key not found")]
    [InlineData(Reply.OtherCase, null, "KVStoreService.Get: Key Not Found")]
    [InlineData(Reply.AppNotFound, null, "KVStoreService.Get: app not found")]
    [InlineData(Reply.FailureWithoutText, null, "KVStoreService.Get: error code 3")]
    public async Task ReadingAKeyThatIsNotThere(Reply kind, int? withDefaults, string withoutDefaults)
    {
        await using var loop = await Loop.StartAsync();
        var kv = new KVStoreServiceWrapper(loop.Invoker);
        // Arms the failure for the next GetValue call. It is called again before each read, and
        // for MissingKey it does nothing, so the store itself answers.
        void Fault()
        {
            var fault = kind switch
            {
                Reply.OtherCase => new BackendFault { Call = "KVStoreService.GetValue", Code = 14001, Error = "Key Not Found" },
                Reply.AppNotFound => new BackendFault { Call = "KVStoreService.GetValue", Code = 5001, Error = "app not found" },
                Reply.FailureWithoutText => new BackendFault { Call = "KVStoreService.GetValue", Code = 3, Error = "" },
                _ => null,
            };
            if (fault != null) loop.Server.FailNext(fault);
        }

        Fault();
        // Two defaults are passed and the first, 7, is what comes back.
        if (withDefaults is { } v) Assert.Equal(v, kv.Get("none", 7, 8));
        else Assert.Equal(withoutDefaults, Assert.Throws<KVStoreException>(() => kv.Get("none", 7, 8)).Message);
        Fault();
        // Without defaults even a plain missing key raises.
        Assert.Equal(withoutDefaults, Assert.Throws<KVStoreException>(() => kv.Get<int>("none")).Message);

        (string? Error, int Value)? got = null;
        Fault();
        kv.GetAsync<int>("none", (e, x) => got = (e, x), 7, 8);
        loop.PumpUntil(() => got != null);
        // The callback gets the bare error, so the prefix is cut from the expected message:
        // "KVStoreService.Get: app not found" becomes "app not found", with value 0. When the
        // default is used, the error is null.
        Assert.Equal(withDefaults is { } d ? (null, d) : (withoutDefaults["KVStoreService.Get: ".Length..], 0), got);
        // Without this reset the next PumpUntil would end at once on the earlier result.
        got = null;
        Fault();
        kv.GetAsync<int>("none", (e, x) => got = (e, x));
        loop.PumpUntil(() => got != null);
        Assert.Equal((withoutDefaults["KVStoreService.Get: ".Length..], 0), got);
    }

    [Fact]
    public async Task AsynchronousWritesAndTheirErrors()
    {
        await using var loop = await Loop.StartAsync();
        var kv = new KVStoreServiceWrapper(loop.Invoker);
        kv.SetAsync("a", 42);
        // This write has no callback to wait for, so its arrival at the server is the signal.
        Wait.Until(() => loop.Server.Requests.Any(r => r.CallName == "KVStoreService.SetValue"));
        string? error = null;
        kv.SetAsync("b", "x", e => error = e);
        loop.PumpUntil(() => error != null);
        // Success is reported as an empty string, not null, which is also what lets null stand for
        // "not called yet" here.
        Assert.Equal("", error);
        (string? Error, int Value)? got = null;
        kv.GetAsync<int>("a", (e, x) => got = (e, x));
        loop.PumpUntil(() => got != null);
        Assert.Equal(("", 42), got);

        // The fault names its call, so it is meant for SetValue alone.
        loop.Server.FailNext(new BackendFault { Call = "KVStoreService.SetValue", Code = 5002, Error = "app not online" });
        error = null;
        kv.SetAsync("b", "y", e => error = e);
        loop.PumpUntil(() => error != null);
        Assert.Equal("app not online", error);
        loop.Server.FailNext(new BackendFault { Call = "KVStoreService.GetKeys", Code = 5001, Error = "app not found" });
        // The exception names the wrapper's own method, Keys, and not the GetKeys call that failed
        // underneath.
        Assert.Equal("KVStoreService.Keys: app not found", Assert.Throws<KVStoreException>(() => kv.Keys()).Message);
        loop.Server.FailNext(new BackendFault { Call = "KVStoreService.SetValue", Code = 5001, Error = "app not found" });
        Assert.Equal(5001, Assert.Throws<KVStoreException>(() => kv.Set("c", 1)).Code);
        loop.Server.FailNext(new BackendFault { Call = "KVStoreService.DelValue", Code = 5001, Error = "app not found" });
        Assert.Equal("KVStoreService.Del: app not found", Assert.Throws<KVStoreException>(() => kv.Del("a")).Message);
    }
}
