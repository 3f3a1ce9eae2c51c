/*
 * Plays one long list of steps in a first run and keeps its data folder for a second run, which
 * shows what was stored: the chosen server and the fetched bundles. EffectsAndBack adds the steps
 * that open and close the effects sample. Its first action records the world's camera, the hero
 * and use counts in locals that later steps compare with, so its steps work only in that order.
 * Asset uses are read from AbPool, and WalkerAt also serves the fault tests.
 */
using System.Numerics;
using System.Text.Json;
using Client.World;
using Engine;
using Engine.Rendering;
using TestCommon;

namespace EndToEnd.Tests.Sample;

/// <summary>
/// The sample game's one path as a player takes it, headless against the embedded servers: start, login, server
/// selection, the world, the main panel's screens (the scene-effects sample over the world and back, the gallery),
/// and a clean quit; then a second start over the same data.
/// </summary>
public sealed class SamplePathTests() : SampleTest("sample-path-")
{
    static readonly TimeSpan _bound = TimeSpan.FromSeconds(60);

    static EntityBehavior? Hero => EntityBehaviorManager.Instance?.GetEntityByProxyId(1);

    [Fact]
    public void A_player_starts_logs_in_walks_the_world_opens_the_panels_and_quits_and_the_next_start_remembers_the_server()
    {
        var data = Path.Combine(_root, "data");
        var target = new Vector3(3, 0, 2);
        Step[] steps =
        [
            .. SampleRun.ToTheWorld(),
            // An empty data folder has none of the newer resource version the served list names.
            new("the start scene fetched bundles from the embedded content server", p => BundleRequests(p).Count > 0),
            // A click on a walker attacks it instead.
            new("no walker stands where the hero will walk", p => !WalkerAt(p, target)),
            new("a click on the ground walks the hero there and reports it to the server",
                p => Arrived(p) || ClickAgainWhenIdle(p),
                p => p.ClickWorld(target)),
            .. EffectsAndBack(),
            new("the main panel opens the UI gallery",
                p => SceneObject.Find("UIManager/Canvas/pop/Gallery") != null && p.Logged("GallerySample: ready"),
                p => Assert.True(p.ClickUi("UIManager/Canvas/base/MainView/Gallery"), "no gallery button on the main panel")),
            // The gallery covers the panel: its Close gives the panel back and its template's use with it.
            new("the gallery closes back to the main panel",
                p => SceneObject.Find("UIManager/Canvas/pop/Gallery") == null && p.Logged("Game: gallery closed") && Uses(GalleryTemplate) == 0,
                p => Assert.True(p.ClickUi("UIManager/Canvas/pop/Gallery/Close"), "no close button on the gallery")),
        ];
        // Height is dropped because the target lies at Y 0. Standing near it is not enough: the
        // server must have received a move report too.
        bool Arrived(SampleProbe p) =>
            Hero!.Transform.Position is var at && Vector3.Distance(at with { Y = 0 }, target) < 0.3f && Hero.moveComp is { IsMoving: false }
            && p.Servers.Game!.MoveReports.Count > 0;
        // A server entity walking under the point takes the click (the hero goes to attack it): once the hero
        // stands still away from the point for a second of frames, the ground is clicked again.
        bool ClickAgainWhenIdle(SampleProbe p)
        {
            // Counts the calls in a row in which the hero is not walking; a walking hero sets it
            // back to 0, and a missing note counts as 0.
            int idle = Hero!.moveComp is { IsMoving: true } ? 0 : (p.Notes.GetValueOrDefault("idle") as int? ?? 0) + 1;
            p.Notes["idle"] = idle;
            // Calls 1 to 119 end here; the 120th clears the count and clicks, which leaves the
            // hero another 120 to get going. Each path returns false, so only Arrived can end the
            // step.
            if (idle < 120) return false;
            p.Notes["idle"] = 0;
            p.ClickWorld(target);
            return false;
        }
        var run = new SampleRun(data);
        Assert.True(run.Run(steps, _bound), run.Transcript());
        Assert.Equal(0, run.ExitCode);
        var lines = run.Lines();
        Assert.DoesNotContain(lines, l => l.Contains("Lua error", StringComparison.Ordinal) || l.Contains("stack traceback", StringComparison.Ordinal));
        // The clean quit wrote the preferences with the server chosen.
        Assert.Equal("Local server", ServerPreference(data));

        var again = new SampleRun(data);
        // The probe is at hand only inside a step, so the last condition copies the request list
        // out for the check after the run.
        List<string>? secondRequests = null;
        Assert.True(again.Run([.. SampleRun.ToTheWorld().Take(4), new("the remembered server is chosen", p => p.Text("LoginFlow.remembered") == "Local server"),
            new("the update check ran", p => (secondRequests = p.Servers.Content!.Requests.ToList()).Any(r => r.EndsWith("ServersConf.json", StringComparison.Ordinal)))], _bound),
            again.Transcript());
        // The last step waited for the ServersConf.json request, so finding no bundle here does
        // not merely mean that the client never asked.
        Assert.DoesNotContain(secondRequests!, IsBundle);
    }

    const string EffectsButton = "UIManager/Canvas/base/MainView/Effects";
    const string EffectsAssets = "Assets/AssetRes/Samples/Effects/";
    const string GalleryTemplate = "Assets/AssetRes/UI/Gallery/Gallery.template";
    /// <summary>
    /// It lies outside EffectsAssets and may be in use before the sample opens, so its uses are
    /// compared with the count taken then, not with zero.
    /// </summary>
    const string HeroSkeleton = "Assets/AssetRes/Prefabs/Bodies/Hero/hero.skeleton";

    /// <summary>The main panel opens the scene-effects sample over the world and, pressed again, returns to it.</summary>
    static Step[] EffectsAndBack()
    {
        // Filled by the first step's action, which runs before that step's condition is tried; the
        // closures below share them.
        Camera? world = null;
        EntityBehavior? hero = null;
        int heroSkeletonUses = 0;
        int heroTitles = 0;
        Step[] steps =
        [
            new("the main panel opens the scene-effects sample, whose camera takes over from the world's",
                p => SceneObject.Find("EffectsSample/Sample")?.GetComponent<Client.World.Scene.EffectsSample>() != null && p.Logged("EffectsSample: ready")
                     && Camera.Main is { } main && main.Transform.Root.SceneObject.Name == "EffectsSample" && !world!.Enabled,
                p =>
                {
                    (world, hero) = (Camera.Main, Hero);
                    heroSkeletonUses = Uses(HeroSkeleton);
                    // The Lua expression turns a title into 1 and nil into 0, so there is a number
                    // to read either way.
                    heroTitles = (int)p.Number("WorldHud.entries[1] and 1 or 0");
                    // Without this the later comparisons could pass on null against null or 0
                    // against 0.
                    Assert.True(world != null && hero != null && heroTitles == 1, "no world camera, hero or hero's title before the sample");
                    Assert.True(p.ClickUi(EffectsButton), "no effects button on the main panel");
                }),
            new("its effects run (height fog, dissolve, split alpha, the walking hero) while the game link stays up and the world goes on",
                p => p.LoggedSinceStep("EffectsSample: height fog off") && Dissolving() && HeroWalked(p) && SplitAlphaBound()
                     && p.Text("NetMonitor.state") == "Success" && EntityBehaviorManager.Instance!.entityBehaviorsQueue.Any(e => e.proxyId > 1000 && e.syncMoveComp is { IsMoving: true })),
            new("pressed again, the panel closes it: the world's camera, hero, entities and titles are back, the sample's assets released",
                p => SceneObject.Find("EffectsSample/Sample") == null && Camera.Main == world && world!.Enabled && ReferenceEquals(Hero, hero)
                     && p.Number("WorldHud.entries[1] and 1 or 0") == heroTitles && !Shader.IsKeywordEnabled(Shader.HeightFogKeyword)
                     && p.Logged("Game: effects sample closed"),
                p => Assert.True(p.ClickUi(EffectsButton), "no effects button on the main panel")),
        ];
        // The property may not be in the block yet; HasVector keeps the step waiting until it is
        // there, and then it must pass 0.5.
        bool Dissolving()
        {
            var block = new MaterialPropertyBlock();
            SceneObject.Find("EffectsSample/Body")!.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
            return block.HasVector("_step") && block.GetFloat("_step") > 0.5f;
        }
        // The bundled sprite brings its alpha companion.
        static bool SplitAlphaBound() => SceneObject.Find("EffectsSample/Canvas/SplitAlpha")!.GetComponent<Engine.Ui.Image>()!.Sprite?.AlphaTexture != null;
        bool HeroWalked(SampleProbe p)
        {
            var x = SceneObject.Find("EffectsSample/Hero")!.Transform.LocalPosition.X;
            // TryAdd keeps the first position and ignores later ones. Starting from 1.0, the check
            // holds once x is above 1.5 or below 0.5.
            p.Notes.TryAdd("walker", x);
            return Math.Abs(x - (float)p.Notes["walker"]!) > 0.5f;
        }
        return [.. steps, Balanced("no entity is there twice, the link is up and the sample's bundle uses are all handed back"),
            // Again at once, while its records still count down: a record taken up again is handed back again.
            new("opened again at once, the sample is back", p => p.LoggedSinceStep("EffectsSample: ready"), p => p.Do("Game.ToggleEffects()")),
            new("and closed again", p => SceneObject.Find("EffectsSample/Sample") == null && Camera.Main == world, p => p.Do("Game.ToggleEffects()")),
            Balanced("the uses still balance")];

        // Its asserts throw instead of returning false, so this does not wait: the state must hold
        // when the step begins. heroSkeletonUses is read then, not when the list is built.
        Step Balanced(string name) => new(name, p =>
        {
            var ids = EntityBehaviorManager.Instance!.entityBehaviorsQueue.Select(e => e.proxyId).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.Equal("Success", p.Text("NetMonitor.state"));
            // Records with a count of 0 may still be in the pool while they count down, so only a
            // nonzero count is a use not handed back.
            var held = Client.Assets.AbManager.Instance.AbPool!.Assets.Where(a => a.AssetKey?.StartsWith(EffectsAssets, StringComparison.Ordinal) == true && a.ReferenceCount != 0)
                .Select(a => a.AssetKey + " " + a.ReferenceCount).ToList();
            Assert.True(held.Count == 0, "still used: " + string.Join(", ", held));
            Assert.Equal(heroSkeletonUses, Uses(HeroSkeleton));
            return true;
        });
    }

    /// <summary>
    /// A key without a record reads as 0, the same as a record with no uses.
    /// </summary>
    static int Uses(string key) =>
        Client.Assets.AbManager.Instance.AbPool!.Assets.FirstOrDefault(a => a.AssetKey == key)?.ReferenceCount ?? 0;

    /// <summary>
    /// Bundles are told from other requests by the folder in their path.
    /// </summary>
    static bool IsBundle(string request) => request.Contains("/Normals/", StringComparison.Ordinal) || request.Contains("/Scenes/", StringComparison.Ordinal);

    internal static List<string> BundleRequests(SampleProbe p) => p.Servers.Content!.Requests.Where(IsBundle).ToList();

    /// <summary>
    /// Projects the point to the screen and asks the scripts what a click there would pick. The
    /// answer is good for this moment only, as walkers move on.
    /// </summary>
    internal static bool WalkerAt(SampleProbe p, Vector3 world)
    {
        var s = Engine.Rendering.Camera.Main!.WorldToScreenPoint(world);
        // The numbers become Lua source. In a culture with a decimal comma, 12.5 would turn into
        // 12,5 and be read as two arguments.
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return p.True($"WorldInput.PickEntity({s.X.ToString(ci)}, {s.Y.ToString(ci)}) ~= nil");
    }

    /// <summary>
    /// Gives null when the file or the ServerName entry is missing; a file without a Strings object
    /// throws.
    /// </summary>
    internal static string? ServerPreference(string dataDir)
    {
        var file = Path.Combine(dataDir, Client.App.PlayerPrefsStore.FileName);
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("Strings").TryGetProperty("ServerName", out var v) ? v.GetString() : null;
    }
}
