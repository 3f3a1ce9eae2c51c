/*
 * Runs the content checks on single small files and then a whole build with broken content.
 * CheckOne writes one file into an empty folder and returns its problem, or null when the file
 * passes. Problems read as path, line, place inside the file and reason, and the tests compare the
 * beginning of that text. The build test shows that ContentBuilder gathers all problems into one
 * ContentCheckException and leaves the earlier output untouched.
 */
using Tools.Content;

namespace Assets.Tests;

/// <summary>The content build refuses what the client could not read, naming the file, the line and the reason.</summary>
public class ContentCheckTests
{
    [Theory]
    [InlineData("Assets/A/bad.template", "{\"name\": \"x\",\n \"children\": [}", "Assets/A/bad.template:2: not valid JSON")]
    [InlineData("Assets/A/deep.template", "{\"name\": \"r\",\n \"children\": [\n  {\"name\": \"a\"},\n  {\"name\": \"b\", \"components\": [\n   {\"type\": \"Image\"},\n   {\"type\": \"Nope\"}]}]}",
        "Assets/A/deep.template:6: r/b: components[1]: component type 'Nope' is not registered")]
    [InlineData("Assets/A/x.scene", "{\"name\": \"s\", \"objects\": [\n {\"name\": \"a\"},\n {\"name\": \"b\",\n  \"components\": [{\"type\": \"Nope\"}]}]}",
        "Assets/A/x.scene:4: objects[1]: components[0]: component type 'Nope' is not registered")]
    [InlineData("Assets/A/x.scene", "{\"objects\": []}", "Assets/A/x.scene:1: \"name\" must be a string")]
    [InlineData("Lua/Logic/bad.lua", "local x = 1\nif x then\n  print(x\nend\n", "Lua/Logic/bad.lua:4: ')' expected (to close '(' at line 3) near 'end'")]
    [InlineData("Lua/Logic/bin.lua", "\u001bLua", "Lua/Logic/bin.lua:1: attempt to load a binary chunk")]
    [InlineData("Assets/A/data.asset", "{\n \"a\": 1,\n}", "Assets/A/data.asset:3: not valid JSON: The JSON object contains a trailing comma")]
    [InlineData("Assets/A/hello.json", "{\"a\": tru}", "Assets/A/hello.json:1: not valid JSON")]
    [InlineData("Assets/A/m.mat", "{\"shader\": \"x\"\n", "Assets/A/m.mat:2: not valid JSON")]
    [InlineData("Assets/A/b.skeleton", "{\"atlas\": [{\"image\": \"gone.png\"}], \"bones\": [{\"name\": \"root\"}]}", "Assets/A/b.skeleton:1: atlas[0].image: no picture 'gone.png'")]
    [InlineData("Assets/A/b.skeleton", "{\"bones\": [{\"name\": \"root\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"arm\"}]}", "Assets/A/b.skeleton:1: slots[0].bone: no bone 'arm'")]
    [InlineData("Resources/t.timeline", "{\"tracks\": [{\"name\": \"x\", \"clips\": [{\"asset\": {\"type\": \"Nope\"}}]}]}", "Resources/t.timeline:1: tracks[0].clips[0].asset.type: clip type 'Nope' is not registered")]
    public void A_file_that_would_fail_at_run_time_is_refused_with_its_line(string name, string text, string expected)
    {
        var problem = CheckOne(name, text);
        Assert.NotNull(problem);
        // Only the start is compared, because the rest of a JSON message may come from the
        // parser's own wording.
        Assert.StartsWith(expected, problem);
    }

    /// <summary>
    /// These mark where the checks stop: Lua is compiled but not run, materials may contain
    /// comments, and pictures are not opened.
    /// </summary>
    [Theory]
    [InlineData("Lua/Logic/runs-badly.lua", "error('only when run')")]
    [InlineData("Assets/A/m.mat", "{\"shader\": \"x\", // readers of materials skip comments\n}")]
    [InlineData("Assets/A/ok.template", "{\"name\": \"r\", \"components\": [{\"type\": \"Image\"}]}")]
    [InlineData("Assets/A/picture.png", "not a picture, not checked here")]
    public void What_the_client_reads_passes(string name, string text) => Assert.Null(CheckOne(name, text));

    /// <summary>
    /// SingleOrDefault gives null for no problem and throws for more than one, so a test file may
    /// hold only one mistake. The file is alone in its folder, which is why a reference such as
    /// gone.png cannot be found.
    /// </summary>
    static string? CheckOne(string name, string text)
    {
        var dir = TestEnv.NewTempDir("check");
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return ContentChecks.Run(dir, [path]).SingleOrDefault();
    }

    [Fact]
    public void A_refused_build_lists_every_problem_and_leaves_the_last_good_output_as_it_was()
    {
        var content = TestEnv.NewTempDir("content");
        // The content is copied because the test breaks it below, and other tests read the shared
        // folder.
        foreach (var f in Directory.EnumerateFiles(TestEnv.ContentDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(TestEnv.ContentDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var built = TestEnv.NewTempDir("built");
        ContentBuilder.Build(new ContentBuildOptions { ContentDir = content, OutDir = built });
        // Taken after a good build, this is the state that the refused build must leave behind.
        var before = Snapshot(built);

        // Two mistakes of different kinds in two files, so a build that stopped at the first would
        // report one problem instead of two.
        File.WriteAllText(Path.Combine(content, "Assets/AssetRes/UI/Main/Broken.template"), "{\"name\": ");
        File.AppendAllText(Path.Combine(content, "Lua/Main.lua"), "\nfunction (\n");
        var e = Assert.Throws<ContentCheckException>(() => ContentBuilder.Build(new ContentBuildOptions { ContentDir = content, OutDir = built }));
        Assert.Equal(2, e.Problems.Count);
        Assert.Contains(e.Problems, p => p.StartsWith("Assets/AssetRes/UI/Main/Broken.template:1: not valid JSON", StringComparison.Ordinal));
        // No line number is expected here, since the mistake is appended and its line depends on
        // the length of Main.lua.
        Assert.Contains(e.Problems, p => p.StartsWith("Lua/Main.lua:", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(built));
        // The output must still count as stale, or the next run would take the old package for an
        // up-to-date one.
        Assert.True(ContentBuilder.IsStale(content, built));
    }

    /// <summary>
    /// Maps each path to its size and write time, so even rewriting a file with the same bytes
    /// would show as a change.
    /// </summary>
    static Dictionary<string, (long, DateTime)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));
}
