namespace Engine.Archive;

/// <summary>
/// The bundle-header scramble: byte i of the first 32 bytes XOR (length &amp; 0xFF) XOR key[i % 12]. Its own inverse.
/// Obfuscation only, no protection.
/// </summary>
public static class HeaderScramble
{
    public const int HeaderLength = 32;
    /// <summary>The built-in key; a setting overrides it.</summary>
    public const string DefaultKey = "GcBundleKey1";

    /// <summary>A copy of <paramref name="iBytes"/> with its first 32 bytes (all when fewer) combined.</summary>
    public static byte[] Apply(byte[] iBytes, string iKey)
    {
        var copy = (byte[])iBytes.Clone();
        Combine(copy, iBytes.Length, iKey);
        return copy;
    }

    public static void Combine(Span<byte> ioHeader, long iFileLength, string iKey)
    {
        if (string.IsNullOrEmpty(iKey)) throw new ArgumentException("The scramble key is empty.", nameof(iKey));
        byte low = (byte)(iFileLength & 0xFF);
        int n = Math.Min(HeaderLength, ioHeader.Length);
        for (int i = 0; i < n; i++) ioHeader[i] = (byte)(ioHeader[i] ^ low ^ (byte)iKey[i % iKey.Length]);
    }
}
