/*
 * Runs the script-side string.find, match, gmatch and gsub over raw Lua string bytes. Install puts
 * the four functions into the string table; a call then rents a State from a per-thread pool,
 * points it at subject and pattern with Prepare, and calls Match at successive subject positions,
 * with Reset before each attempt. Captures live in the State and go from there to the Lua stack,
 * or into gsub's Output buffer. Failures inside travel as exceptions, which the entry points turn
 * into error results, and finally blocks give the State back. The byte pointers are borrowed from
 * Lua, so the strings must stay on the stack or in upvalues meanwhile.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// string.find, string.match, string.gmatch and string.gsub with Lua 5.4's own pattern rules and messages, in
/// managed code that checks the running call's time cap as it goes: the C matcher can backtrack for longer than
/// any cap inside one call, where no hook reaches it. Results are pushed straight from the subject's bytes.
/// </summary>
static unsafe class LuaPatterns
{
    /// <summary>
    /// MaxCaptures sizes the two capture arrays in State, so StartCapture must refuse a further
    /// one. MaxCalls bounds how deep Match may recurse, which keeps a hostile or huge pattern from
    /// exhausting the thread's stack.
    /// </summary>
    const int MaxCaptures = 32, MaxCalls = 200;
    /// <summary>
    /// Markers stored in CapLen in place of a length. Both are negative, so they cannot be confused
    /// with a real capture length, which is zero or more.
    /// </summary>
    const long CapUnfinished = -1, CapPosition = -2;
    // steps between two looks at the clock; one step is a few byte compares
    const int StepsPerCheck = 4096;
    /// <summary>
    /// Type codes as lua_type returns them; they must agree with the native library's numbering.
    /// </summary>
    const int LuaTNumber = 3, LuaTString = 4, LuaTTable = 5, LuaTFunction = 6;

    [DllImport("lua54")] static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport("lua54")] static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// SuppressGCTransition skips the switch that lets the garbage collector run during a native
    /// call, so it suits only short calls that neither block nor call back into managed code. The
    /// imports without it here can allocate inside Lua.
    /// </summary>
    [DllImport("lua54"), SuppressGCTransition] static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport("lua54"), SuppressGCTransition] static extern void lua_settop(IntPtr L, int idx);
    [DllImport("lua54"), SuppressGCTransition] static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport("lua54"), SuppressGCTransition] static extern int lua_rawget(IntPtr L, int idx);
    [DllImport("lua54"), SuppressGCTransition] static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport("lua54")] static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>The call ran past its cap (or a stop came) inside the matcher.</summary>
    sealed class Overdue(string reason) : Exception(reason);

    /// <summary>A pattern error, raised to the script as Lua's own message.</summary>
    sealed class PatternError(string message) : Exception(message);

    /// <summary>
    /// The matcher's working set for one call. Positions are zero-based long offsets into Src and
    /// P, and -1 stands for no match. Instances are reused, so Prepare and Reset must both run
    /// before Match.
    /// </summary>
    sealed class State
    {
        public LuaHost Host = null!;
        public byte* Src, P;
        public long SrcLen, PLen;
        /// <summary>
        /// Depth counts down the nested Match calls still allowed, Level is the number of captures
        /// opened so far, and Steps counts down to the next look at the clock.
        /// </summary>
        public int Depth, Level, Steps;
        public readonly long[] CapInit = new long[MaxCaptures], CapLen = new long[MaxCaptures];

        /// <summary>
        /// Must run before each attempt: a failed or aborted one may leave captures behind. Steps
        /// is left alone on purpose, because many short attempts would otherwise restart the
        /// countdown and the time cap would not be looked at.
        /// </summary>
        public void Reset()
        {
            Level = 0;
            Depth = MaxCalls;
        }

        /// <summary>
        /// Called wherever matching work can repeat. The host is asked on the 4096th step, and a
        /// reason from it unwinds the whole recursion as Overdue.
        /// </summary>
        public void Step()
        {
            if (--Steps > 0) return;
            Steps = StepsPerCheck;
            if (Host.OverdueReason() is { } reason) throw new Overdue(reason);
        }

        /// <summary>
        /// Reading past the end gives 0, so lookahead needs no bounds check. A real zero byte looks
        /// the same, so code that must tell the two apart compares the index with PLen or SrcLen as
        /// well.
        /// </summary>
        byte PAt(long i) => i < PLen ? P[i] : (byte)0;
        byte SAt(long i) => i < SrcLen ? Src[i] : (byte)0;

        /// <summary>
        /// Returns the index just after the single-character class starting at p, which is where a
        /// suffix such as * would stand. It also rejects classes that are cut off, so the matching
        /// methods can rely on a closed bracket.
        /// </summary>
        long ClassEnd(long p)
        {
            switch (PAt(p++))
            {
                case (byte)'%':
                    if (p >= PLen) throw new PatternError("malformed pattern (ends with '%')");
                    return p + 1;
                case (byte)'[':
                    if (PAt(p) == '^') p++;
                    // The body runs before the first test for ']', so a ']' right after '[' or
                    // '[^' is a member and not the end. For "[]a]" the index goes 1, 2, 3, stops
                    // at the last ']' and 4 is returned.
                    do
                    {
                        if (p >= PLen) throw new PatternError("malformed pattern (missing ']')");
                        // An escaped character is skipped with its '%', so "%]" does not close the
                        // set.
                        if (PAt(p++) == '%' && p < PLen) p++;
                    } while (PAt(p) != ']');
                    return p + 1;
                default:
                    return p;
            }
        }

        // the C locale's classes
        static bool MatchClass(int c, int cl)
        {
            bool res;
            // Setting bit 0x20 folds the class letter to lower case, so one case serves both
            // forms. The unsigned comparisons below test a range in one go: a value under the
            // lower bound wraps to a huge number and fails.
            switch (cl | 0x20)
            {
                case 'a': res = (uint)((c | 0x20) - 'a') < 26; break;
                case 'c': res = c < 32 || c == 127; break;
                case 'd': res = (uint)(c - '0') < 10; break;
                case 'g': res = c > 32 && c < 127; break;
                case 'l': res = (uint)(c - 'a') < 26; break;
                case 'p': res = c > 32 && c < 127 && !((uint)((c | 0x20) - 'a') < 26) && !((uint)(c - '0') < 10); break;
                case 's': res = c == ' ' || (uint)(c - '\t') < 5; break;
                case 'u': res = (uint)(c - 'A') < 26; break;
                case 'w': res = (uint)((c | 0x20) - 'a') < 26 || (uint)(c - '0') < 10; break;
                case 'x': res = (uint)(c - '0') < 10 || (uint)((c | 0x20) - 'a') < 6; break;
                case 'z': res = c == 0; break;
                // Not a class letter, so the escape stands for the character itself: "%." matches
                // just a dot. Returning here also skips the negation below.
                default: return cl == c;
            }
            // only letters have a case: 'A' to 'Z' negate
            if ((uint)(cl - 'A') < 26) res = !res;
            return res;
        }

        /// <summary>
        /// Tests c against the set whose '[' is at p and whose closing ']' is at ec. A hit returns
        /// sig, which is false for a "[^" set, and running out of members returns the opposite.
        /// </summary>
        bool MatchBracketClass(int c, long p, long ec)
        {
            bool sig = true;
            if (PAt(p + 1) == '^')
            {
                sig = false;
                p++;
            }
            while (++p < ec)
            {
                if (PAt(p) == '%')
                {
                    p++;
                    // Classes inside a set keep their own negation, so "[%D]" accepts non-digits
                    // independently of a leading '^'.
                    if (MatchClass(c, PAt(p))) return sig;
                }
                else if (PAt(p + 1) == '-' && p + 2 < ec)
                {
                    // A range needs a character on both sides of the '-' before ec. In "[a-]" the
                    // '-' is at 2 and ec is 3, so p + 2 < ec fails and both characters are taken
                    // literally.
                    p += 2;
                    if (PAt(p - 2) <= c && c <= PAt(p)) return sig;
                }
                else if (PAt(p) == c) return sig;
            }
            return !sig;
        }

        /// <summary>
        /// Whether the one byte at s fits the class from p to ep. At the end of the subject it is
        /// false for every class, which is also what ends the loop in MaxExpand.
        /// </summary>
        bool SingleMatch(long s, long p, long ep)
        {
            if (s >= SrcLen) return false;
            int c = Src[s];
            switch (PAt(p))
            {
                case (byte)'.': return true;
                case (byte)'%': return MatchClass(c, PAt(p + 1));
                case (byte)'[': return MatchBracketClass(c, p, ep - 1);
                default: return PAt(p) == c;
            }
        }

        /// <summary>
        /// Handles %b, with p at the first of its two delimiter characters. The result is the index
        /// after the closing one: "%b()" on "(a(b)c)" counts 1, 2, 1, 0 and returns 7.
        /// </summary>
        long MatchBalance(long s, long p)
        {
            if (p >= PLen - 1) throw new PatternError("malformed pattern (missing arguments to '%b')");
            // The length test matters when the delimiter is a zero byte, as SAt also gives 0 at
            // the end of the subject.
            if (SAt(s) != PAt(p) || s >= SrcLen) return -1;
            byte b = PAt(p), e = PAt(p + 1);
            int cont = 1;
            while (++s < SrcLen)
            {
                Step();
                // The closing character is tested first, so with two equal delimiters, as in %b'',
                // the next occurrence closes instead of nesting.
                if (Src[s] == e)
                {
                    if (--cont == 0) return s + 1;
                }
                else if (Src[s] == b) cont++;
            }
            return -1;
        }

        /// <summary>
        /// Greedy repetition: counts how many bytes fit, then tries the rest of the pattern after
        /// ep's suffix from the longest run down to none. For '+' the caller has already consumed
        /// one byte, so zero further ones are acceptable.
        /// </summary>
        long MaxExpand(long s, long p, long ep)
        {
            long i = 0;
            while (SingleMatch(s + i, p, ep))
            {
                i++;
                Step();
            }
            while (i >= 0)
            {
                long res = Match(s + i, ep + 1);
                if (res >= 0) return res;
                i--;
            }
            return -1;
        }

        /// <summary>
        /// Lazy repetition: the rest of the pattern is tried first, and one more byte is taken only
        /// when that fails. It gives up at the first byte outside the class.
        /// </summary>
        long MinExpand(long s, long p, long ep)
        {
            while (true)
            {
                long res = Match(s, ep + 1);
                if (res >= 0) return res;
                if (SingleMatch(s, p, ep)) s++;
                else return -1;
            }
        }

        /// <summary>
        /// Opens a capture and matches the rest of the pattern inside this call, so a failure can
        /// drop the capture again before the caller tries another way. A "()" capture arrives with
        /// CapPosition as its length and needs no closing.
        /// </summary>
        long StartCapture(long s, long p, long what)
        {
            int level = Level;
            if (level >= MaxCaptures) throw new PatternError("too many captures");
            CapInit[level] = s;
            CapLen[level] = what;
            Level = level + 1;
            long res = Match(s, p);
            if (res < 0) Level--;
            return res;
        }

        /// <summary>
        /// Closes the innermost open capture, then matches the rest. On failure the capture is
        /// marked open again, since backtracking may close it at a different position.
        /// </summary>
        long EndCapture(long s, long p)
        {
            int l = CaptureToClose();
            CapLen[l] = s - CapInit[l];
            long res = Match(s, p);
            if (res < 0) CapLen[l] = CapUnfinished;
            return res;
        }

        /// <summary>
        /// Searches from the newest capture down, so nested parentheses close inside out. Closed
        /// and position captures are passed over; a ')' with nothing open is a pattern error.
        /// </summary>
        int CaptureToClose()
        {
            for (int level = Level - 1; level >= 0; level--)
                if (CapLen[level] == CapUnfinished) return level;
            throw new PatternError("invalid pattern capture");
        }

        int CheckCapture(int l)
        {
            // Turns the digit character into a zero-based index: '1' becomes 0. "%0" becomes -1
            // and is refused, and adding 1 again in the message shows the script's own number.
            l -= '1';
            if (l < 0 || l >= Level || CapLen[l] == CapUnfinished) throw new PatternError("invalid capture index %" + (l + 1));
            return l;
        }

        /// <summary>
        /// A back reference: the subject at s must repeat the captured bytes exactly. With "(%a)%1"
        /// on "aa", capture 0 has length 1, the byte at 1 equals it, and 2 is returned.
        /// </summary>
        long MatchCapture(long s, int l)
        {
            l = CheckCapture(l);
            long len = CapLen[l];
            if (SrcLen - s >= len && new ReadOnlySpan<byte>(Src + CapInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(Src + s, (int)len)))
                return s + len;
            return -1;
        }

        /// <summary>Lua's match: the end of the match of pattern[p..] at subject[s..], or -1.</summary>
        public long Match(long s, long p)
        {
            // Each nested call uses one unit and gets it back at done. An exception skips that,
            // which is harmless because Reset sets Depth anew before the next attempt. Simple
            // items advance in the loop below without recursion, so long literal patterns do not
            // use up the depth.
            if (Depth-- == 0) throw new PatternError("pattern too complex");
            Step();
            while (true)
            {
                if (p == PLen) break;
                switch (PAt(p))
                {
                    case (byte)'(':
                        // The capture methods match everything that follows themselves, so s is
                        // already the final result and the loop must be left.
                        s = PAt(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                        goto done;
                    case (byte)')':
                        s = EndCapture(s, p + 1);
                        goto done;
                    // A '$' anchors only as the last pattern character; elsewhere it falls through
                    // and is matched literally.
                    case (byte)'$' when p + 1 == PLen:
                        s = s == SrcLen ? s : -1;
                        goto done;
                    case (byte)'%':
                        switch (PAt(p + 1))
                        {
                            case (byte)'b':
                                s = MatchBalance(s, p + 2);
                                if (s >= 0)
                                {
                                    p += 4;
                                    Step();
                                    continue;
                                }
                                goto done;
                            case (byte)'f':
                            {
                                p += 2;
                                if (PAt(p) != '[') throw new PatternError("missing '[' after '%f' in pattern");
                                long ep = ClassEnd(p);
                                // The frontier looks at the bytes on either side of s and consumes
                                // nothing. Both edges of the subject count as a zero byte, so
                                // "%f[%w]" matches at 0 in "cat" and "%f[%W]" at 3.
                                int previous = s == 0 ? 0 : Src[s - 1];
                                if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(SAt(s), p, ep - 1))
                                {
                                    p = ep;
                                    continue;
                                }
                                s = -1;
                                goto done;
                            }
                            case >= (byte)'0' and <= (byte)'9':
                                s = MatchCapture(s, PAt(p + 1));
                                if (s >= 0)
                                {
                                    p += 2;
                                    continue;
                                }
                                goto done;
                        }
                        // Other escapes, such as %d or %., are ordinary single-character classes
                        // and go on to the code below.
                        break;
                }
                // a single-char class with an optional suffix
                long epc = ClassEnd(p);
                byte suffix = PAt(epc);
                if (!SingleMatch(s, p, epc))
                {
                    // These suffixes accept zero repetitions, so a byte that does not fit just
                    // moves the pattern past the suffix while s stays.
                    if (suffix is (byte)'*' or (byte)'?' or (byte)'-')
                    {
                        p = epc + 1;
                        continue;
                    }
                    s = -1;
                    goto done;
                }
                switch (suffix)
                {
                    case (byte)'?':
                    {
                        // Tries with the byte first; if the rest then fails, the loop goes on as
                        // though the optional item were absent.
                        long res = Match(s + 1, epc + 1);
                        if (res >= 0)
                        {
                            s = res;
                            goto done;
                        }
                        p = epc + 1;
                        continue;
                    }
                    case (byte)'+':
                        s = MaxExpand(s + 1, p, epc);
                        goto done;
                    case (byte)'*':
                        s = MaxExpand(s, p, epc);
                        goto done;
                    case (byte)'-':
                        s = MinExpand(s, p, epc);
                        goto done;
                    // No suffix: take exactly one byte and let the character at epc start the next
                    // item.
                    default:
                        s++;
                        p = epc;
                        Step();
                        continue;
                }
            }
            done:
            Depth++;
            return s;
        }

        /// <summary>Capture i as Lua gives it: pushed (string or position), or the whole match when there is none.</summary>
        public void PushCapture(IntPtr L, int i, long s, long e)
        {
            if (i >= Level)
            {
                // Without captures, index 0 stands for the whole match, which is why "%1" works in
                // a gsub replacement for a pattern that has none.
                if (i != 0) throw new PatternError("invalid capture index %" + (i + 1));
                lua_pushlstring(L, Src + s, (nuint)(e - s));
                return;
            }
            long l = CapLen[i];
            if (l == CapUnfinished) throw new PatternError("unfinished capture");
            // Offsets are zero-based here and script positions start at 1.
            if (l == CapPosition) LuaFast.lua_pushinteger(L, CapInit[i] + 1);
            else lua_pushlstring(L, Src + CapInit[i], (nuint)l);
        }

        /// <summary>Pushes every capture (the whole match when there are none and <paramref name="whole"/>); their count.</summary>
        public int PushCaptures(IntPtr L, long s, long e, bool whole)
        {
            // Find passes whole as false because it has pushed the match's two positions itself; s
            // and e are then not used.
            int n = Level == 0 && whole ? 1 : Level;
            // Room is reserved up front, as pushing past the reserved Lua stack is not checked by
            // the push calls.
            if (lua_checkstack(L, n) == 0) throw new PatternError("too many captures");
            for (int i = 0; i < n; i++) PushCapture(L, i, s, e);
            return n;
        }
    }

    // ---------------------------------------------------------------- the members

    [ThreadStatic] static Stack<State>? _free;

    /// <summary>
    /// The pool is per thread and needs no lock. It is a stack because calls nest: a gsub
    /// replacement function may itself call string.find, which must get a State of its own.
    /// </summary>
    static State Rent(LuaHost host)
    {
        var free = _free ??= new Stack<State>();
        var st = free.Count > 0 ? free.Pop() : new State();
        st.Host = host;
        st.Steps = StepsPerCheck;
        return st;
    }

    static void Return(State st)
    {
        // Drops the reference so that a pooled State does not keep a host alive.
        st.Host = null!;
        _free!.Push(st);
    }

    /// <summary>Replaces the string library's pattern functions on a new state (the string metatable's methods too).</summary>
    internal static void Install(LuaHost host)
    {
        var L = host.MainState;
        L.GetGlobal("string");
        host.PushMemberFunction(host.AddMember(static (h, S) => Find(h, S, find: true)));
        L.SetField(-2, "find");
        host.PushMemberFunction(host.AddMember(static (h, S) => Find(h, S, find: false)));
        L.SetField(-2, "match");
        // The iterator step is registered once, and its id is captured by the gmatch member, which
        // builds a closure around it for each call.
        int step = host.AddMember(GmatchStep);
        host.PushMemberFunction(host.AddMember((h, S) => Gmatch(h, S, step)));
        L.SetField(-2, "gmatch");
        host.PushMemberFunction(host.AddMember(Gsub));
        L.SetField(-2, "gsub");
        L.Pop(1);
    }

    /// <summary>
    /// Serves both find and match, which differ in the plain search and in what is pushed: find
    /// gives start and end before the captures, match gives just the captures or the whole match.
    /// </summary>
    static int Find(LuaHost h, KeraLua.Lua lua, bool find)
    {
        IntPtr L = lua.Handle;
        string fn = find ? "find" : "match";
        var st = Rent(h);
        try
        {
            var s = CheckString(L, 1, fn, out long ls);
            var p = CheckString(L, 2, fn, out long lp);
            // Becomes a zero-based offset. An init equal to the length is allowed, as an empty
            // pattern can still match at the end; beyond it the answer is nil.
            long init = PosRelat(OptInteger(L, 3, 1, fn), ls) - 1;
            if (init > ls)
            {
                LuaFast.lua_pushnil(L);
                return 1;
            }
            if (find && (LuaFast.lua_toboolean(L, 4) != 0 || NoSpecials(p, lp)))
            {
                long at = PlainFind(st, s + init, ls - init, p, lp);
                if (at < 0)
                {
                    LuaFast.lua_pushnil(L);
                    return 1;
                }
                // The end position is inclusive. Finding "l" in "hello" gives at = 2 and so 3, 3;
                // an empty needle at the start gives 1, 0.
                LuaFast.lua_pushinteger(L, init + at + 1);
                LuaFast.lua_pushinteger(L, init + at + lp);
                return 2;
            }
            bool anchor = lp > 0 && p[0] == '^';
            // The '^' is cut off here because Match would treat it as a literal; anchoring is done
            // by trying a single position.
            Prepare(st, s, ls, anchor ? p + 1 : p, anchor ? lp - 1 : lp);
            long s1 = init;
            do
            {
                st.Reset();
                long e = st.Match(s1, 0);
                if (e >= 0)
                {
                    if (!find) return st.PushCaptures(L, s1, e, whole: true);
                    LuaFast.lua_pushinteger(L, s1 + 1);
                    // e is the zero-based index after the match, which equals the one-based index
                    // of its last byte, so nothing is added.
                    LuaFast.lua_pushinteger(L, e);
                    return st.PushCaptures(L, 0, 0, whole: false) + 2;
                }
            } while (s1++ < ls && !anchor);
            LuaFast.lua_pushnil(L);
            return 1;
        }
        catch (Exception e) when (e is Overdue or PatternError or LuaArgumentException)
        {
            return LuaHost.PushErrorResult(lua, e.Message);
        }
        finally
        {
            Return(st);
        }
    }

    // string.gmatch(s, pattern [, init]): an iterator closure keeping the subject, the pattern, where to go on from
    // and the end of the last match in its upvalues, as Lua's own does
    static int Gmatch(LuaHost h, KeraLua.Lua lua, int stepMember)
    {
        IntPtr L = lua.Handle;
        long init;
        try
        {
            CheckString(L, 1, "gmatch", out long ls);
            CheckString(L, 2, "gmatch", out _);
            init = PosRelat(OptInteger(L, 3, 1, "gmatch"), ls) - 1;
            // Puts the start past the end, so the loop in GmatchStep does not run and the iterator
            // finishes on its first call.
            if (init > ls) init = ls + 1;
        }
        catch (LuaArgumentException e)
        {
            return LuaHost.PushErrorResult(lua, e.Message);
        }
        // Drops extra arguments, then lays out the five upvalues in the order GmatchStep reads
        // them: member id, subject, pattern, next position, end of the last match. The -1 equals
        // no possible match end.
        lua_settop(L, 2);
        h.PushMemberId(lua, stepMember);
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        LuaFast.lua_pushinteger(L, init);
        LuaFast.lua_pushinteger(L, -1);
        h.PushDispatchClosure(lua, 5);
        return 1;
    }

    /// <summary>
    /// One turn of the iterator: resumes at the stored position, saves the new one and returns the
    /// captures. The pattern is passed whole, so a leading '^' is an ordinary character here.
    /// </summary>
    static int GmatchStep(LuaHost h, KeraLua.Lua lua)
    {
        IntPtr L = lua.Handle;
        int upS = KeraLua.Lua.UpValueIndex(2), upP = KeraLua.Lua.UpValueIndex(3), upSrc = KeraLua.Lua.UpValueIndex(4), upLast = KeraLua.Lua.UpValueIndex(5);
        nuint ls, lp;
        byte* s = lua_tolstring(L, upS, &ls);
        byte* p = lua_tolstring(L, upP, &lp);
        long src = LuaFast.lua_tointegerx(L, upSrc, null), last = LuaFast.lua_tointegerx(L, upLast, null);
        var st = Rent(h);
        try
        {
            Prepare(st, s, (long)ls, p, (long)lp);
            for (; src <= (long)ls; src++)
            {
                st.Reset();
                long e = st.Match(src, 0);
                // A match ending where the last one ended is skipped, which prevents an empty
                // match right after a full one. For "%w*" on "abc" the first match ends at 3; the
                // empty one at 3 is refused and the iteration ends.
                if (e >= 0 && e != last)
                {
                    LuaFast.lua_pushinteger(L, e);
                    lua_copy(L, -1, upSrc);
                    lua_copy(L, -1, upLast);
                    lua_settop(L, -2);
                    return st.PushCaptures(L, src, e, whole: true);
                }
            }
            // src is now past the end and is stored, so further calls also return nothing.
            LuaFast.lua_pushinteger(L, src);
            lua_copy(L, -1, upSrc);
            lua_settop(L, -2);
            return 0;
        }
        catch (Exception e) when (e is Overdue or PatternError or LuaArgumentException)
        {
            return LuaHost.PushErrorResult(lua, e.Message);
        }
        finally
        {
            Return(st);
        }
    }

    /// <summary>
    /// Walks the subject once, writing replacements and unmatched bytes to buf. Returns the
    /// resulting string and the number of matches, which also counts matches whose replacement left
    /// the text as it was.
    /// </summary>
    static int Gsub(LuaHost h, KeraLua.Lua lua)
    {
        IntPtr L = lua.Handle;
        var st = Rent(h);
        var buf = new Output(h);
        try
        {
            var src0 = CheckString(L, 1, "gsub", out long srcl);
            var p = CheckString(L, 2, "gsub", out long lp);
            int tr = LuaFast.lua_type(L, 3);
            // The default limit is the greatest possible number of matches: one at each byte and
            // one at the end. With a limit of zero or less the loop is skipped and the subject
            // comes back with a count of 0.
            long maxS = OptInteger(L, 4, srcl + 1, "gsub");
            if (tr is not (LuaTNumber or LuaTString or LuaTFunction or LuaTTable))
                throw new LuaArgumentException(ArgMessage(L, 3, "gsub", "string/function/table expected, got " + TypeName(L, 3)));
            bool anchor = lp > 0 && p[0] == '^';
            Prepare(st, src0, srcl, anchor ? p + 1 : p, anchor ? lp - 1 : lp);
            long src = 0, lastMatch = -1, n = 0;
            bool changed = false;
            while (n < maxS)
            {
                st.Reset();
                long e = st.Match(src, 0);
                // Replacing "" by "-" in "abc" shows the two branches: the empty match at 0 adds
                // "-", the repeat at 0 is refused and "a" is copied, and so on to "-a-b-c-" with a
                // count of 4.
                if (e >= 0 && e != lastMatch)
                {
                    n++;
                    changed |= AddValue(h, lua, st, ref buf, src, e, tr);
                    src = lastMatch = e;
                }
                else if (src < srcl) buf.Add(src0 + src++, 1);
                else break;
                if (anchor) break;
            }
            // When nothing was replaced the subject itself is pushed and the buffer's copy is
            // discarded.
            if (!changed) lua_pushvalue(L, 1);
            else
            {
                buf.Add(src0 + src, srcl - src);
                buf.Push(L);
            }
            LuaFast.lua_pushinteger(L, n);
            return 2;
        }
        catch (Exception e) when (e is Overdue or PatternError or LuaArgumentException)
        {
            return LuaHost.PushErrorResult(lua, e.Message);
        }
        catch (CallbackError)
        {
            // the replacement function's own error, as it raised it
            return LuaHost.PushRaisedValue(lua);
        }
        finally
        {
            buf.Dispose();
            Return(st);
        }
    }

    /// <summary>
    /// Carries no message: the catch in Gsub goes back to the Lua state for the raised value, which
    /// need not be a string.
    /// </summary>
    sealed class CallbackError : Exception;

    /// <summary>
    /// Appends the replacement for one match and says whether it replaced anything. buf is passed
    /// by reference because Output is a struct that changes its own fields. The stack is back at
    /// top on normal return, so it does not grow with the number of matches.
    /// </summary>
    static bool AddValue(LuaHost h, KeraLua.Lua lua, State st, ref Output buf, long s, long e, int tr)
    {
        IntPtr L = lua.Handle;
        int top = LuaFast.lua_gettop(L);
        switch (tr)
        {
            case LuaTFunction:
            {
                lua_pushvalue(L, 3);
                int n = st.PushCaptures(L, s, e, whole: true);
                if (h.GuardedPCall(lua, n, 1, 0) != LuaStatus.OK) throw new CallbackError();
                break;
            }
            case LuaTTable:
            {
                if (lua_getmetatable(L, 3) != 0)
                {
                    // an __index may run script code: under a protected call
                    lua_settop(L, top);
                    // The key is the first capture, or the whole match if there is none, just as
                    // in the raw lookup below.
                    h.PushIndexer(lua);
                    lua_pushvalue(L, 3);
                    st.PushCapture(L, 0, s, e);
                    if (h.GuardedPCall(lua, 2, 1, 0) != LuaStatus.OK) throw new CallbackError();
                }
                else
                {
                    st.PushCapture(L, 0, s, e);
                    lua_rawget(L, 3);
                }
                break;
            }
            default:
                AddString(st, L, ref buf, s, e);
                return true;
        }
        int t = LuaFast.lua_type(L, -1);
        // nil or false from the function or table keeps the matched text and does not count as a
        // change.
        if (t == LuaFast.TNil || (t == LuaFast.TBoolean && LuaFast.lua_toboolean(L, -1) == 0))
        {
            lua_settop(L, top);
            buf.Add(st.Src + s, e - s);
            return false;
        }
        if (t is not (LuaTString or LuaTNumber))
            throw new PatternError("invalid replacement value (a " + TypeName(L, -1) + ")");
        nuint len;
        byte* v = lua_tolstring(L, -1, &len);
        buf.Add(v, (long)len);
        lua_settop(L, top);
        return true;
    }

    // the replacement text with %0 to %9 and %%
    static void AddString(State st, IntPtr L, ref Output buf, long s, long e)
    {
        nuint l;
        byte* news = lua_tolstring(L, 3, &l);
        long len = (long)l;
        for (long i = 0; i < len; i++)
        {
            byte c = news[i];
            if (c != '%')
            {
                buf.Add(news + i, 1);
                continue;
            }
            i++;
            // A '%' at the very end reads as 0 and so ends in the error below.
            byte d = i < len ? news[i] : (byte)0;
            if (d == '%') buf.Add(news + i, 1);
            else if (d == '0') buf.Add(st.Src + s, e - s);
            else if ((uint)(d - '0') < 10)
            {
                int top = LuaFast.lua_gettop(L);
                // The digit is made a zero-based index. Going through the Lua stack lets
                // lua_tolstring turn a position capture into its decimal text.
                st.PushCapture(L, d - '1', s, e);
                nuint cl;
                byte* cv = lua_tolstring(L, -1, &cl);
                buf.Add(cv, (long)cl);
                lua_settop(L, top);
            }
            else throw new PatternError("invalid use of '%' in replacement string");
            st.Step();
        }
    }

    /// <summary>
    /// Stores the pointers without copying, so the State is usable only while both strings are held
    /// by Lua.
    /// </summary>
    static void Prepare(State st, byte* s, long ls, byte* p, long lp)
    {
        st.Src = s;
        st.SrcLen = ls;
        st.P = p;
        st.PLen = lp;
    }

    static bool NoSpecials(byte* p, long lp) => new ReadOnlySpan<byte>(p, checked((int)lp)).IndexOfAny("^$*+?.([%-"u8) < 0;

    // A plain search in windows, so a long one looks at the clock between them; each window's work stays small
    // however long the needle is.
    static long PlainFind(State st, byte* s, long ls, byte* p, long lp)
    {
        // Besides giving the right answer for an empty needle, this keeps the division below from
        // dividing by zero.
        if (lp == 0) return 0;
        if (lp > ls) return -1;
        var needle = new ReadOnlySpan<byte>(p, checked((int)lp));
        // Counts start positions, not bytes: a 1,024-byte needle gives 16,384, and the floor of
        // 4096 applies to very long ones.
        long window = Math.Max(4096, (16L << 20) / lp);
        for (long start = 0; start <= ls - lp; start += window)
        {
            // Neighbouring windows overlap by lp - 1 bytes, so a match lying across a boundary is
            // still found.
            long span = Math.Min(window + lp - 1, ls - start);
            int at = new ReadOnlySpan<byte>(s + start, checked((int)span)).IndexOf(needle);
            if (at >= 0) return start + at;
            if (st.Host.OverdueReason() is { } reason) throw new Overdue(reason);
        }
        return -1;
    }

    // ---------------------------------------------------------------- arguments, as the string library checks them

    static long PosRelat(long pos, long len)
    {
        // Turns a script position into one of at least 1. Negative values count from the end: -1
        // with length 5 gives 5, while -9 is clamped to 1. Values beyond the length pass through
        // for the callers to handle.
        if (pos > 0) return pos;
        if (pos == 0) return 1;
        if (pos < -len) return 1;
        return len + pos + 1;
    }

    /// <summary>
    /// Accepts numbers too: lua_tolstring converts the stack slot in place, so a later push of that
    /// argument gives a string. The pointer holds as long as the value stays on the stack.
    /// </summary>
    static byte* CheckString(IntPtr L, int arg, string fn, out long len)
    {
        int t = LuaFast.lua_type(L, arg);
        if (t is not (LuaTString or LuaTNumber))
            throw new LuaArgumentException(ArgMessage(L, arg, fn, "string expected, got " + TypeName(L, arg)));
        nuint l;
        byte* p = lua_tolstring(L, arg, &l);
        len = (long)l;
        return p;
    }

    static long OptInteger(IntPtr L, int arg, long def, string fn)
    {
        int t = LuaFast.lua_type(L, arg);
        if (t is LuaFast.TNone or LuaFast.TNil) return def;
        int ok;
        long v = LuaFast.lua_tointegerx(L, arg, &ok);
        if (ok != 0) return v;
        // A number such as 2.5 gets this message; a string that does not convert gets the one
        // below, while "3" is accepted as 3.
        if (t == LuaTNumber) throw new LuaArgumentException(ArgMessage(L, arg, fn, "number has no integer representation"));
        throw new LuaArgumentException(ArgMessage(L, arg, fn, "number expected, got " + TypeName(L, arg)));
    }

    static string TypeName(IntPtr L, int idx)
    {
        int t = LuaFast.lua_type(L, idx);
        return t switch
        {
            LuaFast.TNone => "no value",
            LuaFast.TNil => "nil",
            LuaFast.TBoolean => "boolean",
            LuaFast.TLightUserData => "light userdata",
            LuaTNumber => "number",
            LuaTString => "string",
            LuaTTable => "table",
            LuaTFunction => "function",
            LuaFast.TUserData => "userdata",
            _ => "thread",
        };
    }

    // "bad argument #n to 'name' (...)", with the name the caller used and a method call's self not counted
    static string ArgMessage(IntPtr L, int arg, string fn, string extra)
    {
        string name = fn;
        // In a method call the subject is not counted: s:find() without a pattern fails on
        // argument 2 here and is reported as #1.
        if (LuaHost.CallName(L, 0, out var called, out var how))
        {
            if (how == "method")
            {
                arg--;
                if (arg == 0) return "calling '" + (called ?? fn) + "' on bad self (" + extra + ")";
            }
            name = called ?? fn;
        }
        return "bad argument #" + arg + " to '" + name + "' (" + extra + ")";
    }

    // ---------------------------------------------------------------- gsub's output

    // Grows in pooled arrays; past the state's memory budget it fails as Lua's memory error.
    struct Output(LuaHost host) : IDisposable
    {
        byte[]? _buf;
        long _len;

        public void Add(byte* p, long n)
        {
            if (n <= 0) return;
            if (_buf == null || _len + n > _buf.Length) Grow(_len + n);
            new ReadOnlySpan<byte>(p, (int)n).CopyTo(_buf.AsSpan((int)_len));
            _len += n;
        }

        void Grow(long need)
        {
            // Thrown before anything changes, so the old array is still held and Dispose can
            // return it.
            if (need > Array.MaxLength || !host.HasRoomFor(need)) throw new PatternError("not enough memory");
            // At least doubles the size, starting at 256 bytes, so appending byte by byte does not
            // copy the content each time.
            var next = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(need, (_buf?.Length ?? 128) * 2L)));
            if (_buf != null)
            {
                _buf.AsSpan(0, (int)_len).CopyTo(next);
                ArrayPool<byte>.Shared.Return(_buf);
            }
            _buf = next;
        }

        public void Push(IntPtr L)
        {
            // Nothing was added, as when the whole subject is replaced by an empty string; a valid
            // pointer with length 0 pushes "".
            if (_buf == null)
            {
                byte z = 0;
                lua_pushlstring(L, &z, 0);
                return;
            }
            // The array is pinned only for the call, which is enough because Lua copies the bytes.
            fixed (byte* p = _buf) lua_pushlstring(L, p, (nuint)_len);
        }

        public void Dispose()
        {
            if (_buf != null) ArrayPool<byte>.Shared.Return(_buf);
            // Cleared so that a second Dispose cannot return the same array twice.
            _buf = null;
        }
    }
}
