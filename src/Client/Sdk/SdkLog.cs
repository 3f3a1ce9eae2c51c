namespace Client.Sdk;

/// <summary>The masks that stand in log lines for login data, tokens and device ids.</summary>
public static class SdkLog
{
    /// <summary>What a log line shows in place of login data or a token.</summary>
    public const string Mask = "******";

    /// <summary>A device id as logged: its last four characters behind the mask, or the mask alone when it is short.</summary>
    public static string MaskId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return id ?? "";
        return id.Length > 8 ? Mask + id[^4..] : Mask;
    }
}
