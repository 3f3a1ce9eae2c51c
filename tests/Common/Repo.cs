namespace TestCommon;

/// <summary>The repository the tests run from, found above their output folder.</summary>
public static class Repo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game content the client's package is built from.</summary>
    public static string Content => Path.Combine(Root, "content");
}
