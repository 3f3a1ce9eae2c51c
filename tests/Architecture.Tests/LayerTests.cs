namespace Architecture.Tests;

/// <summary>The project graph is the architecture: no reference points upward against the order of building.</summary>
public sealed class LayerTests
{
    /// <summary>
    /// The client's subsystems in their order of building, the one place it is written (the README's map follows
    /// it). Ui stands right after the Lua host: the shell's binding table, frame and start scenes are built from its
    /// widgets. Backend needs only Core; it sits before Sdk, which uses it. "Client" names them all.
    /// </summary>
    public static readonly LayerOrder Client = new("src/Client",
    [
        "Client.Core", "Client.Assets", "Client.Lua", "Client.Ui", "Client.App", "Client.Update", "Client.Net",
        "Client.World", "Client.Backend", "Client.Sdk", "Client",
    ]);

    /// <summary>Every order checked here, each over the project files of its folder.</summary>
    public static TheoryData<string> Orders => new() { Client.Name };

    static LayerOrder OrderNamed(string name) => new[] { Client }.Single(o => o.Name == name);

    [Theory]
    [MemberData(nameof(Orders))]
    public void ProjectsReferenceOnlyProjectsBuiltBeforeThem(string name)
    {
        var order = OrderNamed(name);
        var graph = ProjectGraph.Read(Path.Combine(Repo.Root, order.Name));
        var upward = order.UpwardReferences(graph.References);
        Assert.True(upward.Count == 0, "references against the order of building (" + string.Join(", ", order.Projects) + "): " + string.Join("; ", upward));
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void EveryProjectOfTheFolderHasItsPlaceInTheOrder(string name)
    {
        var order = OrderNamed(name);
        var graph = ProjectGraph.Read(Path.Combine(Repo.Root, order.Name));
        var unplaced = graph.Files.Keys.Where(p => order.IndexOf(p) < 0).Order(StringComparer.Ordinal).ToList();
        var missing = order.Projects.Where(p => !graph.Files.ContainsKey(p)).ToList();
        Assert.True(unplaced.Count == 0, "projects without a place in the order: " + string.Join(", ", unplaced));
        Assert.True(missing.Count == 0, "projects of the order that do not exist: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("NLua", "Client.Lua")]
    [InlineData("KeraLua", "Client.Lua")]
    // the pb module's wire primitives in the host, the game protocol in Net
    [InlineData("Google.Protobuf", "Client.Lua,Client.Net")]
    public void PackagesStayInTheProjectsThatCarryThem(string package, string allowed)
    {
        var graph = ProjectGraph.Read(Path.Combine(Repo.Root, Client.Name));
        var users = graph.Packages.Where(p => p.Value.Contains(package)).Select(p => p.Key).Order(StringComparer.Ordinal);
        Assert.Equal(allowed.Split(',').Order(StringComparer.Ordinal), users);
    }

    [Fact]
    public void TheCheckCatchesAnUpwardReferenceAndASkippedOne()
    {
        using var dir = new TempFolder();
        dir.Project("Low", "High");
        dir.Project("Mid", "Low");
        dir.Project("High", "Mid", "Low", "Engine");
        var order = new LayerOrder("fixture", ["Low", "Mid", "High"]);
        Assert.Equal(["Low -> High"], order.UpwardReferences(ProjectGraph.Read(dir.Path).References));
        dir.Project("Mid", "Mid");
        Assert.Equal(["Low -> High", "Mid -> Mid"], order.UpwardReferences(ProjectGraph.Read(dir.Path).References).Order(StringComparer.Ordinal));
    }

    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("layers-").FullName;

        public void Project(string name, params string[] references)
        {
            var dir = System.IO.Path.Combine(Path, name);
            Directory.CreateDirectory(dir);
            var items = string.Concat(references.Select(r => $"<ProjectReference Include=\"..\\{r}\\{r}.csproj\" />"));
            File.WriteAllText(System.IO.Path.Combine(dir, name + ".csproj"), $"<Project Sdk=\"Microsoft.NET.Sdk\"><ItemGroup>{items}</ItemGroup></Project>");
        }

        public void Dispose() => Directory.Delete(Path, true);
    }
}

static class Repo
{
    /// <summary>The folder holding GameClient.slnx, found upward from the test's output folder.</summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no GameClient.slnx above " + AppContext.BaseDirectory);
    }
}
