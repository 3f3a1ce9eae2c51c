namespace Client.Backend;

/// <summary>
/// Where the backend of this run is: set once at start-up by the host program, read by whoever connects
/// (<see cref="AppsManager.Init(string, string, string, string, bool)"/>). The token is never logged.
/// </summary>
public static class BackendSettings
{
    private static volatile string? _url;
    private static volatile string? _token;

    /// <summary>Base URL of the backend's calls, e.g. http://127.0.0.1:5000/api.</summary>
    public static string? Url => _url;

    /// <summary>A token the host program was handed for a local backend; null when the scripts bring their own.</summary>
    public static string? Token => _token;

    public static void Use(string url, string? token)
    {
        _url = url;
        _token = token;
    }
}
