using Client.Lua;
using Client.App;

namespace Tools.LuaGen;

/// <summary>The gen-lua command: the client's Lua binding tables in, their direct-call invokers out.</summary>
public static class LuaInvokerGenerator
{
    public const string OutputRelativePath = "src/Client/Client/Generated/LuaInvokers.gen.cs";

    /// <summary>The generated source for the binding tables of the Client assembly this tool runs with.</summary>
    public static LuaInvokerEmitter.Output Generate() => LuaInvokerEmitter.Emit(LuaBindings.InvokerRequests());

    /// <summary>Runs the command on the repository at <paramref name="root"/> (default: found above the working folder);
    /// with <paramref name="check"/> it compares only, writes nothing and answers 1 when the file differs.</summary>
    public static int Run(string? root, bool check)
    {
        root ??= ProtoGen.ProtoGenerator.FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("gen-lua: run inside the repository or give --root DIR");
            return 2;
        }
        var output = Generate();
        if (output.Errors.Count > 0)
        {
            foreach (var e in output.Errors) Console.Error.WriteLine("gen-lua: error: " + e);
            return 1;
        }
        var path = Path.Combine(root, OutputRelativePath);
        bool same = File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == output.Text;
        string summary = $"{output.Members} members, {output.Delegates} delegate kinds, {output.LeftOut.Count} left to their compiled form";
        if (check)
        {
            if (same)
            {
                Console.WriteLine("gen-lua: up to date (" + summary + ")");
                return 0;
            }
            Console.Error.WriteLine("gen-lua: out of date: " + OutputRelativePath + " does not match the binding tables; run `dotnet run --project src/Tools -- gen-lua`");
            return 1;
        }
        if (!same)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // written beside, then renamed, so a failed run leaves no half-written file
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, output.Text);
            File.Move(tmp, path, overwrite: true);
        }
        Console.WriteLine("gen-lua: " + summary + (same ? ", unchanged" : ", written"));
        return 0;
    }
}
