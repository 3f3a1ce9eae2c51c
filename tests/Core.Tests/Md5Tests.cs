using System.Security.Cryptography;
using Client.Core;

namespace Core.Tests;

public sealed class Md5Tests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));

    public Md5Tests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("abc", "90150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f0b24e980998ecf8427e")]
    public void CatalogueFormWritesEachByteWithoutLeadingZero(string iContent, string iExpected)
    {
        var path = Path.Combine(_dir, "f.bin");
        File.WriteAllText(path, iContent);
        Assert.Equal(iExpected, UtilsIo.GetMd5ByFilePath(path));
    }

    [Fact]
    public void ByteBelowSixteenGivesOneDigitAndTheUsualFormKeepsTwo()
    {
        // Find a small content whose digest has a byte below 0x10.
        byte[] content = Array.Empty<byte>();
        byte[] digest = Array.Empty<byte>();
        for (var i = 0; i < 1000; i++)
        {
            content = BitConverter.GetBytes(i);
            digest = MD5.HashData(content);
            if (digest.Any(b => b < 0x10 && b > 0))
            {
                break;
            }
        }
        var path = Path.Combine(_dir, "low.bin");
        File.WriteAllBytes(path, content);

        var expected = string.Concat(digest.Select(b => b.ToString("x", System.Globalization.CultureInfo.InvariantCulture)));
        var text = UtilsIo.GetMd5ByFilePath(path)!;
        Assert.Equal(expected, text);
        Assert.True(text.Length < 32);
        Assert.Equal(32, UtilsIo.GetMd5HexByText("abc").Length);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", UtilsIo.GetMd5HexByText("abc"));
    }
}
