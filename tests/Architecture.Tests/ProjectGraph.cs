using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>The project files under a folder and what each references, read from the files themselves.</summary>
public sealed class ProjectGraph
{
    /// <summary>Project name (the file name without ".csproj") to its project file.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }
    /// <summary>Project name to the names of the projects it references.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> References { get; }
    /// <summary>Project name to the packages it references.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Packages { get; }

    ProjectGraph(Dictionary<string, string> files, Dictionary<string, IReadOnlyList<string>> refs, Dictionary<string, IReadOnlyList<string>> packages)
    {
        Files = files;
        References = refs;
        Packages = packages;
    }

    public static ProjectGraph Read(string folder)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var refs = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var packages = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*.csproj", SearchOption.AllDirectories))
        {
            if (IsBuildOutput(folder, file)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            var doc = XDocument.Load(file);
            files.Add(name, file);
            refs[name] = doc.Descendants("ProjectReference")
                .Select(e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Include") ?? "").Replace('\\', '/')))
                .ToList();
            packages[name] = doc.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "").ToList();
        }
        return new ProjectGraph(files, refs, packages);
    }

    static bool IsBuildOutput(string root, string file)
    {
        var parts = Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar);
        return parts.Any(p => p is "bin" or "obj");
    }
}

/// <summary>
/// Projects in their order of building: each may reference only projects that come before it in the same order
/// (projects outside the order, such as the engine below the client, are not judged here).
/// </summary>
public sealed record LayerOrder(string Name, IReadOnlyList<string> Projects)
{
    /// <summary>Every reference from a project of the order to one at or after its own place, as "from -> to".</summary>
    public IReadOnlyList<string> UpwardReferences(IReadOnlyDictionary<string, IReadOnlyList<string>> references)
    {
        var found = new List<string>();
        foreach (var (from, tos) in references)
        {
            int at = IndexOf(from);
            if (at < 0) continue;
            foreach (var to in tos)
            {
                int target = IndexOf(to);
                if (target >= at) found.Add(from + " -> " + to);
            }
        }
        return found;
    }

    public int IndexOf(string project)
    {
        for (int i = 0; i < Projects.Count; i++)
            if (string.Equals(Projects[i], project, StringComparison.Ordinal)) return i;
        return -1;
    }
}
