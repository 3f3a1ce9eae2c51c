namespace Servers;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Servers <content|login|game|backend> [--port N]");
        return args.Length == 0 ? 2 : 0;
    }
}
