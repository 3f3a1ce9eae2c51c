using System.Numerics;
using System.Text.Json;
using Client.World;
using Engine;

namespace EndToEnd.Tests.Sample;

/// <summary>
/// The sample game's one path as a player takes it, headless against the embedded servers: start, login, server
/// selection, the world, the main panel's screens, and a clean quit; then a second start over the same data.
/// </summary>
public sealed class SamplePathTests() : SampleTest("sample-path-")
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(40);

    static EntityBehavior? Hero => EntityBehaviorManager.Instance?.GetEntityByProxyId(1);

    internal static Step[] ToTheWorld() =>
    [
        new("the scripts start", p => p.True("Game and Game.state.inited")),
        new("the SDK initialises and logs in", p => p.True("LoginFlow and LoginFlow.account ~= nil")),
        new("the login service logs in, lists and selects a server", p => p.Text("LoginFlow.state") == "Selected"),
        new("the game server connects", p => p.Text("NetMonitor.state") == "Success"),
        new("the world loads and the hero stands in it", p => p.True("World.loaded") && Hero is { LoadSuc: true } && p.Logged("[World] hero ready")),
        new("the server's entities walk", p => EntityBehaviorManager.Instance!.entityBehaviorsQueue.Any(e => e.proxyId > 1000 && e.syncMoveComp is { IsMoving: true })),
    ];

    [Fact]
    public void A_player_starts_logs_in_walks_the_world_opens_the_panels_and_quits_and_the_next_start_remembers_the_server()
    {
        var data = Path.Combine(_root, "data");
        var target = new Vector3(3, 0, 2);
        Step[] steps =
        [
            .. ToTheWorld(),
            // A click on a walker attacks it instead.
            new("no walker stands where the hero will walk", p => !WalkerAt(p, target)),
            new("a click on the ground walks the hero there and reports it to the server",
                p => Arrived(p) || ClickAgainWhenIdle(p),
                p => p.ClickWorld(target)),
            new("the main panel opens the UI gallery",
                p => SceneObject.Find("UIManager/Canvas/pop/Gallery") != null && p.Logged("GallerySample: ready"),
                p => Assert.True(p.ClickUi("UIManager/Canvas/base/MainView/Gallery"), "no gallery button on the main panel")),
        ];
        bool Arrived(SampleProbe p) =>
            Hero!.Transform.Position is var at && Vector3.Distance(at with { Y = 0 }, target) < 0.3f && Hero.moveComp is { IsMoving: false }
            && p.Servers.Game!.MoveReports.Count > 0;
        // A server entity walking under the point takes the click (the hero goes to attack it): once the hero
        // stands still away from the point for a second of frames, the ground is clicked again.
        bool ClickAgainWhenIdle(SampleProbe p)
        {
            int idle = Hero!.moveComp is { IsMoving: true } ? 0 : (p.Notes.GetValueOrDefault("idle") as int? ?? 0) + 1;
            p.Notes["idle"] = idle;
            if (idle < 120) return false;
            p.Notes["idle"] = 0;
            p.ClickWorld(target);
            return false;
        }
        var run = new SampleRun(data);
        Assert.True(run.Run(steps, Bound), run.Transcript());
        Assert.Equal(0, run.ExitCode);
        var lines = run.Lines();
        Assert.DoesNotContain(lines, l => l.Contains("Lua error", StringComparison.Ordinal) || l.Contains("stack traceback", StringComparison.Ordinal));
        // The clean quit wrote the preferences with the server chosen.
        Assert.Equal("Local server", ServerPreference(data));

        var again = new SampleRun(data);
        Assert.True(again.Run([.. ToTheWorld().Take(4), new("the remembered server is chosen", p => p.Text("LoginFlow.remembered") == "Local server")], Bound),
            again.Transcript());
    }

    internal static bool WalkerAt(SampleProbe p, Vector3 world)
    {
        var s = Engine.Rendering.Camera.Main!.WorldToScreenPoint(world);
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return p.True($"WorldInput.PickEntity({s.X.ToString(ci)}, {s.Y.ToString(ci)}) ~= nil");
    }

    internal static string? ServerPreference(string dataDir)
    {
        var file = Path.Combine(dataDir, Client.App.PlayerPrefsStore.FileName);
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("Strings").TryGetProperty("ServerName", out var v) ? v.GetString() : null;
    }
}
