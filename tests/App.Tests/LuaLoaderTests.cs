/*
 * Checks how a module name becomes script text: first the bundle keys, then the order in which
 * loose files and bundles are asked, then require and dofile inside a running Lua state. The first
 * two tests use a LuaLoader of their own; the last two go through the one held by
 * LuaManager.Instance. Loose files are written below the world's root folder and become visible
 * only once their folder is added as a search path.
 */
using Client.App;
using Client.Lua;

namespace App.Tests;

/// <summary>
/// The tests reach process-wide state such as LuaManager.Instance and the platform console. xUnit
/// runs the classes of one collection one after another, which keeps them from disturbing each
/// other.
/// </summary>
[Collection("App")]
public sealed class LuaLoaderTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Main.lua", "Assets/LuaBundles/lua/main.lua.bytes", "Assets/LuaBundles/bindlua/main.lua.bytes")]
    [InlineData("Logic/Game", "Assets/LuaBundles/lua/logic/game.lua.bytes", "Assets/LuaBundles/bindlua/logic/game.lua.bytes")]
    [InlineData("ui/mainpanel", "Assets/LuaBundles/lua/ui/mainpanel.lua.bytes", "Assets/LuaBundles/bindlua/ui/mainpanel.lua.bytes")]
    public void ChunkKeysFollowTheBundleRule(string name, string luaKey, string bindKey)
    {
        var l = new LuaLoader();
        // The test lowers the name before the call. An extension already present isn't doubled:
        // main.lua gives main.lua.bytes, just as logic/game gives logic/game.lua.bytes.
        Assert.Equal(luaKey, l.GetLuaAssetKey(name.ToLowerInvariant()));
        Assert.Equal(bindKey, l.GetBindluaAssetKey(name.ToLowerInvariant()));
    }

    /// <summary>
    /// Stands in for the bundles and logs each key before answering, so failed reads count too. The
    /// slash in "/lua" matters: a key ending in bindlua doesn't match it and falls to the second
    /// list.
    /// </summary>
    sealed class CountingSource : ILuaBundleSource
    {
        public readonly List<string> Reads = new();
        public IReadOnlyCollection<string>? AddBundle(string key) => key.EndsWith("/lua") ? ["assets/luabundles/lua/main.lua.bytes"] : key.EndsWith("bindlua") ? ["assets/luabundles/bindlua/only.lua.bytes"] : null;
        public byte[]? ReadChunk(string key) { Reads.Add(key); return key.EndsWith("nothing.lua.bytes") ? null : "return 1"u8.ToArray(); }
    }

    [Fact]
    public void BundleReadsFallBackToTheBindingBundleAndLooseFilesWin()
    {
        var src = new CountingSource();
        var l = new LuaLoader { BundleSource = src };
        l.AddBundle(LuaConst.luaZipDir);
        l.AddBundle(LuaConst.bindluaZipDir);
        l.ReadFile("MAIN.lua");
        l.ReadFile("Only");
        Assert.Null(l.ReadFile("Nothing"));
        // MAIN.lua is listed in the first bundle and read there. Only isn't, so it goes to the
        // binding bundle. Nothing is in neither list, yet the binding bundle is still asked and
        // its null is passed on.
        Assert.Equal(new[] { "Assets/LuaBundles/lua/main.lua.bytes", "Assets/LuaBundles/bindlua/only.lua.bytes", "Assets/LuaBundles/bindlua/nothing.lua.bytes" }, src.Reads);

        var dir = Path.Combine(_world.Root, "loose");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), "return 'loose'");
        Assert.True(l.AddSearchPath(dir + "/?.lua"));
        Assert.False(l.AddSearchPath(dir + "/?.lua"));
        Assert.Equal("return 'loose'", System.Text.Encoding.UTF8.GetString(l.ReadFile("Main.lua")!));
        // Still three reads: the loose file answered without the bundle source being touched.
        Assert.Equal(3, src.Reads.Count);

        Assert.Equal("", l.FindFile(""));
        // rooted: answered unchecked inside a search folder, refused outside every one
        Assert.Equal(dir + "/absent.lua", l.FindFile(dir + "/absent"));
        Assert.Null(l.FindFile("/nowhere/x"));
        Assert.Null(l.FindFile("absent"));
    }

    [Fact]
    public void RequireGoesThroughTheLoaderAndReportsTheMissingBundleFile()
    {
        var console = new CapturingConsole();
        // Console and log level are static and outlive this test, so the body runs in a separate
        // method under try, and finally puts both back even when an assertion fails.
        Client.Core.CorePlatform.Console = console;
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.All, false, 2, false);
        try { RequireThroughTheLoader(console); }
        finally
        {
            Client.Core.Loger.SetInfo(Client.Core.LogLevel.Off, false, 2, false);
            Client.Core.CorePlatform.Console = Client.Core.EngineCoreConsole.Instance;
        }
    }

    void RequireThroughTheLoader(CapturingConsole console)
    {
        var m = LuaManager.Instance!;
        m.InitStart();
        var dir = Path.Combine(_world.Root, "mods");
        Directory.CreateDirectory(Path.Combine(dir, "a"));
        File.WriteAllText(Path.Combine(dir, "a", "b.lua"), "return { v = 42 }");
        m.loader!.AddSearchPath(dir + "/?.lua");
        var r = m.lua!.DoString("""
            local ok1, e1 = pcall(require, "x.y.z")
            local ok2, e2 = pcall(require, "z")
            return require("a.b").v, package.path, e1, e2, pcall(dofile, "nope")
            """)!;
        Assert.Equal(42L, r[0]);
        Assert.Equal("", r[1]);
        // The dots of x.y.z serve twice: as folders below the search path, and as the bundle name
        // lua_x_y with z.lua inside. A name without dots, such as z, is looked for in lua.bundle.
        Assert.Contains("\n\tno file 'z.lua' in lua_x_y.bundle", (string)r[2]!);
        Assert.Contains("\n\tno file '" + dir + "/x/y/z.lua'", (string)r[2]!);
        Assert.Contains("\n\tno file 'z.lua' in lua.bundle", (string)r[3]!);
        Assert.Equal(false, r[4]);
        // the timing line names the module as required, dots and all
        Assert.Contains(console.Snapshot(), l => l.Contains("bindlua.Loader a.b：") && l.EndsWith("(毫秒)"));
    }

    [Fact]
    public void ChunksLoadInTextModeOnly()
    {
        var m = LuaManager.Instance!;
        var dir = Path.Combine(_world.Root, "bin");
        Directory.CreateDirectory(dir);
        // The file opens with the signature of precompiled Lua chunks, escape followed by Lua.
        // dofile finds it through the search path, and the refusal comes back through pcall as
        // false and a message.
        File.WriteAllBytes(Path.Combine(dir, "evil.lua"), [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 1, 2]);
        m.loader!.AddSearchPath(dir + "/?.lua");
        var r = m.lua!.DoString("return pcall(dofile, 'evil')")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("binary", (string)r[1]!);
    }
}
