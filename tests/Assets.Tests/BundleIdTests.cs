/*
 * Checks which bundle ids may serve as file names, and follows one bundle from a folder with CJK
 * characters, plus, brackets and @ through build, package load and download. BuildWithFolder makes
 * a package that contains it. The long test then starts the client on that package three times:
 * without a download, with a matching one and with a changed one. Each rig is disposed before the
 * next starts, and the downloaded file is placed by the start callback so that it is there when
 * the client looks.
 */
using Client.Assets;
using Client.Core;
using Tools.Content;

namespace Assets.Tests;

/// <summary>Bundle ids from folder names a team really uses, and the downloaded copy's check against the catalogue.</summary>
[Collection("Assets")]
public class BundleIdTests
{
    [Theory]
    [InlineData("assets_assetres_ui_main.bundle", true)]
    [InlineData("Normal", true)]
    [InlineData("assets_assetres_ui_活动.bundle", true)]
    [InlineData("assets_ui_a+b_(new)@2x.bundle", true)]
    [InlineData("Upper.bundle", true)]
    [InlineData("../evil.bundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b.bundle", false)]
    [InlineData("a\\b.bundle", false)]
    [InlineData("a..b", false)]
    [InlineData(".", false)]
    [InlineData("a\nb.bundle", false)]
    [InlineData("a\0b.bundle", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_ids_that_could_leave_the_bundle_folders_are_refused(string? iId, bool iSafe) => Assert.Equal(iSafe, BundleIds.IsSafe(iId));

    /// <summary>
    /// The name has only 97 characters but takes 90 * 3 + 7 = 277 bytes in UTF-8, over the 255
    /// bytes that common file systems allow for one name.
    /// </summary>
    [Fact]
    public void Too_long_for_a_file_name_is_refused() => Assert.False(BundleIds.IsSafe(new string('活', 90) + ".bundle"));

    private const string Folder = "Assets/AssetRes/Data/活动+(新)@2x";
    private const string Key = Folder + "/note.txt";

    /// <summary>
    /// Works on a copy, so the shared test content stays unchanged. The new folder becomes a bundle
    /// only because it is also added to the "bundles" list of build.json.
    /// </summary>
    private static string BuildWithFolder()
    {
        string content = TestEnv.NewTempDir("idcontent"), built = TestEnv.NewTempDir("idbuilt");
        TestEnv.CopyTree(TestEnv.ContentDir, content);
        Directory.CreateDirectory(Path.Combine(content, Folder));
        File.WriteAllText(Path.Combine(content, Key), "hello from a folder with a real name");
        var build = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "build.json")))!;
        build["bundles"]!.AsArray().Add(Folder);
        File.WriteAllText(Path.Combine(content, "build.json"), build.ToJsonString());
        ContentBuilder.Build(new() { ContentDir = content, OutDir = built });
        return Path.Combine(built, ContentBuilder.PackageFolder);
    }

    [Fact]
    public void A_folder_named_in_CJK_with_plus_brackets_and_at_loads_from_the_package_and_from_a_checked_download()
    {
        string package = BuildWithFolder();
        string id = BundlesMap.GenerateAbId(Folder, "bundle")!;
        // Slashes become underscores and Latin letters lower case, while the other characters are
        // kept as they are.
        Assert.Equal("assets_assetres_data_活动+(新)@2x.bundle", id);
        string packaged;
        using (var rig = TestEnv.Start(package))
        {
            Assert.Equal("hello from a folder with a real name", rig.Facade.LoadTextAssetSync(Key)!.Text);
            packaged = rig.Manager.GetAbLoadPath(id)!;
            Assert.StartsWith(package, packaged);
        }

        // The same file downloaded into persistent data is opened once its check code matches the catalogue's.
        byte[] good = File.ReadAllBytes(packaged);
        string Place(string iPersistent, byte[] iBytes)
        {
            string path = Path.Combine(iPersistent, "Bundles", "Normals", id);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, iBytes);
            return path;
        }
        string? remote = null;
        using (var rig = TestEnv.Start(package, p => remote = Place(p, good)))
        {
            // The check of downloaded copies may still be running after the start, so wait for it
            // before asking which path is used.
            rig.Pool.Prechecks?.Wait(TimeSpan.FromSeconds(20));
            Assert.Equal(Path.GetFullPath(remote!), Path.GetFullPath(rig.Manager.GetAbLoadPath(id)!));
            Assert.Equal("hello from a folder with a real name", rig.Facade.LoadTextAssetSync(Key)!.Text);
        }

        // A copy of the same size with other bytes is not opened: the package copy is used instead.
        var bad = (byte[])good.Clone();
        // Flipping the last byte of a clone keeps the size equal, so only the check code can tell
        // the copies apart.
        bad[^1] ^= 0xFF;
        // The capture is opened before the rig so that messages written during the start are
        // caught too.
        using (var log = new LogCapture())
        using (var rig = TestEnv.Start(package, p => Place(p, bad)))
        {
            Assert.Equal(packaged, rig.Manager.GetAbLoadPath(id));
            Assert.Contains("does not match the catalogue", log.Text);
        }
    }
}
