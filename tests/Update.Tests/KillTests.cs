using System.Diagnostics;
using Client.Assets;
using Client.Core;
using Servers.Content;

namespace Update.Tests;

/// <summary>The desktop client as its own process, headless, against a content server of the test; its lines collected.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();

    public ClientProcess(string iDataDir, string iContentHost)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--headless", "--fps", "200", "--frames", "100000",
                     "--content-dir", UpdateEnv.Built.PackageDir, "--data-dir", iDataDir, "--content-host", iContentHost,
                 })
            psi.ArgumentList.Add(a);
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => Add(e.Data);
        _p.ErrorDataReceived += (_, e) => Add(e.Data);
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    private void Add(string? iLine)
    {
        if (iLine == null) return;
        lock (_lines) _lines.Add(iLine);
    }

    public bool Has(string iPart) { lock (_lines) return _lines.Any(l => l.Contains(iPart, StringComparison.Ordinal)); }
    public string Output() { lock (_lines) return string.Join("\n", _lines.Where(l => !l.Contains("[LI]")).TakeLast(80)); }
    public bool HasExited => _p.HasExited;

    public void WaitFor(string iPart, TimeSpan iLimit)
    {
        var end = DateTime.UtcNow + iLimit;
        while (!Has(iPart))
        {
            if (DateTime.UtcNow > end || _p.HasExited) throw new TimeoutException("'" + iPart + "' not seen:\n" + Output());
            Thread.Sleep(10);
        }
    }

    /// <summary>SIGKILL: no quit hook, no flush, nothing written after this instant.</summary>
    public void Kill()
    {
        try { _p.Kill(true); }
        catch (InvalidOperationException) { }
        _p.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_p.HasExited) Kill();
        _p.Dispose();
    }
}

/// <summary>
/// Killing the client at any moment of its update leaves a catalogue that claims only checked files, and the next
/// start completes the update. Four lanes run side by side; each kills a fresh install at a seeded random point
/// (by time since its update began, or by bytes the server sent), checks what was stored, then restarts it to the end.
/// </summary>
[Collection("Kills")]
public sealed class KillTests
{
    const int Lanes = 4, KillsPerLane = 6;
    static readonly string[] _changed = ["Normal", "assets_assetres_data_news.bundle", "assets_assetres_data_texts.bundle", "assets_luabundles_lua.bundle", "assets_assetres_scenes_update.bundle"];

    [Fact]
    public async Task Kills_at_random_points_leave_a_consistent_catalogue_and_the_next_start_completes()
    {
        long changedBytes = _changed.Sum(id => new FileInfo(ServedFile(id)).Length);
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLane(lane, changedBytes))).ToArray();
        var results = await Task.WhenAll(lanes);
        Assert.Equal(Lanes * KillsPerLane, results.Sum());
    }

    static string ServedFile(string iId) =>
        Path.Combine(UpdateEnv.VersionDir(UpdateEnv.Built.ServerDir, UpdateEnv.V2), iId.Contains("scenes_") ? "Scenes" : "Normals", iId);

    static async Task<int> RunLane(int iLane, long iChangedBytes)
    {
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = UpdateEnv.Built.ServerDir });
        int kills = 0;
        for (int k = 0; k < KillsPerLane; k++)
        {
            // the start that is killed is slowed, so that the kill points spread over the file stage as well as the
            // configuration stages; the restart that finishes the update is not, the rate is not what it checks
            server.SetFault(new ContentFault { PathContains = "/Normals/", BytesPerSecond = 4000 });
            server.SetFault(new ContentFault { PathContains = "/Scenes/", BytesPerSecond = 4000 });
            // each kill point starts from a fresh install, so that it falls inside an update, not after one
            string data = UpdateEnv.NewTempDir("kill-" + iLane + "-" + k);
            var rng = new Random(1000 * iLane + k);
            string when = "lane " + iLane + " kill " + k;
            int listsBefore = server.Requests.Count(r => r.EndsWith("/ServersConf.json"));
            long sentBefore = server.BytesSent;
            using (var client = new ClientProcess(data, server.BaseUrl))
            {
                var end = DateTime.UtcNow.AddSeconds(40);
                while (server.Requests.Count(r => r.EndsWith("/ServersConf.json")) == listsBefore)
                {
                    if (DateTime.UtcNow > end || client.HasExited) throw new TimeoutException(when + ": the server list was never asked for:\n" + client.Output());
                    Thread.Sleep(2);
                }
                if (rng.Next(2) == 0)
                {
                    long target = sentBefore + 1 + rng.NextInt64(iChangedBytes);
                    var until = DateTime.UtcNow.AddSeconds(5);
                    while (server.BytesSent < target && DateTime.UtcNow < until) Thread.Sleep(1);
                }
                else
                {
                    Thread.Sleep(rng.Next(0, 1500));
                }
                client.Kill();
            }
            server.ClearFaults();
            kills++;
            AssertConsistent(data, when);

            string restarted;
            using (var restart = new ClientProcess(data, server.BaseUrl))
            {
                restart.WaitFor("Game.OnInitOK()", TimeSpan.FromSeconds(60));
                Assert.True(restart.Has("content update 1.0.0.0.2: news script loaded"), when + ": the new scripts did not run:\n" + restart.Output());
                restart.Kill();
                restarted = restart.Output();
            }
            var stored = AssertConsistent(data, when + ", after the restart");
            foreach (var id in _changed) Assert.True(stored!.targets.Single(t => t.id == id).downloaded, when + ": " + id + " not downloaded after the restart:\n" + restarted);

            if (iLane == 0 && k == 0)
            {
                // one more start: nothing left to fetch
                server.ClearRequests();
                using var again = new ClientProcess(data, server.BaseUrl);
                again.WaitFor("Game.OnInitOK()", TimeSpan.FromSeconds(60));
                Assert.DoesNotContain(server.Requests, r => r.Contains("/Normals/") || r.Contains("/Scenes/"));
                again.Kill();
            }
        }
        return kills;
    }

    /// <summary>Every entry the stored catalogue calls downloaded has a file whose size and check code match it.</summary>
    static BundlesResultData? AssertConsistent(string iData, string iWhen)
    {
        string path = Path.Combine(iData, "Bundles", "Json", "BundlesResultData.json");
        if (!File.Exists(path)) return null;
        var stored = ConfJson.Deserialize<BundlesResultData>(File.ReadAllText(path));
        Assert.True(stored != null, iWhen + ": the stored catalogue does not parse");
        foreach (var t in stored!.targets.Where(t => t.downloaded))
        {
            bool scene = t.bundleType == BundleType.Scene;
            string remote = Path.Combine(iData, "Bundles", scene ? "Scenes" : "Normals", t.id!);
            string shipped = Path.Combine(UpdateEnv.Built.PackageDir, "StreamingAssets", scene ? "Scene" : "Normal", t.id!);
            // the bundle manager reads the downloaded copy when there is one, else the shipped one
            string file = File.Exists(remote) ? remote : shipped;
            Assert.True(File.Exists(file), iWhen + ": " + t.id + " is marked downloaded but has no file");
            Assert.True(new FileInfo(file).Length == t.dataSize && CheckCodes.Compute(file) == t.checkCode,
                iWhen + ": " + t.id + " is marked downloaded but " + file + " does not match it");
        }
        return stored;
    }
}
