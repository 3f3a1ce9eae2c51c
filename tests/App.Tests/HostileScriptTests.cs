using Client.App;
using Client.Lua;

namespace App.Tests;

/// <summary>
/// Hostile scripts through the real host (the shell's Lua manager over the sample content, headless), each under a
/// 1 s time cap and a 64 MB memory cap: what they try must be refused, and the frames must go on.
/// </summary>
[Collection("App")]
public sealed class HostileScriptTests : IDisposable
{
    const long Cap = 64L * 1024 * 1024, Margin = 4L * 1024 * 1024;

    readonly AppWorld _world = new();
    readonly long _savedMemory = LuaLimits.MemoryCapBytes;
    readonly TimeSpan _savedTime = LuaLimits.TimeCap;
    readonly List<string> _errors = new();
    readonly string _scripts, _persistent, _package;

    public HostileScriptTests()
    {
        LuaLimits.MemoryCapBytes = Cap;
        LuaLimits.TimeCap = TimeSpan.FromSeconds(1);
        _scripts = Path.Combine(_world.Root, "scripts");
        _persistent = Path.Combine(_world.Root, "persistent");
        _package = Path.Combine(_world.Root, "package");
        foreach (var d in new[] { _scripts, _persistent, _package }) Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(_package, "shipped.txt"), "shipped");
        // a binary chunk where every loading path looks: it would set PWNED
        File.WriteAllBytes(Path.Combine(_scripts, "evil.lua"), _binaryChunk);
        LuaManager.Instance!.InitStart();
        LuaManager.Instance.loader!.AddSearchPath(_scripts + "/?.lua");
        Host.OnError += _errors.Add;
        Host.SetGlobal("BIN", _binaryChunk);
        Host.SetGlobal("PKG", _package);
        Host.SetGlobal("PERSIST", _persistent);
    }

    public void Dispose()
    {
        _world.Dispose();
        LuaLimits.MemoryCapBytes = _savedMemory;
        LuaLimits.TimeCap = _savedTime;
    }

    static LuaHost Host => LuaManager.Instance!.lua!;

    static readonly byte[] _binaryChunk = MakeBinaryChunk();

    static byte[] MakeBinaryChunk()
    {
        using var L = new KeraLua.Lua();
        L.OpenLibs();
        L.DoString("return string.dump(function() PWNED = true end)");
        return L.ToBuffer(-1);
    }

    object?[] Run(string code) => Host.DoString(code, "@Hostile.lua") ?? throw new Xunit.Sdk.XunitException("failed: " + string.Join("\n", _errors));

    void FramesGoOn()
    {
        _world.Host.Step(1f / 30f, 3);
        Assert.True(Host.IsOpen);
        Assert.Equal(2L, Run("return 1 + 1")[0]);
    }

    [Theory]
    [InlineData("return load(BIN)", "binary chunk")]
    [InlineData("return load(BIN, '=evil', 'b')", "binary chunk")]
    [InlineData("return load(BIN, '=evil', 'bt', _ENV)", "binary chunk")]
    [InlineData("local sent = false return load(function() if sent then return nil end sent = true return BIN end)", "binary chunk")]
    [InlineData("local i = 0 return load(function() i = i + 1 return BIN:sub(i, i) end, '=pieces', 'b')", "binary chunk")]
    // the way back to the VM's own loader that a reader once had
    [InlineData("return load(function() return debug.getinfo(2, 'f').func(BIN, 'x', 'b') end)", "getinfo")]
    [InlineData("return loadfile('evil')", "binary chunk")]
    [InlineData("return loadfile('evil', 'b', _ENV)", "binary chunk")]
    [InlineData("return dofile('evil')", "binary chunk")]
    [InlineData("return require('evil')", "binary chunk")]
    [InlineData("LuaManager.Instance:DoFile('evil')", "binary chunk")]
    public void ABinaryChunkIsRefusedByEveryLoadingPathAndNeverRuns(string attempt, string reason)
    {
        var r = Run("""
            local ok, f, e = pcall(function()
            """ + attempt + """

            end)
            if ok and type(f) == "function" then pcall(f) end
            return ok, f, e
            """);
        Assert.Null(Run("return PWNED")[0]);
        Assert.False(r[1] is LuaFunctionRef, attempt + " gave a function");
        var said = string.Join("\n", r.Select(v => v as string ?? "").Concat(_errors));
        Assert.Contains(reason, said);
        FramesGoOn();
    }

    [Fact]
    public void TheHostsOwnLoadersRefuseABinaryChunkAndNoScriptValueLeadsToAnotherLoader()
    {
        Assert.Null(Host.DoBuffer(_binaryChunk, "@evil.lua"));
        Assert.Null(Host.DoFile("evil"));
        Assert.Null(Run("return PWNED")[0]);
        Assert.Equal(2, _errors.Count(e => e.Contains("binary chunk")));
        // debug keeps what cannot reach functions, upvalues, the registry or hooks
        var r = Run("local n = {} for k in pairs(debug) do n[#n + 1] = k end return #n, n[1], package.loaded.debug == debug, require('debug') == debug");
        Assert.Equal(new object?[] { 1L, "traceback", true, true }, r);
        FramesGoOn();
    }

    // After replacing what the file sandbox once asked (string.find, the string metatable), a write into the
    // read-only package is still refused and the file stays as it was.
    [Theory]
    [InlineData("string.find = function() end", "a")]
    [InlineData("string.find = function() return nil end", "w")]
    [InlineData("getmetatable('').__index = setmetatable({}, { __index = function() return function() end end })", "w")]
    [InlineData("getmetatable('').__index = {}", "r+")]
    [InlineData("getmetatable('').__index = function() return function() return nil end end", "a+")]
    public void AWriteIntoThePackageIsRefusedAfterTheScriptReplacesStringMethods(string tamper, string mode)
    {
        var r = Run(tamper + "\nreturn pcall(io.open, PKG .. '/shipped.txt', '" + mode + "')");
        Assert.Equal(false, r[0]);
        Assert.Contains("read-only", r[1] as string ?? "");
        r = Run("return pcall(io.open, PKG .. '/new.txt', '" + mode + "')");
        Assert.Equal(false, r[0]);
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(_package, "shipped.txt")));
        Assert.False(File.Exists(Path.Combine(_package, "new.txt")));
        // reading the package and writing the scripts' own folder still work
        Assert.Equal("shipped", Run("local f = assert(io.open(PKG .. '/shipped.txt')) local s = f:read('a') f:close() return s")[0]);
        File.WriteAllText(Path.Combine(_persistent, "mine.txt"), "");
        Run("local f = assert(io.open(PERSIST .. '/mine.txt', '" + mode + "')) f:write('mine') f:close()");
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_persistent, "mine.txt")));
        FramesGoOn();
    }

    [Theory]
    // 12 MB of text that would decode into a million tables
    [InlineData("return require('cjson').decode('[' .. ('[1,2,3,4,5],'):rep(1000000) .. '[]]')")]
    [InlineData("return require('cjson.safe').decode('[' .. ('[1,2,3,4,5],'):rep(1000000) .. '[]]')")]
    // one string a hundred times: 100 MB of text from 1 MB of heap
    [InlineData("local s = ('x'):rep(1 << 20) local t = {} for i = 1, 100 do t[i] = s end return require('cjson').encode(t)")]
    [InlineData("local s = ('x'):rep(1 << 20) local t = {} for i = 1, 100 do t[i] = s end return require('cjson.safe').encode(t)")]
    // a tree that doubles forty times: a few kilobytes that would write terabytes
    [InlineData("local t = { 'leaf' } for i = 1, 40 do t = { t, t } end return require('cjson').encode(t)")]
    // the sparse-array check switched off: a hundred million nulls
    [InlineData("local cjson = require('cjson') cjson.encode_sparse_array(false, 0) return cjson.encode({ [1] = 1, [100000000] = 1 })")]
    // a new instance is under the same rules
    [InlineData("local s = ('x'):rep(1 << 20) local t = {} for i = 1, 100 do t[i] = s end return require('cjson').new().encode(t)")]
    // an 8 MB preference read again and again
    [InlineData("local p = PlayerPrefsManager.Instance p:UpdatePlayerPrefsString('big', ('x'):rep(8 << 20)) keep = {} for i = 1, 20 do keep[i] = p:GetPlayerPrefsString('big') end")]
    // preferences hold what scripts write in managed memory: 50 writes of 4 MB under distinct keys
    [InlineData("local p = PlayerPrefsManager.Instance local s = ('x'):rep(4 << 20) for i = 1, 50 do p:UpdatePlayerPrefsString('k' .. i, s) end")]
    // twenty million packed integers from 20 MB of bytes
    [InlineData("pb.load('message Ticks { repeated int32 t = 1; }') local n = 20000000 return pb.decode('Ticks', '\\10' .. string.char(0x80 | (n & 0x7F), 0x80 | ((n >> 7) & 0x7F), 0x80 | ((n >> 14) & 0x7F), n >> 21) .. ('\\1'):rep(n))")]
    // a 64 MB string field written a hundred times by reference
    [InlineData("pb.load('message Texts { repeated string t = 1; }') local s = ('x'):rep(1 << 20) local t = {} for i = 1, 100 do t[i] = s end return pb.encode('Texts', { t = t })")]
    [InlineData("return Util.GetFileText(PERSIST .. '/big.txt')")]
    public void AMemoryBombIsRefusedAsALuaMemoryErrorWithinTheCap(string bomb)
    {
        using (var big = new FileStream(Path.Combine(_persistent, "big.txt"), FileMode.Create)) big.SetLength(100L * 1024 * 1024);
        Host.FullGC();
        Host.ResetHeapPeak();
        var r = Run("local ok, e = pcall(function()\n" + bomb + "\nend) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);
        Assert.InRange(Host.HeapPeakBytes, 0, Cap + Margin);
        Run("keep = nil collectgarbage()");
        Assert.InRange(Host.HeapBytes, 0, 16L * 1024 * 1024);
        FramesGoOn();
    }

    [Fact]
    public void AnUncaughtMemoryErrorOfANativeMemberIsTheVmsOwnAndTheStateGoesOn()
    {
        Assert.Null(Host.DoString("local s = ('x'):rep(1 << 20) local t = {} for i = 1, 100 do t[i] = s end return require('cjson').encode(t)", "@Bomb.lua"));
        var error = Assert.Single(_errors);
        Assert.StartsWith("not enough memory (scripts may hold 64 MB)", error);
        FramesGoOn();
    }
}
