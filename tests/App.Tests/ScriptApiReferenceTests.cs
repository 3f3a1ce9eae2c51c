/*
 * Checks that the generated script API and component references match the files kept in the
 * content and docs folders, and that doc comments find their way into them. The first two tests
 * generate the text, rewrite the file if an environment variable asks for it, and then compare.
 * The others look at the steps behind the text: building a documentation id from a reflected
 * member, inheriting a summary, cutting it to one sentence and flattening its markup. The id test
 * reads the XML documentation files that lie beside the built assemblies, so those must be written
 * by the build.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Client.App;
using Client.Lua;

namespace App.Tests;

[Collection("App")]
public sealed class ScriptApiReferenceTests
{
    [Fact]
    public void TheReferenceInTheContentIsWhatTheBindingsGive()
    {
        var path = Path.Combine(AppWorld.ContentRoot, LuaApiReference.FileName);
        var text = LuaApiReference.Generate();
        // Writing comes before the comparison, so a run with the variable set to 1 refreshes the
        // file and then passes on it.
        if (Environment.GetEnvironmentVariable("GAMECLIENT_WRITE_SCRIPT_API") == "1") File.WriteAllText(path, text);
        // Line endings in the file are normalised to \n first, so a checkout with \r\n still
        // compares equal; the generated text must itself use \n only.
        Assert.True(File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == text,
            "content/" + LuaApiReference.FileName + " differs from the bindings: regenerate it with GAMECLIENT_WRITE_SCRIPT_API=1 dotnet test tests/App.Tests --filter ScriptApiReference");

        // These samples guard the content itself: comparing with the file alone would also pass if
        // a faulty text had been generated and saved.
        Assert.Matches(@"### Button\n\n[^\n]+\n\nInherits the members of `Selectable`\.", text);
        Assert.Contains("- `obj.onClick`: UiEvent", text);
        Assert.Contains("- `obj:AddListener(call: function())`", text);
        Assert.Contains("- `Util.md5file(file: string) → string`", text);
        Assert.Contains("- `LoadOption.DefaultAuto` = 131585", text);
        Assert.Contains("- `Util.Add(...)`", text);
        Assert.Contains("### Connection", text);
    }

    [Fact]
    public void TheComponentReferenceInTheDocsIsWhatTheRegistryGives()
    {
        var path = Path.Combine(AppWorld.ContentRoot, "..", "docs", ComponentReference.FileName);
        var text = ComponentReference.Generate();
        // The same variable as for the script API, so one run refreshes both references.
        if (Environment.GetEnvironmentVariable("GAMECLIENT_WRITE_SCRIPT_API") == "1") File.WriteAllText(path, text);
        Assert.True(File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == text,
            "docs/" + ComponentReference.FileName + " differs from the registry: regenerate it with GAMECLIENT_WRITE_SCRIPT_API=1 dotnet test tests/App.Tests --filter ScriptApiReference");

        // every name the content uses is there, with the fields it sets in the form the reader takes
        Assert.Contains("## Button\n\n", text);
        // [^#]* runs over line breaks but stops at the next heading's #, which keeps the match
        // inside this component's section.
        Assert.Matches(@"## Image\n\n[^#]*- `m_Color`: \[r, g, b, a\], each 0\.\.1", text);
        Assert.Matches(@"## Text\n\n[^#]*- `m_Text`: string", text);
        Assert.Matches(@"## DropdownEx\n\n[^#]*- `overrideSorting`: true or false[^\n]*\n[^#]*- `m_Template`: \{""ref"": path, ""type"": component name\}", text);
        Assert.Contains("## UvScrollAnimation\n\nAnother name of `ZorboUvAnimation`", text);
        Assert.Matches(@"## MeshRenderer\n\n[^#]*- `m_SharedMaterial`: \{""asset"": key\} \(Material\)", text);
    }

    [Fact]
    public void Classes_and_members_carry_the_summaries_of_their_doc_comments()
    {
        var text = LuaApiReference.Generate();
        // a class's whole summary under its heading, a member's first sentence after its signature
        Assert.Contains("### Button\n\nA selectable that raises `Button.onClick` on a click or a submit while interactable.\n\n", text);
        Assert.Contains("- `Util.md5file(file: string) → string` — MD5 of a whole file (inside the application's folders) as 32 lower-case hex digits;", text);
        Assert.Contains("- `Util.ClientTimestamp`: integer (read-only) — UTC milliseconds since 1970", text);
        // every line holds one line of text
        Assert.DoesNotContain(text.Split('\n'), l => l.Contains(" — ", StringComparison.Ordinal) && l.Contains("  ", StringComparison.Ordinal) && !l.StartsWith("- `", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_bound_member_finds_the_doc_comment_the_compiler_wrote_for_it()
    {
        // The ids are built from reflection; a member with a comment whose id came out wrong (a generic, an array, a
        // nullable, a by-ref or a nested type in its parameters) would lose its description without a word.
        LuaBindings.AddClientRegistrations();
        // The client's registrations are added before Register, so that the bindings walked below
        // include them.
        using var host = new LuaHost();
        LuaBindings.Register(host);
        var written = new HashSet<string>(StringComparer.Ordinal);
        // every client subsystem's assembly and the engine's
        var assemblies = ClientWiring.Subsystems.Select(t => t.Assembly).Append(typeof(Engine.SceneObject).Assembly).ToHashSet();
        // The documentation file is looked for beside its assembly, under the same name with the
        // extension .xml.
        foreach (var file in assemblies.Select(a => Path.ChangeExtension(a.Location, ".xml")))
        {
            Assert.True(File.Exists(file), file + " is missing: the projects must write their documentation files");
            foreach (var m in XDocument.Load(file).Descendants("member"))
                if (m.Element("summary") != null) written.Add((string)m.Attribute("name")!);
        }
        var missed = new List<string>();
        int checkedCount = 0;
        // A binding describes either an array of overloads or a single member; both become a list
        // of members, and anything else gives none.
        foreach (var b in host.Bindings)
            foreach (var (_, info, _, _) in b.Described)
                foreach (var member in info switch { MethodBase[] ms => ms.Cast<MemberInfo>(), MemberInfo mi => [mi], _ => [] })
                {
                    // Members declared elsewhere, such as those inherited from the runtime's own
                    // types, have no entry in the files loaded above.
                    if (member.DeclaringType?.Assembly is not { } a || !assemblies.Contains(a)) continue;
                    var id = DocComments.Id(member)!;
                    checkedCount++;
                    // a comment of this member's name and parameter count exists, but not under the id we built
                    if (!written.Contains(id) && written.Any(w => Shape(w) == Shape(id))) missed.Add(id);
                }
        // The floor keeps the test from passing on an empty or nearly empty walk.
        Assert.True(checkedCount > 500, "only " + checkedCount + " members checked");
        Assert.True(missed.Count == 0, "ids not found in the documentation files:\n" + string.Join("\n", missed));
    }

    // "M:Ns.T.Name(A{B,C},D)" -> "M:Ns.T.Name/2"
    static string Shape(string id)
    {
        // Ids without a parameter list, such as those of properties, are returned whole and so
        // compare exactly.
        int open = id.IndexOf('(');
        if (open < 0) return id;
        // The last character is cut off as the closing parenthesis, so the id has to end with one.
        var inner = id[(open + 1)..^1];
        while (Regex.IsMatch(inner, @"\{[^{}]*\}")) inner = Regex.Replace(inner, @"\{[^{}]*\}", "");
        return id[..open] + "/" + inner.Split(',').Length;
    }

    [Fact]
    public void An_override_without_a_comment_takes_the_one_of_the_member_it_overrides()
    {
        var docs = new DocComments();
        Assert.Equal("The texture drawn; white for untextured graphics.", docs.Summary(typeof(Engine.Ui.Text).GetProperty("MainTexture")!));
        Assert.Equal("The texture drawn; white for untextured graphics.", docs.Summary(typeof(Engine.Ui.Graphic).GetProperty("MainTexture")!));
        // ToString is declared by the runtime, and for it the lookup gives null instead of
        // failing.
        Assert.Null(docs.Summary(typeof(object).GetMethod("ToString")!));
    }

    /// <summary>
    /// The rows fix where a sentence ends: not after "e.g.", not at the dot inside 1.2 or inside a
    /// code span. "Main thread." alone says too little, so the next sentence is taken along, and a
    /// text with no full stop is kept whole.
    /// </summary>
    [Theory]
    [InlineData("Loads the whole file. Then parses it.", "Loads the whole file.")]
    [InlineData("Scales the quad, e.g. by two. Then draws.", "Scales the quad, e.g. by two.")]
    [InlineData("Main thread. Connects to the server and starts reading.", "Main thread. Connects to the server and starts reading.")]
    [InlineData("Ends with no full stop", "Ends with no full stop")]
    [InlineData("Version 1.2 of the file. More.", "Version 1.2 of the file.")]
    [InlineData("Calls `Util.GetTime()` first. Then more.", "Calls `Util.GetTime()` first.")]
    public void A_members_line_takes_the_first_sentence_that_says_something(string summary, string expected)
        => Assert.Equal(expected, DocComments.FirstSentence(summary));

    [Fact]
    public void Doc_markup_becomes_code_spans_on_one_line()
    {
        // A method reference keeps only its type and member name, losing the namespace and
        // parameters; a reference with text of its own shows that text. The line breaks and
        // indentation shrink to single spaces.
        var e = XElement.Parse("<summary>\n  Raises <see cref=\"M:Engine.Ui.Button.Press(System.Int32)\"/> with <paramref name=\"n\"/>,\n  or <see langword=\"null\"/>; see <c>x + 1</c> and <see cref=\"T:Engine.Ui.Button\">the button</see>.\n</summary>");
        Assert.Equal("Raises `Button.Press` with `n`, or `null`; see `x + 1` and `the button`.", DocComments.Flatten(e));
    }

    static IEnumerable<string> Lines(string text, string heading)
    {
        int start = text.IndexOf(heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, heading + " not found");
        int end = text.IndexOf("\n### ", start + heading.Length, StringComparison.Ordinal);
        return text[start..(end < 0 ? text.Length : end)].Split('\n');
    }
}
