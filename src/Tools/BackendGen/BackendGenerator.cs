namespace Tools.BackendGen;

/// <summary>The gen-backend command: schema in, checked totals, generated files out.</summary>
public static class BackendGenerator
{
    public const string SchemaRelativePath = "src/Tools/BackendGen/backend.schema";
    public const string OutputRelativePath = "src/Client/Backend/Generated";

    public sealed record Result(SortedDictionary<string, string> Files, List<string> Errors, List<string> Report);

    /// <summary>Parses, checks and emits; a schema that cannot be read is one error.</summary>
    public static Result Generate(string schemaText)
    {
        Schema schema;
        try
        {
            schema = SchemaParser.Parse(schemaText);
        }
        catch (SchemaException e)
        {
            return new Result(new SortedDictionary<string, string>(StringComparer.Ordinal), [e.Message], []);
        }
        var (errors, report) = Checks.Run(schema);
        return new Result(Emitter.Emit(schema), errors, report);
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

    /// <summary>Runs the command: the repository at <paramref name="root"/> (null: found above the working folder); <paramref name="check"/> compares only and writes nothing.</summary>
    public static int Run(string? root, bool check)
    {
        root ??= FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("gen-backend: run inside the repository or give --root DIR");
            return 2;
        }
        var result = Generate(File.ReadAllText(Path.Combine(root, SchemaRelativePath)));
        foreach (var line in result.Report) Console.WriteLine("gen-backend: " + line);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine("gen-backend: error: " + e);
            return 1;
        }
        var outDir = Path.Combine(root, OutputRelativePath);
        Directory.CreateDirectory(outDir);
        var stale = Directory.GetFiles(outDir, "*.gen.cs").Select(Path.GetFileName).Where(n => !result.Files.ContainsKey(n!)).ToList();
        var changed = 0;
        foreach (var (name, content) in result.Files)
        {
            var path = Path.Combine(outDir, name);
            if (File.Exists(path) && File.ReadAllText(path) == content) continue;
            changed++;
            if (check) { Console.Error.WriteLine("gen-backend: out of date: " + name); continue; }
            // Write beside, then rename, so a failed run leaves no half-written file.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, content);
            File.Move(tmp, path, overwrite: true);
        }
        foreach (var name in stale)
        {
            changed++;
            if (check) Console.Error.WriteLine("gen-backend: not in the schema: " + name);
            else File.Delete(Path.Combine(outDir, name!));
        }
        if (check && changed > 0) return 1;
        Console.WriteLine($"gen-backend: {result.Files.Count} files, {changed} {(check ? "differ" : "written")}");
        return 0;
    }
}
