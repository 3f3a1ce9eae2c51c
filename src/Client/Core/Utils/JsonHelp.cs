/*
 * Parses and writes JSON, and keeps parsed objects in memory by key. SaveFromJsonString fills that
 * cache and GetOject reads it; the file methods do not touch it. Both writers fill a ".tmp" file
 * beside the target and then move it over, so a write that fails midway leaves the previous file
 * in place. LoadFromJsonFile takes its path as given, whereas the other path methods put the data
 * path in front.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Client.Core;

/// <summary>
/// File and text helpers around the platform's JSON mapper (System.Text.Json defaults) with a process-wide cache
/// of parsed objects. Relative paths are under the data path. Failures go to the console.
/// </summary>
public static class JsonHelp
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly ConcurrentDictionary<string, object> m_JsonMap = new(StringComparer.Ordinal);
    #pragma warning restore IDE1006

    /// <summary>
    /// Null stands both for an unknown key and for an object held under another type. Callers of
    /// one key share the same instance, so a change made by one is seen by the others.
    /// </summary>
    public static T? GetOject<T>(string keyname) where T : class =>
        m_JsonMap.TryGetValue(keyname, out var value) ? value as T : null;

    public static void SaveFromJsonString<T>(string key, string value) where T : class
    {
        try
        {
            var parsed = JsonSerializer.Deserialize<T>(value);
            // The JSON text "null" parses to null and, like malformed text, leaves the entry
            // already under the key.
            if (parsed != null)
            {
                m_JsonMap[key] = parsed;
            }
        }
        catch (JsonException e)
        {
            CorePlatform.Console.LogError("JsonHelp::SaveFromJsonString():" + e.Message);
        }
    }

    public static T? ReadFromJsonString<T>(string value) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(value);
        }
        catch (JsonException e)
        {
            CorePlatform.Console.LogWarning("JsonHelp::ReadFromJsonString():" + e.Message);
            return null;
        }
    }

    /// <summary>Reads the file at <paramref name="path"/> as given; null when it cannot be opened or read.</summary>
    public static T? LoadFromJsonFile<T>(string path) where T : class
    {
        StreamReader reader;
        try
        {
            reader = new StreamReader(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A file that cannot be opened gives null without a console line, unlike a failed read
            // below.
            return null;
        }
        string text;
        using (reader)
        {
            try
            {
                text = reader.ReadToEnd();
            }
            catch (IOException e)
            {
                CorePlatform.Console.LogWarning("reader.ReadToEnd() = null");
                CorePlatform.Console.LogWarning(path);
                CorePlatform.Console.LogWarning(e.Message);
                return null;
            }
        }
        // Parsing happens outside the try blocks, so a JsonException from malformed text reaches
        // the caller.
        return JsonSerializer.Deserialize<T>(text);
    }

    public static bool SaveToJsonFile<T>(T tObject, string relativePath)
    {
        var path = FullPath(relativePath);
        try
        {
            // Takes the relative path because it adds the data path itself; passing the full path
            // would add it twice.
            MakeDirectionByFileName(relativePath);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(tObject));
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CorePlatform.Console.LogWarning("JsonHelp::SaveToJsonFile():" + e.Message);
            return false;
        }
    }

    /// <summary>Writes the bytes to <paramref name="path"/> under the data path, through a temporary file.</summary>
    public static bool WriteAllBytes(string path, byte[] bytes)
    {
        // No directory is made here: when the parent is missing, the write fails with an
        // IOException and the result is false.
        var full = FullPath(path);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CorePlatform.Console.LogWarning("JsonHelp::WriteAllBytes():" + e.Message);
            return false;
        }
    }

    public static bool FileExists(string relativePath) => File.Exists(FullPath(relativePath));

    public static void MakeDirection(string szFloder)
    {
        var dir = FullPath(szFloder);
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    /// <summary>
    /// For "Conf/a.json" this makes the Conf directory under the data path, with any missing
    /// parents.
    /// </summary>
    public static void MakeDirectionByFileName(string relativePath)
    {
        var dir = Path.GetDirectoryName(FullPath(relativePath));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    /// <summary>
    /// Plain joining, so a leading "/" does not restart at the root as it would with Path.Combine.
    /// </summary>
    private static string FullPath(string iRelative) => CorePlatform.DataPath + "/" + iRelative;
}
