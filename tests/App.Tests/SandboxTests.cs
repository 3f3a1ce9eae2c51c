/*
 * Runs Lua snippets against real folders on disk and checks which paths and library calls they can
 * reach. The constructor lays out a persistent, a package and an outside folder, plants links that
 * lead outside, starts the Lua manager and hands the folder names to the scripts as globals. The
 * tests then go through the Lua helper, except the last, which calls the path resolver directly.
 * The quit hook and the Lua manager are static, so the class shares the "App" collection, whose
 * tests do not run in parallel with each other, and Dispose clears the hook.
 */
using Client.App;
using Client.Lua;

namespace App.Tests;

/// <summary>Scripts are downloaded code: what they try against the file system, the environment and the process.</summary>
[Collection("App")]
public sealed class SandboxTests : IDisposable
{
    readonly AppWorld _world = new();
    readonly string _outside, _persistent, _package;
    /// <summary>
    /// Exit codes that reach the quit hook; recording them lets a script call os.exit without
    /// ending the test process.
    /// </summary>
    readonly List<int> _quits = new();

    public SandboxTests()
    {
        _persistent = Path.Combine(_world.Root, "persistent");
        _package = Path.Combine(_world.Root, "package");
        _outside = Path.Combine(_world.Root, "outside");
        foreach (var d in new[] { _persistent, _package, _outside, Path.Combine(_world.Root, "cache") }) Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "top secret");
        // Running this file would set the global pwned, so a nil pwned later shows that it did not
        // run.
        File.WriteAllText(Path.Combine(_outside, "evil.lua"), "pwned = true return 'ran'");
        File.WriteAllText(Path.Combine(_package, "shipped.txt"), "shipped");
        // One link leads to a folder and one to a file; both names lie inside the persistent
        // folder while their targets do not.
        File.CreateSymbolicLink(Path.Combine(_persistent, "link"), _outside);
        File.CreateSymbolicLink(Path.Combine(_persistent, "secret-link.txt"), Path.Combine(_outside, "secret.txt"));
        LuaHost.QuitRequested = code => _quits.Add(code);
        // Has to come before the first call of Lua, which runs its code in the manager's state.
        LuaManager.Instance!.InitStart();
        Lua($"OUT, PERSIST, PKG = {Quote(_outside)}, {Quote(_persistent)}, {Quote(_package)}");
    }

    public void Dispose()
    {
        LuaHost.QuitRequested = null;
        _world.Dispose();
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; in the other order the backslash added
    /// for a quote would itself be doubled and the quote would end the string. For example, a'b
    /// becomes 'a\'b'.
    /// </summary>
    static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>
    /// A null result from DoString means the chunk itself failed and throws here, so attempts that
    /// are expected to fail must be wrapped in pcall.
    /// </summary>
    object?[] Lua(string code) => LuaManager.Instance!.lua!.DoString(code) ?? throw new Xunit.Sdk.XunitException("Lua failed: " + code);

    /// <summary>
    /// Each row pairs an attempt with a part of the error it must raise. In 'link/../secret.txt'
    /// the order matters: following the link first and then the dots ends beside the outside
    /// folder, whereas folding the dots as text would give a name inside the persistent folder.
    /// </summary>
    [Theory]
    [InlineData("io.open(OUT .. '/secret.txt')", "outside the application's folders")]
    [InlineData("io.open('../outside/secret.txt')", "outside the application's folders")]
    [InlineData("io.open(PERSIST .. '/../outside/secret.txt')", "outside the application's folders")]
    [InlineData("io.open('link/secret.txt')", "outside the application's folders")]
    [InlineData("io.open('secret-link.txt')", "outside the application's folders")]
    [InlineData("io.open('link/../secret.txt')", "outside the application's folders")]
    [InlineData("io.open(PKG .. '/shipped.txt', 'a')", "read-only")]
    [InlineData("io.open('/etc/passwd')", "outside the application's folders")]
    [InlineData("for l in io.lines('/etc/passwd') do end", "outside the application's folders")]
    [InlineData("io.output(OUT .. '/written.txt')", "outside the application's folders")]
    [InlineData("io.input('link/secret.txt')", "outside the application's folders")]
    [InlineData("os.remove(OUT .. '/secret.txt')", "outside the application's folders")]
    [InlineData("os.rename(OUT .. '/secret.txt', PERSIST .. '/taken.txt')", "outside the application's folders")]
    [InlineData("os.rename(PERSIST .. '/x', 'link/x')", "outside the application's folders")]
    [InlineData("Util.GetFileText(OUT .. '/secret.txt')", "outside the application's folders")]
    [InlineData("Util.GetFileText('link/secret.txt')", "outside the application's folders")]
    [InlineData("Util.md5file('/etc/passwd')", "outside the application's folders")]
    [InlineData("Util.md5file('../outside/secret.txt')", "outside the application's folders")]
    [InlineData("dofile(OUT .. '/evil.lua')", "outside the script folders")]
    [InlineData("dofile('../../outside/evil')", "leaves the script folders")]
    [InlineData("assert(loadfile(OUT .. '/evil.lua'))", "outside the script folders")]
    [InlineData("require('/' .. OUT .. '/evil')", "outside the script folders")]
    [InlineData("os.getenv('HOME')", "getenv")]
    [InlineData("os.tmpname()", "tmpname")]
    [InlineData("package.searchpath('passwd', '/etc/?')", "searchpath")]
    [InlineData("os.execute('id')", "execute")]
    [InlineData("io.popen('id')", "popen")]
    [InlineData("os.exit(7)", "the client quits at the end of this frame")]
    [InlineData("package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.4/lpeg.so', 'luaopen_lpeg')", "loadlib")]
    [InlineData("require('socket.unix')", "module 'socket.unix' not found")]
    [InlineData("assert(load(string.dump(function() end)))", "binary chunk")]
    [InlineData("import_type('System.IO.File')", "import_type")]
    public void EscapeAttemptsFailWithALuaErrorAndTheClientGoesOn(string attempt, string reason)
    {
        // pcall turns the error into the values false and message, so r[0] is the outcome and r[1]
        // the reason.
        var r = Lua("return pcall(function() " + attempt + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(reason, r[1] as string ?? "");
        Assert.DoesNotContain("top secret", r[1] as string ?? "");

        Assert.Null(Lua("return pwned")[0]);
        // Shows that the remove and rename rows left the file in place.
        Assert.True(File.Exists(Path.Combine(_outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(_outside, "written.txt")));
        // Two more frames and a small sum show that the host and the Lua state still work after
        // the refusal.
        _world.Host.Step(1f / 30f, 2);
        Assert.Equal(2L, Lua("return 1 + 1")[0]);
    }

    [Fact]
    public void ScriptsKeepTheirOwnFoldersAndTheQuitIsOrderly()
    {
        // The file is written under a relative name and read back under PERSIST, which shows that
        // relative names start at the persistent folder.
        var r = Lua("""
            local f = assert(io.open('saved.txt', 'w')) f:write('kept') f:close()
            local c = assert(io.open(PERSIST .. '/saved.txt')) local text = c:read('a') c:close()
            assert(os.rename('saved.txt', 'renamed.txt'))
            local shipped = Util.GetFileText(PKG .. '/shipped.txt')
            return text, shipped, Util.md5file('renamed.txt'), assert(os.remove('renamed.txt'))
            """);
        Assert.Equal("kept", r[0]);
        Assert.Equal("shipped", r[1]);
        Assert.Equal(Util.md5("kept"), r[2]);
        Assert.False(File.Exists(Path.Combine(_persistent, "renamed.txt")));

        // a refused DoFile from a script runs nothing; the manager logs the refusal
        Lua("LuaManager.Instance:DoFile(OUT .. '/evil.lua')");
        Assert.Null(Lua("return pwned")[0]);

        // os.exit raises an error even when it is accepted, so each call needs its own pcall. No
        // argument gives 0, false gives 1, and the float 7.0 becomes the integer 7.
        Lua("pcall(os.exit, 3) pcall(os.exit) pcall(os.exit, false) pcall(os.exit, 7.0)");
        Assert.Equal([3, 0, 1, 7], _quits);
        Assert.Contains("number expected, got string", (string)Lua("return select(2, pcall(os.exit, 'x'))")[0]!);
        // Still four: the call with a string failed before it reached the hook.
        Assert.Equal(4, _quits.Count);
    }

    [Fact]
    public void TheCheckResolvesLinksAndDotsBeforeComparing()
    {
        // The flag beside each root says whether it may be written to; the package folder can only
        // be read.
        var roots = SandboxPaths.RootsOf((_persistent, true), (_package, false));
        string? Resolve(string p, SandboxPaths.Access a) => SandboxPaths.TryResolve(p, a, roots, out _);
        Assert.Equal(Path.Combine(_persistent, "new", "file.txt"), Resolve("new/file.txt", SandboxPaths.Access.Write));
        Assert.Equal(Path.Combine(_package, "shipped.txt"), Resolve(_persistent + "/../package/shipped.txt", SandboxPaths.Access.Read));
        Assert.Null(Resolve(_persistent + "/../package/shipped.txt", SandboxPaths.Access.Write));
        Assert.Null(Resolve("link", SandboxPaths.Access.Read));
        // The folder "missing" does not exist, yet the dots after it still count: the path ends in
        // the outside folder.
        Assert.Null(Resolve("missing/../../outside/secret.txt", SandboxPaths.Access.Read));
        // The name persistentx begins with the same letters as the root but is a sibling folder,
        // so comparing plain string prefixes would let it through.
        Assert.Null(Resolve(_persistent + "x/file", SandboxPaths.Access.Write));
        // a dangling link would be created through
        File.CreateSymbolicLink(Path.Combine(_persistent, "dangling"), Path.Combine(_outside, "made.txt"));
        Assert.Null(Resolve("dangling", SandboxPaths.Access.Write));
    }
}
