namespace Tools.ProtoGen;

/// <summary>The gen-protocol command: the game protocol's schema in; message classes, codecs, pools and accessors out.</summary>
public static class ProtoGenerator
{
    public const string SchemaRelativePath = "protos/game/luamessage.proto";
    public const string OutputRelativePath = "src/Client/Net/Protocol/Generated";

    public sealed record Result(SortedDictionary<string, string> Files, List<string> Errors);

    /// <summary>Parses, checks and emits; a schema that cannot be read is one error.</summary>
    public static Result Generate(string schemaText)
    {
        ProtoFile file;
        try
        {
            file = ProtoParser.Parse(schemaText);
        }
        catch (ProtoSchemaException e)
        {
            return new Result(new SortedDictionary<string, string>(StringComparer.Ordinal), [e.Message]);
        }
        var errors = ProtoChecks.Run(file);
        if (errors.Count > 0) return new Result(new SortedDictionary<string, string>(StringComparer.Ordinal), errors);
        return new Result(ProtoEmitter.Emit(file, SchemaRelativePath), errors);
    }

    /// <summary>Finds the repository root (the folder holding GameClient.slnx) above a start folder.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>Runs the command on the repository at <paramref name="root"/> (default: found above the working folder);
    /// with <paramref name="check"/> it compares only, writes nothing and answers 1 when they differ.</summary>
    public static int Run(string? root, bool check)
    {
        root ??= FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("gen-protocol: run inside the repository or give --root DIR");
            return 2;
        }
        var result = Generate(File.ReadAllText(Path.Combine(root, SchemaRelativePath)));
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine("gen-protocol: error: " + e);
            return 1;
        }
        var outDir = Path.Combine(root, OutputRelativePath);
        Directory.CreateDirectory(outDir);
        var stale = Directory.GetFiles(outDir, "*.gen.cs").Select(Path.GetFileName).Where(n => !result.Files.ContainsKey(n!)).ToList();
        int changed = 0;
        foreach (var (name, content) in result.Files)
        {
            var path = Path.Combine(outDir, name);
            if (File.Exists(path) && File.ReadAllText(path) == content) continue;
            changed++;
            if (check)
            {
                Console.Error.WriteLine("gen-protocol: out of date: " + name);
                continue;
            }
            // Written beside, then renamed, so a failed run leaves no half-written file.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, content);
            File.Move(tmp, path, overwrite: true);
        }
        foreach (var name in stale)
        {
            changed++;
            if (check) Console.Error.WriteLine("gen-protocol: not in the schema: " + name);
            else File.Delete(Path.Combine(outDir, name!));
        }
        if (check && changed > 0) return 1;
        Console.WriteLine($"gen-protocol: {result.Files.Count} files, {changed} {(check ? "differ" : "written")}");
        return 0;
    }
}
