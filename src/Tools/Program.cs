using Tools.Content;

namespace Tools;

public static class Program
{
    private const string Usage = "usage: Tools build --content DIR --out DIR [--signing-key PEM] [--res-version X.X.X.X.X] [--if-stale]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "gen-backend") return BackendGen.BackendGenerator.Run(args[1..]);
        if (args.Length == 0 || args[0] != "build") { Console.Error.WriteLine(Usage); return 2; }
        string? content = null, output = null, key = null, res = null;
        bool ifStale = false;
        for (int i = 1; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--out": output = Next(); break;
                case "--signing-key": key = Next(); break;
                case "--res-version": res = Next(); break;
                case "--if-stale": ifStale = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i] + "\n" + Usage); return 2;
            }
        }
        if (content == null || output == null) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            if (ifStale && !ContentBuilder.IsStale(content, output)) { Console.WriteLine("content is up to date: " + output); return 0; }
            var r = ContentBuilder.Build(new ContentBuildOptions { ContentDir = content, OutDir = output, SigningKeyPath = key, ResVersion = res });
            Console.WriteLine("built " + r.BundleIds.Count + " bundles into " + r.PackageDir + " and " + r.ServerVersionDir);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }
}
