using Client.Core;
using Engine;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class EngineConsoleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "core-console-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public EngineConsoleTests()
    {
        Loger.ResetForTests();
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _root });
        // The defaults: the engine's console and its persistent-data path.
        CorePlatform.Console = null!;
        CorePlatform.PersistentDataPathSource = null!;
    }

    public void Dispose()
    {
        Loger.ResetForTests();
        _host.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    [Fact]
    public void LinesReachTheEngineConsoleWithTheirEntryKindsAndFilesGoUnderItsPersistentPath()
    {
        Loger.SetInfo(LogLevel.All, true, 2, false);
        var obj = new SceneObject("Holder");
        Loger.LInfo("plain");
        obj.Warning("warned {0}", 1);
        Loger.Fatal("fatal");
        Assert.True(Loger.Flush(TimeSpan.FromSeconds(10)));

        var entries = _host.Console.Snapshot();
        Assert.Equal(new[] { ConsoleEntryKind.Log, ConsoleEntryKind.Warning, ConsoleEntryKind.Error }, entries.Select(e => e.Kind));
        Assert.EndsWith("[W] [SceneObject] warned 1", entries[1].Text, StringComparison.Ordinal);
        Assert.StartsWith(_root + "/Logs/", Loger.CurLogFile, StringComparison.Ordinal);
        Assert.Equal(3, File.ReadAllLines(Loger.CurLogFile!).Length);
    }
}
