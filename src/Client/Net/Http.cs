using System.Security.Cryptography;
using System.Text;

namespace Client.Net;

/// <summary>
/// One-shot signed HTTP GET: the query carries "sign" = MD5 of the values, and each distinct URL is sent at most
/// once per device (sent URLs are remembered in a per-device file). The answer is read and discarded.
/// Values are escaped in the query (the signature is over the raw values); the file keeps digests of the URLs,
/// not the URLs, and the log line shows the parameter names only, so tokens never land in clear text.
/// </summary>
public class Http
{
    public enum HttpData
    {
        None = 0,
        Open = 1,
        UnCompress = 2,
        Update = 3,
        EnterScens = 4,
    }

    private static readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly object _fileLock = new();

    public static List<string> Allmytxt { get; } = new();

    #pragma warning disable IDE1006 // the system's given name
    public static string m_szFilePath { get; private set; } = "";
    #pragma warning restore IDE1006

    /// <summary>Directory of the sent-URL file (the application's data directory by default).</summary>
    public static string DataDirectory { get; set; } = AppContext.BaseDirectory;

    /// <summary>The device id naming the file: the MAC address text (tests may set another).</summary>
    public static Func<string> DeviceId { get; set; } = global::Client.App.Util.GetMacAddress;

    /// <summary>The request of the last <see cref="Get"/> that sent something (for callers that wait on it).</summary>
    public static Task? LastRequest { get; private set; }

    private static string LogFile => Path.Combine(m_szFilePath, SafeName(DeviceId()) + ".rydata");

    public static void Get(string url, IDictionary<string, string>? dic)
    {
        ReadOutTxt();
        var sb = new StringBuilder(url ?? "");
        var masked = new StringBuilder(url ?? "");
        if (dic != null && dic.Count > 0)
        {
            var values = new StringBuilder();
            bool first = true;
            foreach (var kv in dic)
            {
                sb.Append(first ? "?" : "&").Append(Uri.EscapeDataString(kv.Key)).Append('=').Append(Uri.EscapeDataString(kv.Value ?? ""));
                masked.Append(first ? "?" : "&").Append(kv.Key).Append("=*");
                values.Append(kv.Value);
                first = false;
            }
            sb.Append('&').Append("sign=").Append(MD5Encrypt(values.ToString()));
            masked.Append("&sign=*");
        }
        string full = sb.ToString();
        if (full.Length == 0) return;
        string digest = Digest(full);
        if (Allmytxt.Contains(digest) || Allmytxt.Contains(full)) return;
        NetLog.Warning("HttpGet:" + masked);
        WriteIntoTxt(digest);
        Allmytxt.Add(digest);
        LastRequest = SendAsync(full);
    }

    private static async Task SendAsync(string url)
    {
        try
        {
            using var response = await _client.GetAsync(url).ConfigureAwait(false);
            _ = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The URL stays remembered: it is not sent again.
            NetLog.Warning("Http::Get():request failed: " + e.Message);
        }
    }

    public static void ReadOutTxt()
    {
        m_szFilePath = DataDirectory;
        string file = LogFile;
        lock (_fileLock)
        {
            if (!File.Exists(file)) return;
            Allmytxt.Clear();
            Allmytxt.AddRange(File.ReadAllLines(file, Encoding.UTF8));
        }
    }

    public static void WriteIntoTxt(string message)
    {
        if (m_szFilePath.Length == 0) m_szFilePath = DataDirectory;
        lock (_fileLock)
        {
            Directory.CreateDirectory(m_szFilePath);
            File.AppendAllText(LogFile, message + "\n", new UTF8Encoding(false));
        }
    }

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits (two per byte).</summary>
    public static string MD5Encrypt(string strText) => GetbyteToString(MD5.HashData(Encoding.UTF8.GetBytes(strText ?? "")));

    public static string GetbyteToString(byte[] data)
    {
        var sb = new StringBuilder(data.Length * 2);
        foreach (byte b in data) sb.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static string Digest(string url) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).ToLowerInvariant();

    private static string SafeName(string id)
    {
        var sb = new StringBuilder();
        foreach (char c in id) sb.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return sb.Length == 0 ? "null" : sb.ToString();
    }
}
