/*
 * Runs Lua snippets through a small Lua function, Case, loaded unchanged into two interpreters.
 * The constructor loads it, Bare and Host each call it with the snippet as text, and the theory
 * compares the two strings that come back. No expected value is written down, so a new case is one
 * line of Lua, and a snippet that raises an error is as valid a case as one that returns values.
 * xUnit builds a new instance for each case, so globals or metatables changed by one snippet don't
 * reach the next.
 */
using Client.Lua;

namespace App.Tests.Lua;

/// <summary>
/// The host's pattern functions give what Lua's own give: every case runs in the host and in a bare Lua state with
/// the C string library, and the results (or error messages, without their position) must agree.
/// </summary>
public sealed class PatternTests : IDisposable
{
    /// <summary>
    /// Case compiles the snippet as a chunk whose one argument is collect, runs it under pcall, and
    /// lets ser flatten the outcome: the pcall flag, then type and text of each value. table.pack
    /// keeps n, so nil results still count, and math.type tells 4 from 4.0. ('hello'):find('l', -2)
    /// starts at position 4 and gives true|integer|4|integer|4. collect calls an iterator until its
    /// first value is nil and adds a semicolon after each match, so matches a and b become a,;,b,;.
    /// </summary>
    const string Harness = """
        local function ser(ok, ...)
          local t = table.pack(...)
          local out = { tostring(ok) }
          for i = 1, t.n do
            local v = t[i]
            if not ok and type(v) == "string" then v = v:gsub("^[^\n]-:%d+: ", "") end
            out[#out + 1] = math.type(v) or type(v)
            -- a table's identity differs from state to state
            if type(v) ~= "table" then out[#out + 1] = tostring(v) end
          end
          return table.concat(out, "|")
        end
        function Case(code)
          local f = assert(load("local collect = ... return " .. code, "=case"))
          local function collect(it, ...)
            local all = {}
            while true do
              local r = table.pack(it(...))
              if r[1] == nil then break end
              for i = 1, r.n do all[#all + 1] = tostring(r[i]) end
              all[#all + 1] = ";"
            end
            return table.concat(all, ",")
          end
          return ser(pcall(f, collect))
        end
        """;

    readonly LuaHost _host = new();
    readonly KeraLua.Lua _bare = new();

    public PatternTests()
    {
        _host.DoString(Harness, "=harness");
        _bare.OpenLibs();
        // KeraLua's DoString returns true on failure and leaves the message on top of the stack.
        // Throwing here keeps a harness that didn't load from showing up as puzzling case results.
        if (_bare.DoString(Harness)) throw new InvalidOperationException(_bare.ToString(-1));
    }

    public void Dispose()
    {
        _host.Dispose();
        _bare.Dispose();
    }

    /// <summary>
    /// Works on the raw stack: function, then argument, then a protected call with one argument,
    /// one result and no message handler. Errors inside the snippet are already caught by Case, so
    /// a status other than OK means the harness itself failed; the text returned then can't match a
    /// normal result.
    /// </summary>
    string Bare(string code)
    {
        _bare.GetGlobal("Case");
        _bare.PushString(code);
        if (_bare.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) return "harness failed: " + _bare.ToString(-1);
        var r = _bare.ToString(-1);
        // The result is read before it is popped, and the pop leaves the stack as it was before
        // the call.
        _bare.Pop(1);
        return r;
    }

    /// <summary>
    /// Takes the same path through the host's own API. Case has to be a global for this lookup and
    /// for GetGlobal in Bare; a null function or result ends the test with an exception, not a
    /// match.
    /// </summary>
    string Host(string code) => (string)(_host.GetFunction("Case")!.Call(code)![0]!);

    /// <summary>
    /// Each string passes through C# first and Lua second, so a doubled backslash reaches Lua as
    /// one: '\\0a\\0' becomes a NUL, the letter a and another NUL. Iterators must be wrapped in
    /// collect, or ser would print a function's address, which differs between states. An error
    /// raised with a table compares as false|table, without its identity.
    /// </summary>
    [Theory]
    // find: plain and pattern, init in and out of range, anchors, captures, positions
    [InlineData("('hello world'):find('o w')")]
    [InlineData("('hello world'):find('o', 6)")]
    [InlineData("('hello'):find('l', -2)")]
    [InlineData("('hello'):find('l', -100)")]
    [InlineData("('hello'):find('', 10)")]
    [InlineData("('hello'):find('', 6)")]
    [InlineData("('a.b'):find('.', 1, true)")]
    [InlineData("('a+b'):find('+', 1, true)")]
    [InlineData("('abc'):find('b', 0)")]
    [InlineData("('key = value'):find('^(%w+)%s*=%s*(%w+)$')")]
    [InlineData("('  trim  '):match('^%s*(.-)%s*$')")]
    [InlineData("('x = 1, y = 22'):match('(%a)%s*=%s*(%d+)', 5)")]
    [InlineData("('hello'):match('()ll()')")]
    [InlineData("('hello'):find('()')")]
    [InlineData("('THE (quick) fox'):find('%((%a+)%)')")]
    [InlineData("('f(a(b)c)d'):match('%b()')")]
    [InlineData("('THE quick'):match('%f[%a]%a+', 4)")]
    [InlineData("('aaa'):match('^(a*)%1$')")]
    [InlineData("('abab'):match('(ab)%1')")]
    [InlineData("('[x]'):match('[%[%]]')")]
    [InlineData("('a-z'):match('[a%-z]+')")]
    [InlineData("('09af'):match('[^%X]+')")]
    [InlineData("('x^y'):match('[%^]')")]
    [InlineData("('x]y'):match('[]]')")]
    [InlineData("('\\0a\\0'):find('%z')")]
    [InlineData("('\\0a\\0'):find('\\0a')")]
    [InlineData("('caf\\195\\169'):match('%a+')")]
    [InlineData("('Tab\\there'):match('%c')")]
    [InlineData("('a,b;c'):match('%p')")]
    [InlineData("('MiXeD'):match('%u%l%U')")]
    [InlineData("('end$'):match('d$')")]
    [InlineData("('a$b'):match('a$b')")]
    [InlineData("(12345):find(34)")]
    [InlineData("string.find('abc', 'b', 2.0)")]
    [InlineData("('aaab'):match('a-b')")]
    [InlineData("('aaab'):match('a?a?b')")]
    [InlineData("('ab'):match('a+?')")]
    // errors, with Lua's own messages
    [InlineData("('x'):find('%')")]
    [InlineData("('x'):find('[a')")]
    [InlineData("('x'):find('(x')")]
    [InlineData("('x'):find('x)')")]
    [InlineData("('x'):find('%1')")]
    [InlineData("('x'):find('%f')")]
    [InlineData("('x'):find('%b')")]
    [InlineData("('x'):find(('(x)'):rep(33))")]
    [InlineData("string.find(nil, 'x')")]
    [InlineData("string.find('x', {})")]
    [InlineData("string.find('x', 'x', 1.5)")]
    [InlineData("string.find('x', 'x', 'a')")]
    [InlineData("('x'):match()")]
    [InlineData("string.rep('x', 3, ', ')")]
    [InlineData("string.rep('', 3, '')")]
    [InlineData("string.rep('', -1)")]
    [InlineData("string.rep('', 'n')")]
    // gmatch
    [InlineData("collect(('one two  three'):gmatch('%a+'))")]
    [InlineData("collect(('k1=v1, k2=v2'):gmatch('(%w+)=(%w+)'))")]
    [InlineData("collect(('abc'):gmatch(''))")]
    [InlineData("collect(('abc'):gmatch('()'))")]
    [InlineData("collect(('hello world from lua'):gmatch('%a+', 7))")]
    [InlineData("collect(('^a^a'):gmatch('^a'))")]
    [InlineData("collect(('aaa'):gmatch('a*'))")]
    [InlineData("collect(string.gmatch('x', '%'))")]
    // gsub with every kind of replacement
    [InlineData("('hello world'):gsub('o', '0')")]
    [InlineData("('hello world'):gsub('o', '0', 1)")]
    [InlineData("('hello world'):gsub('(o)', '[%1%1]')")]
    [InlineData("('hello'):gsub('', '-')")]
    [InlineData("('hello'):gsub('l*', 'L')")]
    [InlineData("('abc'):gsub('%w', '%0%0')")]
    [InlineData("('abc'):gsub('%w', '%%')")]
    [InlineData("('abc'):gsub('()b', '%1')")]
    [InlineData("('abc'):gsub('b', '%2')")]
    [InlineData("('abc'):gsub('b', '%z')")]
    [InlineData("('abc'):gsub('b', '%')")]
    [InlineData("('abc'):gsub('b', 7)")]
    [InlineData("('abc'):gsub('b', true)")]
    [InlineData("('$name is $age'):gsub('%$(%w+)', { name = 'Ann', age = 7 })")]
    [InlineData("('$name is $x'):gsub('%$(%w+)', { name = 'Ann' })")]
    [InlineData("('$name'):gsub('%$(%w+)', { name = {} })")]
    [InlineData("('$a $b'):gsub('%$(%w+)', setmetatable({}, { __index = function(t, k) return k:upper() end }))")]
    [InlineData("('abc'):gsub('%w', function(c) return c:byte() end)")]
    [InlineData("('abc'):gsub('(%w)', function(c) if c == 'b' then return false end return '<' .. c .. '>' end)")]
    [InlineData("('k=v'):gsub('(%w)=(%w)', function(k, v) return v .. '=' .. k end)")]
    [InlineData("('abc'):gsub('b', function() error('inside') end)")]
    [InlineData("('abc'):gsub('b', function() error({}) end)")]
    [InlineData("('abc'):gsub('^a', 'A')")]
    [InlineData("('abc'):gsub('^b', 'B')")]
    [InlineData("('x'):gsub('x', 'y', -1)")]
    [InlineData("('x'):gsub('x', 'y', 1.5)")]
    public void AgreesWithLuasOwnStringLibrary(string code)
    {
        // The C library's answer is passed as the expected side, so a failure report shows the
        // host's answer as the actual one.
        Assert.Equal(Bare(code), Host(code));
    }
}
