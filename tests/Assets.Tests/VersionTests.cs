/*
 * Pins how AssetConfigVersion turns text into numbers and back, and how versions compare. The
 * tests are independent of one another: malformed text must decode to null, five parts must
 * survive a round trip, and the operators must take null on either side.
 */
using Client.Assets;

namespace Assets.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.4.5.6")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1.a.0.0.0")]
    [InlineData("1..0.0.0")]
    [InlineData("1.0.0.0.99999999999")]
    public void Malformed_text_decodes_to_no_version(string? iText) => Assert.Null(AssetConfigVersion.Decode(iText));

    [Fact]
    public void Five_parts_round_trip_and_three_parts_keep_unset_codes()
    {
        var v = AssetConfigVersion.Decode("2.0.1.0.17")!;
        Assert.Equal((2, 0, 1, 0, 17), (v.Max, v.Mid, v.Min, v.ShortCode, v.TotalCode));
        Assert.Equal("2.0.1.0.17", v.Version);
        // Three parts decode here because the two codes are passed in; with a code of -1 the
        // version is not valid, so Version hides numbers that ToString still prints.
        var t = AssetConfigVersion.Decode("1.2.3", -1, 9)!;
        Assert.False(t.Valid);
        Assert.Equal("Invalid", t.Version);
        Assert.Equal("1.2.3.-1.9", t.ToString());
        var fresh = new AssetConfigVersion();
        Assert.Equal("Invalid", fresh.Version);
        Assert.Equal("-1.-1.-1.-1.-1", fresh.ToString());
        fresh.Clear();
        Assert.Equal("1.0.0.0.0", fresh.Version);
    }

    [Fact]
    public void Parts_compare_as_numbers_and_null_sorts_first()
    {
        var a = AssetConfigVersion.Decode("1.2.0.0.5")!;
        Assert.True(a < AssetConfigVersion.Decode("1.10.0.0.0"));
        Assert.True(a > AssetConfigVersion.Decode("1.2.0.0.-1"));
        Assert.Equal(1, a.Compare((AssetConfigVersion?)null));
        // By numbers 1.2.3 would be the greater, so the result 1 shows that three-part text counts
        // as no version.
        Assert.Equal(1, a.Compare("1.2.3"));
        Assert.Equal(0, a.Compare("1.2.0.0.5"));
        AssetConfigVersion? n = null, m = null;
        Assert.True(n == m); Assert.False(n != m); Assert.False(n < m); Assert.True(n <= m); Assert.True(n >= m);
        Assert.False(n == a); Assert.True(n < a); Assert.True(n <= a); Assert.False(n >= a);
        Assert.True(a > n); Assert.False(a <= n); Assert.True(a >= n);
    }
}
