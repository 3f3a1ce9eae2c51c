namespace Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "gen-backend") return BackendGen.BackendGenerator.Run(args[1..]);
        Console.Error.WriteLine("usage: Tools build --content DIR --out DIR");
        return args.Length == 0 ? 2 : 0;
    }
}
