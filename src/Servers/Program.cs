namespace Servers;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "game": return Game.GameServerCommand.Run(args[1..]);
            case "backend": return Backend.BackendMain.Run(args[1..]);
            case "content": return Content.ContentServerCommand.Run(args[1..]);
        }
        Console.Error.WriteLine("usage: Servers <content|login|game|backend> [--port N]");
        return args.Length == 0 ? 2 : 0;
    }
}
