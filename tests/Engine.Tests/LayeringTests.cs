using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Tests;

/// <summary>
/// Reads the engine's sources and finds every use of one engine area by another: namespaces, using directives
/// (global, static, aliased, relative), project-level usings and qualified names (with or without "Engine." or
/// "global::"). References point down only.
/// </summary>
public static partial class EngineLayers
{
    // The scene core is level 0; an area may use the core and any area of a lower level, never a sibling.
    public static readonly IReadOnlyDictionary<string, int> Levels = new Dictionary<string, int>
    {
        ["."] = 0,
        ["Archive"] = 10, ["Net"] = 10, ["Audio"] = 10, ["Templates"] = 10,
        ["Rendering"] = 20,
        ["Animation"] = 30,
        ["Ui"] = 40,
        ["Physics"] = 50,
        ["Navigation"] = 60,
    };

    // The desktop backend's folders ("Raylib/..."), placed among the engine's: its root (the window, its layers'
    // base, the GPU textures both passes share) stands on the engine's Rendering; its Rendering and Audio on the
    // root; its Ui on the engine's Ui and the backend's Rendering.
    public static readonly IReadOnlyDictionary<string, int> BackendLevels = new Dictionary<string, int>
    {
        ["Raylib/."] = 21,
        ["Raylib/Audio"] = 22, ["Raylib/Rendering"] = 22,
        ["Raylib/Ui"] = 41,
    };

    public sealed record Violation(string File, int Line, string From, string To, string Text)
    {
        public override string ToString() => $"{File}:{Line}: {From} uses {To} ({Text})";
    }

    /// <summary>The area of a file from its path relative to the project folder ("." for the root).</summary>
    public static string AreaOf(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/');
        return parts.Length == 1 ? "." : parts[0];
    }

    private static int LevelOfKey(string key) =>
        Levels.TryGetValue(key, out var l) ? l : BackendLevels.TryGetValue(key, out l) ? l : -1;

    /// <summary>Every use in <paramref name="source"/> of an area the file's own area may not use.</summary>
    /// <param name="area">The file's folder: an engine area, or for the backend one of its own folders.</param>
    /// <param name="shadowed">Names of types in scope of the file that hide an area's namespace (a
    /// <c>Navigation</c> struct beside the widgets): there "Navigation.X" means the type.</param>
    public static List<Violation> Check(string file, string area, bool backend, string source, IReadOnlySet<string>? shadowed = null)
    {
        var found = new List<Violation>();
        string self = backend ? "Raylib/" + area : area;
        int level = LevelOfKey(self);
        if (level < 0) found.Add(new Violation(file, 1, self, "no level", "a folder outside the engine's cut"));
        var code = StripCommentsAndStrings(source);
        string expectedNs = backend ? "Engine.Raylib" : "Engine";
        if (area != ".") expectedNs += "." + area;

        foreach (Match m in NamespaceDecl().Matches(code))
        {
            var ns = Regex.Replace(m.Groups[1].Value, @"\s+", "");
            if (ns != expectedNs && !ns.StartsWith(expectedNs + ".", StringComparison.Ordinal))
                found.Add(new Violation(file, LineOf(code, m.Index), self, "namespace " + ns, "expected " + expectedNs));
        }
        foreach (Match m in RootAlias().Matches(code))
            found.Add(new Violation(file, LineOf(code, m.Index), self, "an alias of the root namespace", m.Value.Trim()));

        void Use(string target, int index, string text)
        {
            int to = LevelOfKey(target);
            if (to < 0 || target == "." || target == self || to < level) return; // the core, a non-area name, or below
            found.Add(new Violation(file, LineOf(code, index), self, target, text));
        }

        // Engine.X..., global::Engine.X..., Engine.Raylib.X...
        foreach (Match m in Qualified().Matches(code))
        {
            var next = m.Groups[2].Value;
            if (m.Groups[1].Success) Use(BackendLevels.ContainsKey("Raylib/" + next) ? "Raylib/" + next : "Raylib/.", m.Index, m.Value);
            else if (next != "Raylib") Use(next, m.Index, m.Value);
        }
        // X.Member or "using X;" relative to the enclosing namespace (not a member access a.X.b): in the backend
        // its own folder of that name comes first.
        string Relative(string name) => backend && BackendLevels.ContainsKey("Raylib/" + name) ? "Raylib/" + name : name;
        foreach (Match m in RelativeName().Matches(code))
            if (shadowed is null || !shadowed.Contains(m.Groups[1].Value)) Use(Relative(m.Groups[1].Value), m.Index, m.Value);
        foreach (Match m in RelativeUsing().Matches(code))
            Use(Relative(m.Groups[1].Value), m.Index, m.Value);
        return found;
    }

    /// <summary>The file's namespaces and the names of the types it declares.</summary>
    public static (List<string> Namespaces, List<string> Types) Declarations(string source)
    {
        var code = StripCommentsAndStrings(source);
        var ns = NamespaceDecl().Matches(code).Select(m => Regex.Replace(m.Groups[1].Value, @"\s+", "")).ToList();
        var types = TypeDecl().Matches(code).Select(m => m.Groups[1].Value).ToList();
        return (ns, types);
    }

    /// <summary>Project-level usings (&lt;Using Include="Engine.Ui" /&gt;) put an area in scope of every file.</summary>
    public static List<Violation> CheckProject(string file, string text, bool backend)
    {
        var found = new List<Violation>();
        foreach (Match m in ProjectUsing().Matches(text))
        {
            var ns = m.Groups[1].Value;
            // Any area named here reaches every folder, the core's included.
            var probe = backend
                ? Check(file, ".", true, "namespace Engine.Raylib; using " + ns + ";")
                : Check(file, ".", false, "namespace Engine; using " + ns + ";");
            foreach (var v in probe) if (!v.To.StartsWith("namespace", StringComparison.Ordinal))
                found.Add(v with { Line = LineOf(text, m.Index), Text = m.Value });
        }
        return found;
    }

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index && i < text.Length; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>
    /// Blanks comments and the literal parts of strings (keeping line breaks and the code inside interpolation
    /// holes), so that neither hides a use nor invents one.
    /// </summary>
    public static string StripCommentsAndStrings(string s)
    {
        var sb = new StringBuilder(s.Length);
        int i = 0;
        void Blank(int from, int to) { for (int k = from; k < to; k++) sb.Append(s[k] == '\n' ? '\n' : ' '); }
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                int e = s.IndexOf('\n', i); if (e < 0) e = s.Length;
                Blank(i, e); i = e;
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int e = s.IndexOf("*/", i + 2, StringComparison.Ordinal); e = e < 0 ? s.Length : e + 2;
                Blank(i, e); i = e;
            }
            else if (c == '\'')
            {
                int e = i + 1;
                while (e < s.Length && s[e] != '\'') e += s[e] == '\\' ? 2 : 1;
                e = Math.Min(e + 1, s.Length);
                Blank(i, e); i = e;
            }
            else if (c == '"' || ((c == '$' || c == '@') && i + 1 < s.Length && (s[i + 1] == '"' || s[i + 1] is '$' or '@')))
            {
                i = String(s, i, sb);
            }
            else { sb.Append(c); i++; }
        }
        return sb.ToString();
    }

    // One string literal from its prefix; appends its blanked form (with interpolation holes kept) and returns the end.
    private static int String(string s, int i, StringBuilder sb)
    {
        int start = i;
        bool verbatim = false; int dollars = 0;
        while (i < s.Length && s[i] != '"') { if (s[i] == '@') verbatim = true; else if (s[i] == '$') dollars++; i++; }
        int quotes = 0;
        while (i < s.Length && s[i] == '"') { quotes++; i++; }
        for (int k = start; k < i; k++) sb.Append(' ');
        if (quotes == 2) return i; // ""
        bool raw = quotes >= 3;
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (depth > 0)
            {
                // Inside an interpolation hole: code. Nested strings are blanked too.
                if (c == '"' || ((c == '$' || c == '@') && i + 1 < s.Length && s[i + 1] == '"')) { i = String(s, i, sb); continue; }
                if (c == '{') depth++;
                else if (c == '}') depth--;
                sb.Append(depth == 0 ? ' ' : c); i++;
                continue;
            }
            if (raw)
            {
                if (s.AsSpan(i).StartsWith(new string('"', quotes))) { for (int k = 0; k < quotes; k++) sb.Append(' '); return i + quotes; }
            }
            else if (verbatim)
            {
                if (c == '"' && i + 1 < s.Length && s[i + 1] == '"') { sb.Append("  "); i += 2; continue; }
                if (c == '"') { sb.Append(' '); return i + 1; }
            }
            else
            {
                if (c == '\\') { sb.Append("  "); i += 2; continue; }
                if (c == '"' || c == '\n') { sb.Append(c == '\n' ? '\n' : ' '); return i + 1; }
            }
            if (dollars > 0 && c == '{')
            {
                int run = 0; while (i + run < s.Length && s[i + run] == '{') run++;
                int need = Math.Max(dollars, 1);
                if (!raw && run >= 2) { for (int k = 0; k < run; k++) sb.Append(' '); i += run; continue; } // {{ escape
                if (run >= need) { for (int k = 0; k < run; k++) sb.Append(' '); i += run; depth = 1; continue; }
            }
            sb.Append(c == '\n' ? '\n' : ' '); i++;
        }
        return i;
    }

    [GeneratedRegex(@"\bnamespace\s+([\w.\s]+?)\s*[;{]")]
    private static partial Regex NamespaceDecl();
    [GeneratedRegex(@"\busing\s+\w+\s*=\s*(global\s*::\s*)?Engine\s*(\.\s*Raylib\s*)?;")]
    private static partial Regex RootAlias();
    [GeneratedRegex(@"(?<![\w.])(?:global\s*::\s*)?Engine\s*\.\s*(Raylib\s*\.\s*)?(\w+)")]
    private static partial Regex Qualified();
    [GeneratedRegex(@"(?<![\w.:])(Rendering|Ui|Physics|Navigation|Animation|Archive|Templates|Net|Audio|Tweening)\s*\.\s*[A-Za-z_]\w*")]
    private static partial Regex RelativeName();
    [GeneratedRegex(@"\busing\s+(?:static\s+)?(?:\w+\s*=\s*)?(Rendering|Ui|Physics|Navigation|Animation|Archive|Templates|Net|Audio|Tweening)\b")]
    private static partial Regex RelativeUsing();
    [GeneratedRegex(@"\b(?:class|struct|enum|interface|record)\s+(\w+)")]
    private static partial Regex TypeDecl();
    [GeneratedRegex(@"<Using\s+Include\s*=\s*""([^""]+)""")]
    private static partial Regex ProjectUsing();
}

public class LayeringTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("GameClient.slnx not found above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<string> Sources(string project) =>
        Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(project, f).Replace('\\', '/').Split('/')[0].Equals("obj")
                        && !Path.GetRelativePath(project, f).Replace('\\', '/').Split('/')[0].Equals("bin"));

    [Theory]
    [InlineData("src/Engine", false)]
    [InlineData("src/Engine.Raylib", true)]
    public void References_between_engine_folders_point_down_only(string project, bool backend)
    {
        var root = Path.Combine(RepoRoot(), project);
        var found = new List<EngineLayers.Violation>();
        var texts = Sources(root).ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
        // A type named like an area hides that area's namespace in its own namespace and those inside it.
        var typesByNs = new Dictionary<string, HashSet<string>>();
        var nsOf = new Dictionary<string, List<string>>();
        foreach (var (rel, text) in texts)
        {
            var (ns, types) = EngineLayers.Declarations(text);
            nsOf[rel] = ns;
            foreach (var n in ns)
            {
                if (!typesByNs.TryGetValue(n, out var set)) typesByNs[n] = set = new HashSet<string>();
                set.UnionWith(types);
            }
        }
        foreach (var (rel, text) in texts)
        {
            var shadowed = new HashSet<string>();
            foreach (var n in nsOf[rel])
                foreach (var (m, types) in typesByNs)
                    if (m != "Engine" && (n == m || n.StartsWith(m + ".", StringComparison.Ordinal))) shadowed.UnionWith(types);
            found.AddRange(EngineLayers.Check(project + "/" + rel, EngineLayers.AreaOf(rel), backend, text, shadowed));
        }
        int files = texts.Count;
        // The project, and every Directory.Build file above it up to the repository's root, may add usings.
        var projectFiles = Directory.EnumerateFiles(root, "*.csproj").Concat(Directory.EnumerateFiles(root, "*.props")).ToList();
        for (var d = Directory.GetParent(root); d is not null && d.FullName.Length >= RepoRoot().Length; d = d.Parent)
            projectFiles.AddRange(Directory.EnumerateFiles(d.FullName, "Directory.Build.*"));
        foreach (var proj in projectFiles)
            found.AddRange(EngineLayers.CheckProject(Path.GetRelativePath(RepoRoot(), proj), File.ReadAllText(proj), backend));
        Assert.True(files > 10, "no sources found under " + root);
        Assert.True(found.Count == 0, found.Count + " upward uses:\n" + string.Join("\n", found));
    }

    // Each form that would put a Ui name in reach of a Rendering file.
    [Theory]
    [InlineData("using Engine.Ui;\nnamespace Engine.Rendering;")]
    [InlineData("global using Engine.Ui.Events;\nnamespace Engine.Rendering;")]
    [InlineData("using static Engine.Ui.UiLog;\nnamespace Engine.Rendering;")]
    [InlineData("using Log = global::Engine.Ui.UiLog;\nnamespace Engine.Rendering;")]
    [InlineData("namespace Engine.Rendering;\nclass A { void F() => global::Engine.Ui.UiLog.Error(\"x\"); }")]
    [InlineData("namespace Engine.Rendering;\nclass A { void F() => Engine . Ui . UiLog.Error(\"x\"); }")]
    [InlineData("namespace Engine.Rendering;\nclass A { void F() => Ui.UiLog.Error(\"x\"); }")]
    [InlineData("namespace Engine.Rendering;\nclass A { object F() => typeof(Ui.Events.PointerEventData); }")]
    [InlineData("namespace Engine.Rendering;\nclass A { string F() => $\"{Ui.UiLog.Sink}\"; }")]
    [InlineData("namespace Engine.Rendering { using Ui; class A { } }")]
    [InlineData("namespace Engine.Ui;\nclass A { }")]
    [InlineData("using E = Engine;\nnamespace Engine.Rendering;\nclass A { void F() => E.Ui.UiLog.Error(\"\"); }")]
    public void An_upward_use_in_any_usual_form_is_found(string source)
    {
        var found = EngineLayers.Check("Rendering/A.cs", "Rendering", false, source);
        Assert.NotEmpty(found);
    }

    [Theory]
    [InlineData("namespace Engine.Rendering;\n// uses Engine.Ui.UiLog in a comment\nclass A { }")]
    [InlineData("namespace Engine.Rendering;\n/* Ui.UiLog */ class A { string S = \"Engine.Ui.UiLog\"; string T = @\"Ui.X\"\"\"; char C = '\"'; }")]
    [InlineData("namespace Engine.Rendering;\nclass A { void F(B b) => b.Ui.Refresh(); }")]
    [InlineData("using Engine.Templates;\nnamespace Engine.Rendering.Sub;\nclass A { Engine.Color C; }")]
    public void Comments_strings_member_accesses_and_lower_areas_pass(string source)
    {
        var found = EngineLayers.Check("Rendering/A.cs", "Rendering", false, source);
        Assert.Empty(found);
    }

    [Fact]
    public void The_backend_mirrors_the_rule_and_project_usings_count()
    {
        Assert.NotEmpty(EngineLayers.Check("Rendering/W.cs", "Rendering", true,
            "namespace Engine.Raylib.Rendering;\nclass W { object F() => Engine.Ui.UiSystem.Current; }"));
        Assert.NotEmpty(EngineLayers.Check("Rendering/W.cs", "Rendering", true,
            "using Engine.Raylib.Ui;\nnamespace Engine.Raylib.Rendering;"));
        Assert.NotEmpty(EngineLayers.Check("W.cs", ".", true, "namespace Engine.Raylib;\nclass W { bool F(object o) => o is Ui.UiRenderer; }"));
        Assert.NotEmpty(EngineLayers.Check("W.cs", ".", true, "using UFont = Engine.Ui.Font;\nnamespace Engine.Raylib;"));
        Assert.Empty(EngineLayers.Check("Ui/U.cs", "Ui", true,
            "using Engine.Ui;\nusing Engine.Raylib.Rendering;\nnamespace Engine.Raylib.Ui;\nclass U { object F() => Engine.Raylib.GpuTextures.Shared; }"));
        Assert.NotEmpty(EngineLayers.CheckProject("Engine.csproj", "<ItemGroup><Using Include=\"Engine.Ui\" /></ItemGroup>", false));
        Assert.Empty(EngineLayers.CheckProject("Engine.csproj", "<ItemGroup><Using Include=\"System.Numerics\" /></ItemGroup>", false));
    }
}
