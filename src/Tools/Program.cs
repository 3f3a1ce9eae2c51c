namespace Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Tools build --content DIR --out DIR");
        return args.Length == 0 ? 2 : 0;
    }
}
