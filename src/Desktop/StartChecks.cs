using Programs;

namespace Desktop;

/// <summary>What the client needs before its first frame, each refused with the one line that says why.</summary>
internal static class StartChecks
{
    /// <summary>Creates the folder if needed and proves it takes a file; returns its full path.</summary>
    /// <param name="what">How the user names the folder: the option, or a phrase for a default.</param>
    public static string WritableFolder(string what, string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw Unusable(what, full, "it is a file, not a folder");
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) throw Unusable(what, full, "it lies under the file " + up);
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable(what, full, "it is not writable (" + e.Message.TrimEnd('.') + ")");
        }
        return full;
    }

    /// <summary>A package to run: the folder exists and holds the built-in resources and the bundles.</summary>
    public static void Package(string what, string contentDir)
    {
        PackageFolder(what, contentDir);
        for (int i = 0; i < Records.Length; i++) PackageRecord(what, contentDir, i);
    }

    // The records the boot reads before it can show anything, in the order they are checked.
    public static readonly (string Name, Type Type)[] Records =
        [("GameSettings", typeof(Client.Assets.GameSettings)), ("BundlesResult", typeof(Client.Assets.BundlesResult)), ("BundlesMap", typeof(Client.Assets.BundlesMap))];

    /// <summary>The first part of <see cref="Package"/>: the folder and its two parts.</summary>
    public static void PackageFolder(string what, string contentDir)
    {
        if (File.Exists(contentDir)) throw Unusable(what, contentDir, "it is a file, not a folder");
        if (!Directory.Exists(contentDir)) throw Unusable(what, contentDir, "no such folder");
        var missing = new[] { Client.Assets.AssetRoots.ResourcesFolder, Client.Assets.AssetRoots.StreamingFolder }
            .Where(f => !Directory.Exists(Path.Combine(contentDir, f))).ToArray();
        if (missing.Length > 0)
            throw new ProgramError(ExitCodes.ContentInvalid, what + " " + contentDir + " holds no built package (missing: " + string.Join(", ", missing) + ")");
    }

    /// <summary>
    /// The rest of <see cref="Package"/>, one record of <see cref="Records"/> (any thread): the boot reads these
    /// before it can show anything, and a broken one left a blank run that said nothing. Read here as the boot reads
    /// them (same reader, no comments), so what passes here loads there.
    /// </summary>
    public static void PackageRecord(string what, string contentDir, int index)
    {
        var (name, type) = Records[index];
        {
            var rel = Client.Assets.AssetRoots.ResourcesFolder + "/Conf/" + name + ".asset";
            var file = Path.Combine(contentDir, rel);
            if (!File.Exists(file)) return;
            string text;
            try { text = Engine.Archive.TextAsset.DecodeUtf8Public(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Unusable(what, file, "it cannot be read (" + e.Message.TrimEnd('.') + ")");
            }
            ProgramError Invalid(string reason) => new(ExitCodes.ContentInvalid, what + " " + contentDir + ": " + rel + " " + reason);
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != System.Text.Json.JsonValueKind.Object)
                    throw Invalid("is not a " + name + " record (it needs an object under \"data\")");
            }
            catch (System.Text.Json.JsonException e)
            {
                throw Invalid("is not valid JSON (" + e.Message + ")");
            }
            try
            {
                _ = Client.Assets.ConfJson.Deserialize(text, type);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                throw Invalid("is not a " + name + " record (" + e.Message + ")");
            }
        }
    }

    /// <summary>A file the user named: it must be there, since a setting silently left out is worse than a refusal.</summary>
    public static void ExistingFile(string what, string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw Unusable(what, full, "it is a folder, not a file");
        if (!File.Exists(full)) throw Unusable(what, full, "no such file");
    }

    /// <summary>A file the run will write at its end: refused now rather than after the whole run.</summary>
    public static void FileToWrite(string what, string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw Unusable(what, full, "it is a folder, not a file");
        WritableFolder(what, Path.GetDirectoryName(full)!);
    }

    private static ProgramError Unusable(string what, string path, string reason) =>
        new(ExitCodes.FolderUnusable, what + " " + path + " cannot be used: " + reason);
}
