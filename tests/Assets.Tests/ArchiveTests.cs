/*
 * Builds small bundle archives in temporary folders and checks how BundleArchive opens, refuses
 * and unloads them, and how ResDefine scrambles them and sorts resource types and files. Write
 * puts each archive on disk. A refused load returns null and leaves its reason in the static
 * LastError, so the reason has to be read before the next load. MaxArchiveBytes and the record of
 * open archives also outlive a single test, so a test must restore the cap and unload what it
 * opened.
 */
using System.Text;
using Client.Assets;
using Engine.Archive;

namespace Assets.Tests;

[Collection("Assets")]
public class ArchiveTests
{
    /// <summary>
    /// The header id is the file name with its extension, and texts are stored as UTF-8. An
    /// existing file of that name is overwritten.
    /// </summary>
    private static string Write(string iDir, string iName, params (string Key, string Text)[] iEntries)
    {
        var bytes = BundleArchiveWriter.Build(new BundleHeader { Id = iName }, iEntries.Select(e => new KeyValuePair<string, byte[]>(e.Key, Encoding.UTF8.GetBytes(e.Text))));
        string path = Path.Combine(iDir, iName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Missing_corrupt_and_truncated_files_give_their_state_without_throwing()
    {
        string dir = TestEnv.NewTempDir("archives");
        string good = Write(dir, "good.bundle", ("Assets/a.txt", "hello"));
        Assert.Null(BundleArchive.LoadFromFile(Path.Combine(dir, "missing.bundle")));
        Assert.Equal(ArchiveOpenError.Missing, BundleArchive.LastError);

        string corrupt = Path.Combine(dir, "corrupt.bundle");
        File.WriteAllBytes(corrupt, Encoding.ASCII.GetBytes("GCBND this is no zip at all, just text"));
        Assert.Null(BundleArchive.LoadFromFile(corrupt));
        Assert.Equal(ArchiveOpenError.Corrupt, BundleArchive.LastError);

        string truncated = Path.Combine(dir, "truncated.bundle");
        var bytes = File.ReadAllBytes(good);
        // Half of a real archive keeps its valid start, so this reaches the reader by another way
        // than the corrupt file, whose text is wrong almost from the beginning. Both must end as
        // Corrupt.
        File.WriteAllBytes(truncated, bytes[..(bytes.Length / 2)]);
        Assert.Null(BundleArchive.LoadFromFile(truncated));
        Assert.Equal(ArchiveOpenError.Corrupt, BundleArchive.LastError);

        string noise = Path.Combine(dir, "noise.bundle");
        File.WriteAllBytes(noise, new byte[] { 1, 2, 3 });
        Assert.Null(BundleArchive.LoadFromFile(noise));

        // The cap is static, so the finally block puts it back even when an assertion fails;
        // otherwise later tests could not open their bundles. Sixteen bytes is less than the size
        // of the good archive.
        long cap = BundleArchive.MaxArchiveBytes;
        BundleArchive.MaxArchiveBytes = 16;
        try
        {
            Assert.Null(BundleArchive.LoadFromFile(good));
            Assert.Equal(ArchiveOpenError.TooLarge, BundleArchive.LastError);
        }
        finally { BundleArchive.MaxArchiveBytes = cap; }
    }

    [Fact]
    public void A_second_open_is_refused_and_unloading_destroys_objects_once()
    {
        string dir = TestEnv.NewTempDir("archives");
        string path = Write(dir, "one.bundle", ("Assets/a.txt", "hello"));
        var a = BundleArchive.LoadFromFile(path)!;
        Assert.Null(BundleArchive.LoadFromFile(path));
        Assert.Equal(ArchiveOpenError.AlreadyOpen, BundleArchive.LastError);
        var text = a.LoadAsset<TextAsset>("Assets/a.txt")!;
        // A repeated load must hand back the same object, which lets Unload(true) destroy it for
        // all who hold it.
        Assert.Same(text, a.LoadAsset<TextAsset>("Assets/a.txt"));
        Assert.Equal("hello", text.Text);
        a.Unload(true);
        // The second call must do nothing: callers may unload twice without an exception.
        a.Unload(true);
        Assert.True(text.IsDestroyed);
        Assert.True(a.IsUnloaded);
        Assert.Null(a.LoadAsset<TextAsset>("Assets/a.txt"));
        // Opening the same path again succeeds only if Unload cleared the mark that gave
        // AlreadyOpen above.
        var again = BundleArchive.LoadFromFile(path);
        Assert.NotNull(again);
        again!.Unload(false);
    }

    [Fact]
    public void Scramble_round_trips_only_on_signed_files_and_scrambled_archives_still_open()
    {
        string dir = TestEnv.NewTempDir("scramble");
        string path = Write(dir, "s.bundle", ("Assets/a.txt", "hello"));
        var original = File.ReadAllBytes(path);
        ResDefine.EncryptAssetbundle(path);
        var scrambled = File.ReadAllBytes(path);
        // Only the first 32 bytes are changed; the rest of the file stays byte for byte the same.
        Assert.NotEqual(original[..32], scrambled[..32]);
        Assert.Equal(original[32..], scrambled[32..]);
        // A second run leaves the scrambled file alone instead of turning it back, so the step can
        // be repeated on the same folder.
        ResDefine.EncryptAssetbundle(path);
        Assert.Equal(scrambled, File.ReadAllBytes(path));
        Assert.Equal(original, ResDefine.DecryptAssetbundle(scrambled));
        var a = BundleArchive.LoadFromFile(path)!;
        Assert.Equal("hello", a.LoadAsset<TextAsset>("Assets/a.txt")!.Text);
        a.Unload(true);

        var shortBytes = new byte[] { 1, 2, 3 };
        // Applying the transform twice gives the input back, even for three bytes, which is less
        // than the 32 it normally covers.
        Assert.Equal(shortBytes, ResDefine.DecryptAssetbundle(ResDefine.DecryptAssetbundle(shortBytes)));
        // The two inputs hold the same zero bytes and differ only in length, so the length must
        // take part in the result.
        var h1 = ResDefine.DecryptAssetbundle(new byte[300]);
        var h2 = ResDefine.DecryptAssetbundle(new byte[301]);
        Assert.NotEqual(h1[..32], h2[..32]);
        string plain = Path.Combine(dir, "plain.txt");
        // The text is 45 characters long, so it is left alone because of its content and not
        // because it is too short.
        File.WriteAllText(plain, "not a bundle, just some text of enough length");
        var before = File.ReadAllBytes(plain);
        ResDefine.EncryptAssetbundle(plain);
        Assert.Equal(before, File.ReadAllBytes(plain));
    }

    [Fact]
    public void Resource_definitions()
    {
        // These numbers have no folder name and give an empty string, whereas GetResPath below
        // answers null for a type without a path.
        foreach (var t in new[] { 0, 13, 16, 23, 26, 29 }) Assert.Equal("", ResDefine.GetResourceType((EResType)t));
        Assert.Equal("Shaders", ResDefine.GetResourceType(EResType.eResShader));
        Assert.Equal("Scenes", ResDefine.GetResourceType(EResType.eResSceneEngine));
        Assert.Null(ResDefine.GetResPath(EResType.eResCommon));
        Assert.EndsWith("/Lua", ResDefine.GetResPath(EResType.eResLua));
        Assert.Equal("png", ResDefine.GetFileExt("a.b.png"));
        string dir = TestEnv.NewTempDir("res");
        foreach (var n in new[] { "a.png", "b.FBX", "c.png.meta" }) File.WriteAllText(Path.Combine(dir, n), "x");
        // Three files are written and the wildcard returns two of them, so it is not a plain
        // listing of the folder.
        Assert.Equal(2, ResDefine.GetResourceFiles(dir, new List<string> { "*" }).Count);
        Assert.Empty(ResDefine.GetResourceFiles(dir, new List<string> { "FBX" }));
    }
}
