/*
 * Runs short scripts through real hosts and checks what crosses between C# and Lua: members,
 * errors, bytes, enums, delegates, object handles and the built-in modules. The usual path is to
 * expose a small C# class, run a chunk with DoString, and compare the returned values. A failure
 * is caught either by pcall inside the script, which returns it as a value, or outside it, where
 * DoString gives null and OnError receives the text. Thrower.Instance is one object for the whole
 * process, so what a test stores in it outlives that test's host.
 */
using Client.Lua;

namespace App.Tests.Lua;

/// <summary>
/// Each closed generic type has its own static field, so Thrower gets one instance, created on
/// first access without a lock. Instance is declared here and not on Thrower, so exposing it under
/// Thrower also covers inherited static members.
/// </summary>
public class SingleBase<T> where T : new()
{
    static T? _instance;
    public static T Instance => _instance ??= new T();
}

public sealed class Thrower : SingleBase<Thrower>
{
    public int Calls;
    /// <summary>
    /// The argument goes into the message, so a test can tell which of many failing calls it sees.
    /// </summary>
    public int Fail(int x) { Calls++; throw new InvalidOperationException("native failure " + x); }
    public int Twice(int x) => x * 2;
    public string Echo(string s) => s;
    public byte[] Bytes(byte[] b) => b;
    public DayOfWeek Day(DayOfWeek d) => d;
    public uint[] Ids(uint[] ids) => ids;
    /// <summary>
    /// Holds the delegate made from a Lua function of the host that set it last. A test must set
    /// its own before invoking it, since an earlier one may belong to a disposed host.
    /// </summary>
    public Action? Callback;
    public void SetCallback(Action a) => Callback = a;
}

public class LuaHostTests : IDisposable
{
    readonly LuaHost _host = new();
    readonly List<string> _errors = new();

    public LuaHostTests()
    {
        _host.OnError += _errors.Add;
        _host.Expose<Thrower>("Thrower", b => b.Members("Instance", "Fail", "Twice", "Echo", "Bytes", "Day", "Ids", "SetCallback", "Calls"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the first result, or null when the chunk failed, returned nothing or returned nil. A
    /// test that must tell these apart calls DoString itself or looks at _errors.
    /// </summary>
    object? Run(string code) => _host.DoString(code) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void ThrowingNativeCallsUnderPcallDoNotKillTheProcess()
    {
        // 200,000 failing calls take about a second, several times that on a loaded machine: the script time cap
        // is not what this checks.
        var savedCap = LuaLimits.TimeCap;
        LuaLimits.TimeCap = TimeSpan.FromMinutes(10);
        object?[]? r;
        try
        {
            r = _host.DoString("""
            local t = Thrower.Instance
            local fails, last = 0, nil
            for i = 1, 100000 do
              local ok, err = pcall(t.Fail, t, i)
              if not ok then fails = fails + 1 last = err end
            end
            local missing = 0
            for i = 1, 100000 do
              local ok = pcall(function() return t:NoSuchMember(i) end)
              if not ok then missing = missing + 1 end
            end
            collectgarbage("collect")
            return fails, last, missing, collectgarbage("count")
            """);
        }
        finally
        {
            LuaLimits.TimeCap = savedCap;
        }
        // A null result means that the chunk itself failed, so the collected errors become the
        // assertion message.
        Assert.True(r is not null, string.Join("\n", _errors));
        Assert.Equal(100000L, r![0]);
        Assert.Contains("native failure 100000", (string)r[1]!);
        Assert.Equal(100000L, r[2]);
        // collectgarbage("count") answers in kilobytes, so the bound is 4 MB. It is read after a
        // full collection, so exceeding it would mean that the failed calls left something
        // reachable.
        Assert.True((double)r[3]! < 4096, "Lua memory stays bounded: " + r[3] + " KB");
        // 21 * 2 = 42 through a bound member serves here and in later tests as the sign that the
        // host still works after a failure.
        Assert.Equal(42L, Run("return Thrower.Instance:Twice(21)"));
    }

    [Theory]
    [InlineData("return Thrower.Instance:Nope()", "'Thrower' has no member 'Nope'")]
    [InlineData("return Thrower.Instance:Twice('x')", "bad argument #1 to 'Thrower:Twice' (number expected, got string)")]
    [InlineData("return Thrower.Instance.Twice(3)", "bad self")]
    [InlineData("return Thrower.Nope", "'Thrower' has no member 'Nope'")]
    [InlineData("Thrower.Instance.Calls = 'x'", "number expected")]
    public void ScriptMistakesGetClearLuaErrors(string code, string expected)
    {
        // The argument number in the message leaves self out: in Twice('x') the string is #1.
        // Called with '.', Twice(3) puts 3 in the place of self, so the complaint is about self
        // and not about a missing argument.
        var r = _host.DoString("local ok, e = pcall(function() " + code + " end) return ok, e");
        Assert.Equal(false, r![0]);
        Assert.Contains(expected, (string)r[1]!);
        Assert.Equal(42L, Run("return Thrower.Instance:Twice(21)"));
    }

    // A member's failure is raised where the script called it, also from coroutines and with the time cap's hook.
    [Theory]
    [InlineData("local t = Thrower.Instance\nlocal ok, e = pcall(function()\n  t:Fail(1)\nend)\nreturn e", "chunk:3: ", "native failure 1")]
    [InlineData("local t = Thrower.Instance\nlocal ok, e = pcall(function()\n  t.Calls = 'x'\nend)\nreturn e", "chunk:3: ", "number expected")]
    [InlineData("local t = Thrower.Instance\nlocal co = coroutine.wrap(function()\n  return pcall(function() return t:Twice('x') end)\nend)\nreturn select(2, co())", "chunk:3: ", "bad argument #1 to 'Thrower:Twice'")]
    [InlineData("local ok, e = pcall(Thrower.Instance.Fail, Thrower.Instance, 2)\nreturn e", "InvalidOperationException: native failure 2", "")]
    public void AMembersFailureIsRaisedAtTheScriptsLine(string code, string at, string text)
    {
        var saved = LuaLimits.TimeCap;
        // The second host is built while the cap is zero, and the cap is put back right after. The
        // same scripts then run in a host made under the normal cap and in one made under none.
        LuaLimits.TimeCap = TimeSpan.Zero;
        using var uncapped = new LuaHost();
        LuaLimits.TimeCap = saved;
        uncapped.Expose<Thrower>("Thrower", b => b.Members("Instance", "Fail", "Twice", "Calls"));
        foreach (var host in new[] { _host, uncapped })
        {
            var e = (string)host.DoString(code)![0]!;
            // Where pcall calls the member directly, no script line is the caller, so the text
            // starts with the exception type instead of "chunk:3: ". That case passes an empty
            // text, which the next check accepts for any message.
            Assert.StartsWith(at, e);
            Assert.Contains(text, e);
            // the hook is back to what it was: later calls run and fail as before
            Assert.Equal(42L, host.DoString("return Thrower.Instance:Twice(21)")![0]);
            Assert.StartsWith(at, (string)host.DoString(code)![0]!);
        }
    }

    [Fact]
    public void AnUncaughtErrorIsLoggedWithTracebackAndTheHostGoesOn()
    {
        Assert.Null(_host.DoString("local function inner() error('boom') end inner()", "@Logic/Game.lua"));
        Assert.Single(_errors);
        Assert.Contains("boom", _errors[0]);
        Assert.Contains("stack traceback", _errors[0]);
        Assert.Equal(42L, Run("return Thrower.Instance:Twice(21)"));

        // error objects whose text cannot be made must not take the process down with them
        Assert.Null(_host.DoString("error(setmetatable({}, { __tostring = function() error('inner') end }))"));
        // A __tostring that returns something other than a string is a failure of its own kind,
        // next to the one that raises an error.
        Assert.Null(_host.DoString("error(setmetatable({}, { __tostring = function() return 1 end }))"));
        Assert.Null(_host.DoString("error(setmetatable({}, { __tostring = function() return 'custom text' end }))"));
        // The order is boom, the raising __tostring, the one returning a number, and the one
        // returning text, so index 1 must hold the fallback wording and index 3 the custom text.
        Assert.Equal(4, _errors.Count);
        Assert.Contains("(error object is a table value)", _errors[1]);
        Assert.Contains("custom text", _errors[3]);
        Assert.Equal(42L, Run("return Thrower.Instance:Twice(21)"));
    }

    [Theory]
    [InlineData("return import_type")]
    [InlineData("return luanet")]
    [InlineData("return load_assembly")]
    [InlineData("return os.execute")]
    [InlineData("return io.popen")]
    [InlineData("return package.loadlib")]
    [InlineData("return debug.getregistry")]
    [InlineData("return getmetatable(Thrower.Instance)")]
    public void ClrHelpersAndDangerousFunctionsAreGone(string code)
    {
        var v = Run(code);
        // An absent function reads as nil. False counts too, because getmetatable returns the
        // __metatable field in place of the real metatable when there is one.
        Assert.True(v is null or false, code + " gave " + v);
    }

    [Theory]
    [InlineData("return Thrower.Instance:GetType().Assembly")]
    [InlineData("return Thrower.Instance:GetType()")]
    [InlineData("return Thrower.Instance.ToString")]
    [InlineData("return require('System')")]
    [InlineData("return load(string.dump(function() return 1 end))()")]
    public void ScriptsCannotReachArbitraryDotNetTypes(string code)
    {
        var r = _host.DoString("return pcall(function() " + code + " end)");
        // The attempt has to raise an error. A member that merely read as nil would let pcall
        // return true and fail the test.
        Assert.Equal(false, r![0]);
    }

    [Fact]
    public void BytesCrossExactlyAndTextsAsUtf8()
    {
        // All 256 byte values include zero and sequences that are not valid UTF-8, so passing them
        // through a text conversion or a zero-terminated copy would change them. Lua counts from
        // 1, hence byte(i) == i - 1 in the script.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        _host.SetGlobal("payload", all);
        var r = _host.DoString("""
            local ok = #payload == 256
            for i = 1, 256 do ok = ok and payload:byte(i) == i - 1 end
            return ok, Thrower.Instance:Bytes(payload) == payload, Thrower.Instance:Echo("不可用"), #"不可用"
            """);
        Assert.Equal(true, r![0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("不可用", r[2]);
        // Three characters of three UTF-8 bytes each: Lua's length operator counts bytes.
        Assert.Equal(9L, r[3]);
    }

    [Fact]
    public void EnumsAreNumbersArraysOneBasedAndUnsignedIdsStayUnsigned()
    {
        // 4294967295 and 2147483648 do not fit a signed 32-bit integer and would come back
        // negative if the ids passed through one. Index 0 must be nil, as the returned table
        // starts at 1.
        var r = _host.DoString("""
            local ids = Thrower.Instance:Ids({ 1, 4294967295, 2147483648 })
            return Thrower.Instance:Day(3), ids[1], ids[2], ids[3], ids[0], #ids
            """);
        Assert.Equal(3L, r![0]);
        Assert.Equal(1L, r[1]);
        Assert.Equal(4294967295L, r[2]);
        Assert.Equal(2147483648L, r[3]);
        Assert.Null(r[4]);
        Assert.Equal(3L, r[5]);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesAndTheirReferencesAreReleased()
    {
        // The counter is a global and not a local, so that GetGlobal can read it from C#.
        Run("count = 0 Thrower.Instance:SetCallback(function() count = count + 1 end)");
        Thrower.Instance.Callback!();
        Thrower.Instance.Callback!();
        Assert.Equal(2L, _host.GetGlobal("count"));
        var f = _host.GetFunction("string.len")!;
        Assert.Equal(3L, f.Call("abc")![0]);
        f.Dispose();
        Assert.False(f.IsAlive);
        // A call through a released reference gives null and does not throw.
        Assert.Null(f.Call("abc"));
    }

    [Fact]
    public void TheModulesAnswerAsTheContentExpects()
    {
        // The JSON mixes whole numbers, a fraction, an exponent, null, nested containers and a
        // non-ASCII text. The results show which become Lua integers and which floats, and that
        // null arrives as cjson.null, so its key is not lost as it would be with nil.
        var r = _host.DoString("""
            local cjson = require("cjson")
            local safe = require("cjson.safe")
            local t = cjson.decode('{"a":1,"b":[1,2.5,"x",-7],"c":null,"d":"不","e":[],"f":{},"g":1e3}')
            local back = cjson.decode(cjson.encode(t))
            local bad, err = safe.decode("{")
            local socket = require("socket.core")
            return math.type(t.a), math.type(t.b[2]), math.type(t.b[4]), tostring(t.g), t.c == cjson.null, back.d, bad, err,
              bit.band(-1, 0xFF), bit.lshift(1, 31), bit.bnot(0), bit.tohex(255), socket.gettime() > 1.7e9,
              cjson.encode({ target = 12345, ratio = 0.1, list = { 1, 2, 3 } }), cjson.encode({}), cjson.encode(cjson.null),
              math.type(cjson.decode("42")), select("#", cjson.decode("1"))
            """);
        // Result 13, the encoded object, is blanked here and checked apart. The bit functions work
        // on signed 32-bit values, so 1 shifted left by 31 gives -2147483648. An empty table
        // encodes as an object, and 1e3 prints without a decimal part.
        Assert.Equal(new object?[] { "integer", "float", "integer", "1000", true, "不", null, "Expected object key string but found T_END at character 2",
            255L, -2147483648L, -1L, "000000ff", true, null, "{}", "null", "integer", 1L }, r?.Select((v, i) => i == 13 ? null : v).ToArray());
        // cjson writes keys in table order: look for each
        var text = (string)r![13]!;
        Assert.Contains("\"target\":12345", text);
        Assert.Contains("\"ratio\":0.1", text);
        Assert.Contains("\"list\":[1,2,3]", text);
    }

    // Debian's cjson recurses on the C stack as deep as its limits allow and ends the process when a buffer cannot grow:
    // the limits stay where the stack holds, and its errors stay Lua errors.
    [Theory]
    [InlineData("require('cjson').decode_max_depth(100000000)", "between 1 and 1000")]
    [InlineData("require('cjson.safe').encode_max_depth(1001)", "between 1 and 1000")]
    [InlineData("require('cjson').new().decode_max_depth(1e7)", "between 1 and 1000")]
    [InlineData("return require('cjson').decode(('['):rep(1000000))", "Found too many nested data structures")]
    [InlineData("local t = {} t[1] = t return require('cjson').encode(t)", "excessive nesting")]
    [InlineData("return require('cjson').encode({ [1] = 1, [1000] = 2 })", "excessively sparse array")]
    [InlineData("return require('cjson').encode({ f = print })", "type not supported")]
    [InlineData("return require('cjson').decode('[1,')", "Expected value but found T_END")]
    public void CjsonsLimitsHoldAndItsErrorsAreLuaErrors(string code, string expected)
    {
        // 1001 is the first depth past the allowed range. The table that contains itself would
        // nest without end, and keys 1 and 1000 hold two values but would need an array of 1000
        // places.
        var r = _host.DoString("return pcall(function() " + code + " end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        Assert.Equal(42L, Run("return Thrower.Instance:Twice(21)"));
    }

    [Fact]
    public void PbEncodesAndDecodesBySchema()
    {
        // The values sit where a wrong conversion would show: 4000000000 is above the signed
        // 32-bit maximum, -2 tests the sign in a repeated field, and the bytes hold a zero and a
        // 255. The coordinates are exact in single precision, so they can be compared for equality
        // after the trip.
        var r = _host.DoString("""
            pb.load([[
              package demo;
              message Pos { float x = 1; float z = 2; }
              message Move { uint32 id = 1; repeated Pos path = 2; bytes data = 3; repeated int32 ticks = 4; string name = 5; }
            ]])
            local bytes = pb.encode("demo.Move", { id = 4000000000, path = { { x = 1.5, z = -2 }, { x = 3, z = 4 } }, data = "\0\1\255", ticks = { 1, -2, 3 }, name = "名" })
            local m = pb.decode("demo.Move", bytes)
            return m.id, #m.path, m.path[2].z, m.data == "\0\1\255", m.ticks[2], m.name, pcall(pb.encode, "demo.Nope", {})
            """);
        Assert.Equal(4000000000L, r![0]);
        Assert.Equal(2L, r[1]);
        Assert.Equal(4.0, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(-2L, r[4]);
        Assert.Equal("名", r[5]);
        // pcall comes last in the return list, so its false is result 6 and the error text follows
        // it. An unknown message name must raise an error.
        Assert.Equal(false, r[6]);
    }

    [Fact]
    public void ObjectsKeepIdentityAndHandlesAreFreedByTheCollector()
    {
        // Two reads of the property must give values that Lua finds equal, or scripts could not
        // compare objects or use them as table keys.
        Assert.Equal(true, Run("return Thrower.Instance == Thrower.Instance"));
        _host.Expose<List<int>>("IntList", b => b.Constructor());
        // None of the thousand lists stays referenced, so their handles must be given back once
        // Lua collects them. The bound of 10 leaves room for objects still alive, such as
        // Thrower.Instance.
        Run("for i = 1, 1000 do local l = IntList.New() end collectgarbage('collect') collectgarbage('collect')");
        Assert.True(_host.HandleCount < 10, "handles: " + _host.HandleCount);
    }
}

/// <summary>
/// Classes in this collection do not run in parallel with one another, which matters here because
/// the engine's current console is shared by the process.
/// </summary>
[Collection("App")]
public class LuaPrintTests
{
    [Fact]
    public void PrintGoesToTheEngineConsole()
    {
        // The engine host comes first so that its console exists when the script prints; the using
        // declarations then dispose the Lua host before it.
        using var engine = new Engine.EngineHost();
        using var host = new LuaHost();
        host.DoString("print('a', 1, nil, true)");
        // marked as the scripts' own output: a quiet terminal still shows it
        Assert.Contains(engine.Console.Snapshot(), e => e.Text == "a\t1\tnil\ttrue" && e.FromScript);
    }
}

/// <summary>A real Lua error reaches the error panel's model with its message, file and line and traceback.</summary>
[Collection("App")]
public class ScriptErrorPanelTests
{
    const string Failing = """
        local function inner()
          local missing = nil
          return missing.field
        end
        function Outer() local r = inner() return r end
        """;

    [Fact]
    public void A_script_error_shows_its_file_line_and_traceback_the_same_error_counts_and_another_replaces_it()
    {
        using var engine = new Engine.EngineHost();
        using var host = new LuaHost();
        host.OnError += Client.App.ScriptErrors.Show;
        // This chunk just defines Outer. The error happens in the next one, so the traceback has
        // to span two script names.
        host.DoString(Failing, "@Logic/ClickError.lua");
        host.DoString("Outer()", "@Logic/Caller.lua");
        var shown = engine.Console.ScriptError!;
        Assert.Equal("Logic/ClickError.lua:3", shown.Location);
        Assert.Equal("Logic/ClickError.lua:3: attempt to index a nil value (local 'missing')", shown.Message);
        Assert.Contains(shown.Traceback, l => l.StartsWith("Logic/ClickError.lua:5:", StringComparison.Ordinal));
        Assert.Contains(shown.Traceback, l => l.StartsWith("Logic/Caller.lua:1:", StringComparison.Ordinal));
        Assert.Equal(0, shown.Repeats);

        host.DoString("Outer()", "@Logic/Caller.lua");
        // Repeats counts the showings after the first, so the second identical error makes it 1.
        Assert.Equal(1, engine.Console.ScriptError!.Repeats);

        host.DoString("error('other')", "@Logic/Other.lua");
        // A different error takes over the panel and starts again at zero repeats.
        Assert.Equal(("Logic/Other.lua:1", 0), (engine.Console.ScriptError!.Location, engine.Console.ScriptError.Repeats));
        engine.Console.DismissScriptError();
        Assert.Null(engine.Console.ScriptError);
    }

    [Theory]
    // a chunk that does not compile: the place is in the message, there is no traceback
    [InlineData("load Logic/Game: Logic/Game.lua:5: unexpected symbol near 'x'", "Logic/Game.lua:5", 0)]
    // an error object with no place: the first frame in a script names it, not the C frames before it
    [InlineData("(error object is a table value)\nstack traceback:\n\t[C]: in function 'error'\n\tLogic/A.lua:7: in function 'f'", "Logic/A.lua:7", 2)]
    [InlineData("[string \"x = \"]:1: unexpected symbol near <eof>", "[string \"x = \"]:1", 0)]
    [InlineData("out of memory", null, 0)]
    public void Errors_of_every_shape_give_their_place_when_they_name_one(string text, string? location, int frames)
    {
        // Parse works on the text alone, so no host is needed. In the second case the traceback
        // keeps both frames, the C one included, while the location skips the C frame and takes
        // Logic/A.lua:7.
        var report = Client.App.ScriptErrors.Parse(text);
        Assert.Equal(location, report.Location);
        Assert.Equal(frames, report.Traceback.Count);
        Assert.DoesNotContain("stack traceback", report.Message);
    }
}

[Collection("App")]
public class LuaStrictGlobalsTests
{
    [Fact]
    public void NativeLookupsSurviveAStrictGlobalTable()
    {
        using var host = new LuaHost();
        host.InstallLoader();
        // From here on an ordinary read of a missing global raises an error, and so does an
        // ordinary write of a new one. The host's own lookups must therefore answer null or false
        // without setting off these metamethods.
        host.DoString("setmetatable(_G, { __index = function(_, k) error('strict: ' .. tostring(k)) end, __newindex = function(_, k) error('strict set ' .. k) end })");
        Assert.Null(host.GetFunction("Missing.Function"));
        Assert.False(host.HasTable("No.Table", false));
        Assert.Null(host.DoFile("nothing"));
        // The name does not exist yet, so a write that went through __newindex would raise "strict
        // set".
        host.SetGlobal("Late.Value", 5);
        Assert.Equal(5L, host.GetGlobal("Late.Value"));
    }
}

public sealed class Counter
{
    public int Total;
    /// <summary>
    /// One call carries an int, a double, a bool and an enum. Add(1, 0.5, true, 3) adds (int)(1 * 2
    /// + 0.5) + 3 = 5 to Total.
    /// </summary>
    public long Add(int x, double y, bool twice, DayOfWeek day) => Total += (int)(x * (twice ? 2 : 1) + y) + (int)day;
    public string Name { get; set; } = "c";
}

public class CompiledMemberTests : IDisposable
{
    readonly LuaHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ValueArgumentsCrossWithoutAllocationAndMistakesStillGetClearErrors()
    {
        _host.Expose<Counter>("Counter", b => b.Constructor().Members("Add", "Total", "Name"));
        // Each pass of the loop makes one method call, one field read and one field write, so the
        // three kinds of access are measured together.
        _host.DoString("c = Counter.New() function Loop(n) for i = 1, n do c:Add(i, 0.5, true, 3) c.Total = c.Total end return c.Total end");
        using var loop = _host.GetFunction("Loop")!;
        // A first run lets one-time work, such as preparing the members for their first use,
        // happen before the measurement.
        loop.Call1(1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call1(10000);
        // The allowance is for the whole run of 10,000 passes. A single boxed number per pass
        // would already cost some 240,000 bytes on a 64-bit runtime.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);

        // The second call passes a plain table as self. A number is accepted for the text property
        // and arrives as "42", and 2.5 is accepted for an int parameter: refusing it would fail
        // the chunk and leave r null.
        var r = _host.DoString("""
            local a = select(2, pcall(c.Add, c, 'x', 1, true, 1))
            local b = select(2, pcall(c.Add, {}, 1, 1, true, 1))
            local ok = pcall(function() c.Total = 'many' end)
            c.Name = 42
            return a, b, ok, c.Name, c:Add(2.5, 0, false, 0)
            """)!;
        Assert.Contains("bad argument #1 to 'Counter:Add' (number expected, got string)", (string)r[0]!);
        Assert.Contains("bad self", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal("42", r[3]);
    }
}

public class NativeModuleTests : IDisposable
{
    readonly LuaHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LpegFromThePackageMatchesAndSocketCoreHasItsOwnOpener()
    {
        var errors = new List<string>();
        _host.OnError += errors.Add;
        // Only the digit runs are captured, so "12=345" gives a table of two strings without the
        // "=". The first result also checks that the global lpeg and the required module are the
        // same table.
        var r = _host.DoString("""
            local lp = require("lpeg")
            local digits = lp.C(lp.R("09") ^ 1)
            local pair = lp.Ct(digits * "=" * digits)
            local t = pair:match("12=345")
            local socket = require("socket.core")
            return lp == lpeg, t[1], t[2], type(socket.gettime()), package.preload["socket.core"] ~= nil
            """);
        // When the native library could not be loaded, its own failure text tells more than the
        // script error, so both go into the message.
        Assert.True(r != null, LuaNativeModules.Failure + "\n" + string.Join("\n", errors));
        Assert.Equal(new object?[] { true, "12", "345", "number", true }, r);
        // an error inside the C module stays a Lua error
        var e = _host.DoString("return pcall(lpeg.P, {})")!;
        // An empty table is read as a grammar with no initial rule, which lpeg rejects.
        Assert.Equal(false, e[0]);
    }
}
