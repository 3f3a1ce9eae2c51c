/*
 * Checks how UtilsAsset builds directories and file paths, reads JSON records, writes them and
 * deletes them. Each test works in a temporary root, with the data path pointed at its Assets
 * folder so that project-relative paths resolve there. The tests read both the files on disk and
 * the captured log, since failures are reported by a null result and a log line, not by an
 * exception. Export tests also count the files left behind, which shows whether a temporary file
 * remains.
 */
using Client.Core;
using Client.Assets;

namespace Core.Tests;

/// <summary>
/// The field defaults serve as markers: a value still at its default after an import means that the
/// key was missing. Declaration order matters too, because the export test compares the whole JSON
/// text.
/// </summary>
[Serializable]
public class ConfRecord : JsonDataBase<ConfRecord>
{
    public int Version = 1;
    public string? Name = "initial";
    public string? appKey;
    public float Ratio = 0.5f;
}


[Serializable]
public class EndlessRecord : JsonDataBase<EndlessRecord>
{
    public EndlessRecord? Next;
}

[Collection(GlobalStateCollection.Name)]
public sealed class UtilsAssetTests : LoggerTestBase
{
    private readonly string _confDir;

    public UtilsAssetTests()
    {
        // The base constructor has already run and created Root. The lambda reads Root on each
        // call.
        CorePlatform.DataPathSource = () => Root + "/Assets";
        _confDir = Root + "/Assets/Resources/Conf";
        Directory.CreateDirectory(_confDir);
        Loger.SetInfo(LogLevel.All, false, 2, false);
    }

    public override void Dispose()
    {
        // Cleared before the base removes the directory that the path points into.
        CorePlatform.DataPathSource = null!;
        base.Dispose();
    }

    [Fact]
    public void DefaultDirectoriesAndPaths()
    {
        Assert.Equal("Resources/Conf", UtilsAsset.GetAssetDataDir());
        // Null and an empty directory both select the default one. The last flag picks between a
        // project-relative path and a full path under Root.
        Assert.Equal("Assets/Resources/Conf", UtilsAsset.GetAssetFileDir(null, false, false));
        Assert.Equal(Root + "/Assets/Resources/Conf", UtilsAsset.GetAssetFileDir("", false, true));
        Assert.Equal("Assets/Resources/Conf/ConfRecord.json", UtilsAsset.GetJsonFilePath<ConfRecord>(null, null, false, false));
        // A directory and name given by the caller are used as they are, and the name keeps its
        // own extension.
        Assert.Equal("/d/x.txt", UtilsAsset.GetJsonFilePath<ConfRecord>("/d", "x.txt", false, true));
        Assert.Equal("Assets/Resources/Conf/ConfRecord.asset", UtilsAsset.GetAssetFilePath<ConfRecord>(null, null, false, false));
        Assert.Equal(Root + "/Assets/Resources/Conf/ConfRecord.asset", UtilsAsset.GetAssetFilePath<ConfRecord>(null, null, false, true));
    }

    [Fact]
    public void ImportReadsTheFileIgnoringUnknownKeysAndKeepingMissingOnes()
    {
        // Extra has no matching field and Name has no key, so one import covers both sides of the
        // mismatch.
        File.WriteAllText(_confDir + "/ConfRecord.json", "{\"Version\":3,\"Extra\":[1],\"appKey\":\"s3cr3t\"}");
        var record = UtilsAsset.ImportByDirSync<ConfRecord>(null, out var exist)!;
        Assert.True(exist);
        Assert.Equal(3, record.Version);
        Assert.Equal("initial", record.Name);
        Assert.Equal("s3cr3t", record.appKey);
        Assert.Contains(Console.Texts, t => t.EndsWith("[LI] UtilsAsset::ImportByPathSync(). <- AssetPath:Assets/Resources/Conf/ConfRecord.json", StringComparison.Ordinal));
        // The application key never reaches the log.
        Assert.DoesNotContain(Console.Texts, t => t.Contains("s3cr3t", StringComparison.Ordinal));
        Assert.Contains(Console.Texts, t => t.Contains("\"appKey\":\"***\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null content means that no file is written. An empty file counts as existing and gives null
    /// without a fatal line, while broken JSON and a JSON array, which is not a record, are both
    /// logged as fatal.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", true, false)]
    [InlineData("{\"Version\":", true, true)]
    [InlineData("[1,2]", true, true)]
    public void ImportOfMissingEmptyAndMalformedFilesGivesNull(string? iContent, bool iExist, bool iFatal)
    {
        var path = Root + "/x.json";
        if (iContent != null)
        {
            File.WriteAllText(path, iContent);
        }
        Assert.Null(UtilsAsset.ImportByPathSync<ConfRecord>(path, out var exist, false));
        Assert.Equal(iExist, exist);
        var fatal = Console.Texts.FirstOrDefault(t => t.Contains("[F] UtilsAsset::ImportByPathSync()::Failed!!! \n ClassName:ConfRecord \n AssetFile:" + path + " \n Exception:", StringComparison.Ordinal));
        Assert.Equal(iFatal, fatal != null);
        if (!iExist)
        {
            // A missing file gives exactly one line, a warning.
            Assert.EndsWith("[W] UtilsAsset::ImportByLoadFile():File not exist!!!(File:" + path + ")", Console.Texts.Single(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ExportWritesAtomicallyAndRoundTrips()
    {
        var record = new ConfRecord { Version = 9, Name = null };
        var path = UtilsAsset.ExportSync(record, null, null, false);
        Assert.Equal("Assets/Resources/Conf/ConfRecord.json", path);
        // Null strings are written as empty ones, so Name comes out as "" and not as null.
        Assert.Equal("{\"Version\":9,\"Name\":\"\",\"appKey\":\"\",\"Ratio\":0.5}", File.ReadAllText(_confDir + "/ConfRecord.json"));
        // A second file here would be a temporary one left by the write.
        Assert.Single(Directory.GetFiles(_confDir));
        Assert.Equal(9, UtilsAsset.ImportByDirSync<ConfRecord>(null, out _)!.Version);

        // A null record gives an empty file. The directory did not exist before, and the bare name
        // "n" receives the .json extension.
        Assert.Equal(Root + "/other/n.json", UtilsAsset.ExportSync<ConfRecord>(null, Root + "/other", "n", false));
        Assert.Equal("", File.ReadAllText(Root + "/other/n.json"));
        Assert.Contains(Console.Texts, t => t.EndsWith("[LI] UtilsAsset::ExportData(). -> " + Root + "/other/n.json", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedExportKeepsTheOldFileAndReportsFailure()
    {
        var file = _confDir + "/ConfRecord.json";
        File.WriteAllText(file, "{\"Version\":1}");
        // A record that nests itself without end has no JSON form: the conversion fails.
        var path = UtilsAsset.ExportSync(new EndlessRecord(), null, "ConfRecord", false);

        Assert.Null(path);
        Assert.Equal("{\"Version\":1}", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(_confDir));
        Assert.Contains(Console.Texts, t => t.Contains("[F] UtilsAsset::ExportSync()::Failed!!! \n ClassName:EndlessRecord \n AssetFile:Assets/Resources/Conf/ConfRecord.json \n Exception:", StringComparison.Ordinal));

        // With no directory or name, the path comes from the type name and leads to the same file.
        UtilsAsset.DeleteFileSync<ConfRecord>(null, null);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void FailedRenameLeavesNoTemporaryFile()
    {
        // The target name is taken by a directory: the rename fails after the temporary file was written.
        Directory.CreateDirectory(_confDir + "/ConfRecord.json");
        Assert.Null(UtilsAsset.ExportSync(new ConfRecord(), null, null, false));
        // GetFiles does not list directories, so the one blocking the name is not counted and any
        // entry would be a leftover.
        Assert.Empty(Directory.GetFiles(_confDir));
    }
}
