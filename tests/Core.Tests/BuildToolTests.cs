/*
 * Checks the file, path, instance and copy helpers of UtilsIo, mostly against a real directory
 * tree. xUnit builds a new instance of the class for each test, so the constructor writes the tree
 * afresh and points the platform's data path below Root, and Dispose takes that path source away
 * again. Expected paths are therefore derived from Root, and file listings pass through Relative
 * before they are compared.
 */
using Client.Core;

namespace Core.Tests;

/// <summary>
/// The data path source, the logger settings and the registered factories are static, so the class
/// joins the collection for global state; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BuildToolTests : LoggerTestBase
{
    private readonly string _tree;

    public BuildToolTests()
    {
        _tree = Root + "/tree";
        foreach (var file in new[]
        {
            "keep.png", "a.meta", "xmeta", "doc/README.txt", "doc/Makefile", "sub/.DS_Store", "sub/a.pdf", ".svn/x.png",
            "sub/deep/ok.lua", "ui_main.png", "ui_other.txt", "other.png", "uisub/inner.png",
        })
        {
            var path = Path.Combine(_tree, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Each file holds its own relative name, so ui_main.png contains "ui_main.png" and a
            // later test can recognise an untouched copy by its text.
            File.WriteAllText(path, file);
        }
        // The application root is taken as the parent of this path, which is why GetAppRootDir is
        // expected to return Root itself.
        CorePlatform.DataPathSource = () => Root + "/Assets";
        Loger.SetInfo(LogLevel.All, false, 2, false);
    }

    public override void Dispose()
    {
        CorePlatform.DataPathSource = null!;
        base.Dispose();
    }

    /// <summary>
    /// Directory enumeration promises no order and separators differ by platform, so paths are made
    /// relative, given forward slashes and sorted ordinally before comparison.
    /// </summary>
    private List<string> Relative(IEnumerable<string> iFiles) =>
        iFiles.Select(f => Path.GetRelativePath(_tree, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToList();

    [Fact]
    public void ListingDropsTheDefaultExclusionsAndFillsAnEmptyList()
    {
        // The empty list is also an output: the defaults are written into it. They drop "xmeta" as
        // well as "a.meta", and whatever lies under .svn.
        var excludes = new List<string>();
        var files = UtilsIo.GetAllFiles(_tree, null, excludes)!;
        Assert.Equal(new[] { "keep.png", "other.png", "sub/deep/ok.lua", "ui_main.png", "ui_other.txt", "uisub/inner.png" }, Relative(files));
        Assert.Equal(UtilsIo.DefaultFileExcludes, excludes);

        // The caller's own exclusion removes other.png, and the top-level search leaves out
        // uisub/inner.png although it matches *.png.
        var top = UtilsIo.GetAllFiles(_tree, "*.png", new List<string> { "other" }, SearchOption.TopDirectoryOnly)!;
        Assert.Equal(new[] { "keep.png", "ui_main.png" }, Relative(top));
        // A missing directory gives null, not an empty list, and so does the excluded .svn folder,
        // which exists and holds a png.
        Assert.Null(UtilsIo.GetAllFiles(_tree + "/missing"));
        Assert.Null(UtilsIo.GetAllFiles(_tree + "/.svn/"));
    }

    [Fact]
    public void CopyDirWithAPatternForceAndClear()
    {
        var dst = Root + "/dst";
        // The wildcard selects files inside the source, yet they land in dst/tree, because the
        // source directory's own name is kept below the destination.
        Assert.True(UtilsIo.CopyDir(_tree + "/ui*", dst, null, true, false, false, false));
        Assert.Equal(new[] { "ui_main.png", "ui_other.txt" }, Directory.GetFiles(dst + "/tree").Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The altered text shows which copy wins: without the last flag the existing file stays
        // and a warning is logged, with it the source text returns.
        File.WriteAllText(dst + "/tree/ui_main.png", "changed");
        Assert.True(UtilsIo.CopyDir(_tree + "/ui*", dst, null, true, false, false, false));
        Assert.Equal("changed", File.ReadAllText(dst + "/tree/ui_main.png"));
        Assert.Contains(Console.Texts, t => t.Contains("[W] CopyDir():The dst file is exist!(file=" + dst + "/tree/ui_main.png)", StringComparison.Ordinal));
        Assert.True(UtilsIo.CopyDir(_tree + "/ui*", dst, null, true, false, false, true));
        Assert.Equal("ui_main.png", File.ReadAllText(dst + "/tree/ui_main.png"));

        // This file exists only in the destination, so its absence after the next copy proves that
        // the destination was emptied. The same call also brings the nested folders.
        File.WriteAllText(dst + "/tree/stale.txt", "stale");
        Assert.True(UtilsIo.CopyDir(_tree, dst, null, false, true, true, false));
        Assert.False(File.Exists(dst + "/tree/stale.txt"));
        Assert.True(File.Exists(dst + "/tree/sub/deep/ok.lua"));
        Assert.True(File.Exists(dst + "/tree/uisub/inner.png"));
        Assert.False(UtilsIo.CopyDir(Root + "/nothing", dst, null, true, false, false, false));
    }

    [Fact]
    public void ClearDirectoryKeepsTheTreeUnlessAskedAndLuaRenames()
    {
        // With false, files go at every depth but the folders stay; with true, the named folder
        // itself is removed as well.
        UtilsIo.ClearDirectory(_tree, false);
        Assert.True(Directory.Exists(_tree + "/sub/deep"));
        Assert.Empty(Directory.GetFiles(_tree, "*", SearchOption.AllDirectories));
        UtilsIo.ClearDirectory(_tree + "/sub", true);
        Assert.False(Directory.Exists(_tree + "/sub"));

        // The renamed file gets a lower-case ending, m.LUA to m.lua.bytes, and a path that already
        // has that ending comes back unchanged.
        var upper = Root + "/m.LUA";
        File.WriteAllText(upper, "return 1");
        Assert.Equal(Root + "/m.lua.bytes", UtilsIo.RenameLuaFile(upper));
        Assert.True(File.Exists(Root + "/m.lua.bytes"));
        Assert.Equal(Root + "/m.lua.bytes", UtilsIo.RenameLuaFile(Root + "/m.lua.bytes"));
        Assert.True(UtilsIo.IsLuaFile(Root + "/m.lua.bytes", true));
        // The .lua.bytes ending is matched by case, so this existing file is not taken for Lua and
        // its rename yields null.
        File.WriteAllText(Root + "/n.LUA.BYTES", "x");
        Assert.False(UtilsIo.IsLuaFile(Root + "/n.LUA.BYTES", true));
        Assert.Null(UtilsIo.RenameLuaFile(Root + "/n.LUA.BYTES"));
        // The former name is passed first and the present one second; the upper-case extension can
        // only come back from the caller, since the rename lost it.
        Assert.True(UtilsIo.ResumeLuaFileFormerName(upper, Root + "/m.lua.bytes"));
        Assert.True(File.Exists(upper));
    }

    [Fact]
    public void BackupsNamesAndKeys()
    {
        var file = Root + "/b/c.txt";
        Directory.CreateDirectory(Root + "/b");
        File.WriteAllText(file, "data");
        // The backup name is the full file name plus a dot and the given extension, c.txt.bak, and
        // restoring strips it again to return the first path.
        var backup = UtilsIo.BackupFile(file, "bak")!;
        Assert.Equal(file + ".bak", backup);
        Assert.Equal(file, UtilsIo.RestoreBackupFile(backup, "bak"));
        Assert.Equal("data", File.ReadAllText(file));
        // A backup path without the extension is left where it is instead of being deleted.
        Assert.Null(UtilsIo.RestoreBackupFile(file, "bak"));
        Assert.True(File.Exists(file));

        Assert.Equal(Root, UtilsIo.GetAppRootDir());
        Assert.Equal(Root + "/History", UtilsIo.GenerateHistorySaveDir());
        Assert.Equal("Assets/Abs", UtilsIo.GetUploadDirOfAb(Root + "/Assets/"));
        // A trailing slash does not count as an empty last segment, so "a/b/" gives "b".
        Assert.Equal("b", UtilsIo.GetDirectoryName("a/b/"));
        Assert.Equal("c", UtilsIo.GetFileName(file, false));
        Assert.Equal(Root + "/b/", UtilsIo.GetDirByPath(file, false));
        // Only the leading directory is cut, not a folder of the same name further down.
        Assert.Equal("b/Assets/UI/x.png", UtilsIo.ConvertAssetKey("Assets/UI", "Assets/UI/b/Assets/UI/x.png"));
        Assert.Equal("Other/x.png", UtilsIo.ConvertAssetKey("Assets/UI", "Other/x.png"));
        Assert.Null(UtilsIo.ConvertAssetKey("Assets/UI", ""));
        // The short key loses both the leading directory and the extension: Assets/UI/b/b.png
        // becomes b/b.
        Assert.Equal("b/b", UtilsIo.GetShortAssetKey("Assets/UI", "Assets/UI/b/b.png"));
        Assert.Equal("Assets/UI/b/b.png", UtilsIo.CheckMatchPath(Root + "/Assets/UI/b/b.png"));
        Assert.True(UtilsIo.IsResourcePath("Resources/Conf/a.asset"));
        Assert.False(UtilsIo.IsResourcePath("Resources/Editor/a.asset"));
        Assert.True(UtilsIo.IsBundleFile("x/Y.BUNDLE"));
        Assert.True(UtilsIo.IsLibraryFile("lib/x.a"));
        Assert.False(UtilsIo.IsValidTargetFile("Assets/x/.git/config"));
        // A shell script is refused for bundle builds even under Assets, while the png passes and
        // its asset path comes back through the out parameter.
        Assert.False(UtilsIo.IsAbBuildValidTargetFile("Assets/x/build.sh", out _));
        Assert.True(UtilsIo.IsAbBuildValidTargetFile("Assets/x/a.png", out var asset));
        Assert.Equal("Assets/x/a.png", asset);
        Assert.True(UtilsIo.CheckFilePath("Assets/ui/a.png", "^Assets/ui/.*\\.png$"));
    }

    private sealed class Made(int iValue)
    {
        public int Value { get; } = iValue;
    }

    [Fact]
    public void InstancesComeOnlyFromRegisteredFactories()
    {
        // The factory unboxes its first argument as an int, so a string there makes it throw,
        // which the last CreateInstance call relies on.
        UtilsIo.RegisterInstanceFactory("Game.Made", args => new Made((int)args[0]!));
        // Namespace and class name are joined with a dot and matched without regard to case, so
        // "game" and "MADE" find "Game.Made".
        Assert.Equal(4, UtilsIo.CreateInstance<Made>("game", "MADE", 4)!.Value);
        // System.IO.File is a real type, but it has no registered factory, so the answer is null.
        // A product of the wrong type and a factory that throws also give null.
        Assert.Null(UtilsIo.CreateInstance<Made>("System.IO", "File"));
        Assert.Null(UtilsIo.CreateInstance<string>("Game", "Made", 4));
        Assert.Null(UtilsIo.CreateInstance<Made>("Game", "Made", "not an int"));
        // The second identical line within a second is counted, and the count written at the flush.
        Loger.Flush(TimeSpan.FromSeconds(5));
        // The wrong-type call and the throwing call log the same text. One is written directly and
        // the other inside the repeat line, which contains that text too, hence two matches.
        Assert.Equal(2, Console.Texts.Count(t => t.Contains("UtilsIo::CreateInstance():Failed!!!(NameSpace:Game ClassName:Made)", StringComparison.Ordinal)));
        Assert.Contains(Console.Texts, t => t.Contains("(repeated 1 more times within 1 s) UtilsIo::CreateInstance():Failed!!!(NameSpace:Game ClassName:Made)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Carries a field, a property with a list, and a link that can point back to its own node, so
    /// one object covers each kind of member the copy must handle.
    /// </summary>
    public sealed class Node
    {
        public int Value;
        public Node? Next;
        public List<int> Items { get; set; } = new();
    }

    [Fact]
    public void DeepCopyCopiesMembersAndKeepsCycles()
    {
        var a = new Node { Value = 1, Items = { 1, 2 } };
        // The node points to itself, so a copy that did not remember visited objects would never
        // end. The copied link must lead to the copy, not back to the source.
        a.Next = a;
        var copy = (Node)UtilsIo.DeepCopy(a)!;
        Assert.NotSame(a, copy);
        Assert.Equal(1, copy.Value);
        Assert.Same(copy, copy.Next);
        Assert.Equal(new[] { 1, 2 }, copy.Items);
        Assert.NotSame(a.Items, copy.Items);
        Assert.Equal(5, UtilsIo.DeepCopy(5));
    }
}
