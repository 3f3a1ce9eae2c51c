/*
 * Checks the two text forms of an MD5 digest and the store of file codes that avoids hashing an
 * unchanged file again. Expected values are fixed texts or come from MD5.HashData over the same
 * bytes, so the streamed result is measured against a digest taken in one go. Each test gets its
 * own temporary folder from the constructor, and Dispose deletes it with its content.
 */
using System.Security.Cryptography;
using Client.Core;

namespace Core.Tests;

public sealed class Md5Tests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own folder, so no remembered code from another
    /// test can belong to the same path.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));

    public Md5Tests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The digest of "abc" begins with the bytes 90 01 50. Written without leading zeros they read
    /// 90150, so the code has 31 characters, not 32.
    /// </summary>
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
            // Stops at the first digest with a byte from 1 to 15, which is written as one non-zero
            // digit. Without such a byte the length check below could not hold.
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
        // This form keeps both digits of each byte, so the second byte stays 01 and the length is
        // 32.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", UtilsIo.GetMd5HexByText("abc"));
    }

    [Fact]
    public void StreamedCodeOfAFileLongerThanTheBufferMatchesTheWholeDigest()
    {
        var path = Path.Combine(_dir, "big.bin");
        // Two full buffers and a partial one, so the hash has to be carried over several reads and
        // must use only the bytes of the last one.
        var content = new byte[CheckCodes.BufferSize * 2 + 12345];
        new Random(7).NextBytes(content);
        File.WriteAllBytes(path, content);
        Assert.Equal(UtilsIo.ConvertToMd5Text(MD5.HashData(content)), UtilsIo.GetMd5ByFilePath(path));
        // A missing file is reported by a null result and an error text, not by an exception.
        Assert.Null(CheckCodes.Compute(Path.Combine(_dir, "missing.bin"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void RememberedCodeIsReusedUntilSizeOrWriteTimeChanges()
    {
        var path = Path.Combine(_dir, "copy.bundle");
        File.WriteAllText(path, "abc");
        var t0 = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The write time is set by hand because the check depends on it; two quick writes might
        // otherwise get the same time.
        File.SetLastWriteTimeUtc(path, t0);
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", CheckCodes.OfFile(path));

        // A remembered code stands for the file as long as its size and write time do.
        CheckCodes.Remember(path, "remembered");
        Assert.Equal("remembered", CheckCodes.OfFile(path));

        // Same size, new write time: hashed again.
        File.WriteAllText(path, "abd");
        File.SetLastWriteTimeUtc(path, t0.AddSeconds(1));
        // "abd" is as long as "abc", so only the later write time can reveal the change.
        Assert.Equal(UtilsIo.ConvertToMd5Text(MD5.HashData("abd"u8)), CheckCodes.OfFile(path));

        // Same write time, new size: hashed again.
        File.WriteAllText(path, "abcd");
        File.SetLastWriteTimeUtc(path, t0.AddSeconds(1));
        Assert.Equal(UtilsIo.ConvertToMd5Text(MD5.HashData("abcd"u8)), CheckCodes.OfFile(path));

        File.Delete(path);
        // A code is still remembered for this path, but a file that is gone must give null.
        Assert.Null(CheckCodes.OfFile(path));
    }

    [Fact]
    public async Task ConcurrentAsksOfOneFileAgreeAndOffThreadAskGivesTheSame()
    {
        var path = Path.Combine(_dir, "shared.bin");
        var content = new byte[3 * CheckCodes.BufferSize];
        new Random(3).NextBytes(content);
        File.WriteAllBytes(path, content);
        // Drops any remembered code, so the eight simultaneous asks begin without one and the file
        // must be hashed.
        CheckCodes.Forget(path);
        var codes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CheckCodes.OfFileAsync(path)));
        var expected = UtilsIo.ConvertToMd5Text(MD5.HashData(content));
        Assert.All(codes, c => Assert.Equal(expected, c));
    }
}
