/*
 * Drives the enum conversions directly on a host's Lua stack, with no script in between: ArgReader
 * turns a stack value into an enum and ResultPusher turns it back into a Lua number. One test
 * sends integers through enums of six underlying types and back, the other reads a float and a
 * string. The enums have no members, so just the width and sign of the underlying type decide the
 * result.
 */
using Client.Lua;

namespace App.Tests.Lua;

/// <summary>Enums cross as numbers in both directions as the numeric conversions take them, whatever their underlying type.</summary>
[Collection("App")]
public sealed class EnumArgumentTests : IDisposable
{
    public enum S8 : sbyte { }
    public enum U8 : byte { }
    public enum S16 : short { }
    public enum U32 : uint { }
    public enum S64 : long { }
    public enum U64 : ulong { }

    readonly LuaHost _host = new();

    public void Dispose() => _host.Dispose();

    // a number read into the enum, then pushed back
    long RoundTrip<T>(long n)
    {
        var L = _host.MainState;
        L.PushInteger(n);
        Assert.True(ArgReader<T>.TryRead(_host, L, -1, out var v));
        L.Pop(1);
        ResultPusher<T>.Push(_host, L, v);
        long back = L.ToInteger(-1);
        L.Pop(1);
        return back;
    }

    [Theory]
    [InlineData("S8", 5L, 5L)]
    [InlineData("S8", 255L, -1L)]
    [InlineData("S8", -129L, 127L)]
    [InlineData("U8", -1L, 255L)]
    [InlineData("U8", 256L, 0L)]
    [InlineData("S16", 40000L, -25536L)]
    [InlineData("U32", -1L, 4294967295L)]
    [InlineData("U32", 4294967296L + 7, 7L)]
    [InlineData("S64", long.MinValue, long.MinValue)]
    [InlineData("U64", -1L, -1L)]
    [InlineData("U64", long.MaxValue, long.MaxValue)]
    public void ANumberBecomesTheEnumValueTheConversionGivesAndComesBackExtendedByItsSign(string kind, long n, long expected)
    {
        // Narrowing keeps the low bits: for S16, 40000 - 65536 = -25536, and for U8, -1 becomes
        // 255. U64 gives -1 back for -1, because a Lua integer is signed 64-bit.
        long back = kind switch
        {
            "S8" => RoundTrip<S8>(n),
            "U8" => RoundTrip<U8>(n),
            "S16" => RoundTrip<S16>(n),
            "U32" => RoundTrip<U32>(n),
            "S64" => RoundTrip<S64>(n),
            _ => RoundTrip<U64>(n),
        };
        Assert.Equal(expected, back);
    }

    [Fact]
    public void AFloatRoundsHalfToEvenAndAStringIsRefused()
    {
        var L = _host.MainState;
        L.PushNumber(2.5);
        Assert.True(ArgReader<S16>.TryRead(_host, L, -1, out var v));
        // 2.5 is a tie between 2 and 3 and goes to the even one.
        Assert.Equal(2, (short)v);
        L.PushString("1");
        Assert.False(ArgReader<S16>.TryRead(_host, L, -1, out _));
        L.SetTop(0);
    }
}
