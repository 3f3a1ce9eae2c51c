/*
 * Checks what one run of the desktop client left behind, from boot to exit. The tests start and
 * drive nothing: they assert on what the shared `DesktopBoot` recorded (console lines, log files,
 * counters, label texts, network and login histories) and on a few static fields of the client.
 * They therefore need no order among themselves. Each enumeration of `boot.Console` holds its
 * lock, and most assertions carry the transcript or log so that a failure explains itself.
 */
using Client.Backend;

namespace EndToEnd.Tests.Boot;

/// <summary>
/// Test classes naming the same xunit collection share its fixture and do not run in parallel with
/// each other, which matters for the client's static state read below.
/// </summary>
[Collection("DesktopBoot")]
public sealed class DesktopBootTests(DesktopBoot boot)
{
    [Fact]
    public void The_desktop_boots_to_the_scripts_and_quits_cleanly()
    {
        Assert.True(boot.ScriptsStarted, boot.Transcript());
        Assert.False(boot.TimedOut, "the run hit its bound:\n" + boot.Transcript());
        Assert.Equal(0, boot.ExitCode);
        lock (boot.Console) Assert.DoesNotContain(boot.Console, l => l.Contains("Lua error", StringComparison.Ordinal));
        // The optional news script ships empty, so a clean start logs no missing asset for it.
        var missing = boot.LogFiles().Split('\n').Where(l => l.Contains("updatenews", StringComparison.OrdinalIgnoreCase)
            && (l.Contains("Invalid AssetKey", StringComparison.Ordinal) || l.Contains("Failed", StringComparison.Ordinal))).ToList();
        // A line counts only if it names the asset and also carries one of the two failure texts,
        // so a plain mention of it passes.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_start_and_the_whole_sample_compile_no_expression_tree()
    {
        // Without this guard the equal counts below could come from a run that never reached the
        // scripts.
        Assert.True(boot.ScriptsStarted, boot.Transcript());
        // the bindings' invokers come from the generated source: none is compiled at start, nor later by the sample
        Assert.Equal(boot.CompiledBefore, boot.CompiledAtScripts);
        // Both counts are compared with the one taken before, not with zero, so expressions
        // compiled earlier in the process do not matter.
        Assert.Equal(boot.CompiledBefore, boot.CompiledAfter);
        // the worker that warmed the bindings for the start ran them through without a fault
        Assert.True(Client.App.StartWarmUp.Running is { IsCompleted: true }, "the start's warm-up did not run or did not end");
        // Completion alone does not tell how the work ended, so the recorded failure is checked
        // separately.
        Assert.Null(Client.App.StartWarmUp.Failure);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_on_the_main_thread()
    {
        Assert.False(boot.SteadyTimedOut, $"only {boot.Steady.Steady} steady frames were seen:\n" + boot.Transcript());
        // `Clean` is the current row of allocation-free steady frames and falls to 0 at each
        // allocating one. Counting stops at a row of 1000 or at 3000 steady frames: with
        // allocations at steady frames 900, 1800 and 2500 it stops at 3000 with `Clean` at 500,
        // and this fails.
        Assert.True(boot.Steady.Clean >= SteadyFrames.Frames, boot.Steady.Failure());
    }

    [Fact]
    public void The_scripts_connect_to_the_embedded_game_server_and_log_its_world()
    {
        Assert.Equal("Success", boot.NetState);
        // Only the first two states are fixed; what the link went through later is left open.
        Assert.Equal(["Connecting", "Success"], boot.NetHistory.Take(2));
        Assert.True(boot.Creates > 0 && boot.Moves > 0, boot.Transcript());
        Assert.True(boot.ScriptMessages > 0, "the echo of the first script message did not come back:\n" + boot.Transcript());
        Assert.StartsWith("server clock: ", boot.ServerClockText);
        // The prefix check above would accept a negative clock, so a minus sign is ruled out here.
        Assert.DoesNotContain("server clock: -", boot.ServerClockText);
        List<string> lines;
        // Copied under the lock, so the searches below work on a snapshot without holding it.
        lock (boot.Console) lines = boot.Console.ToList();
        Assert.Contains(lines, l => l.StartsWith("[Net] game server: Success", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[Net] create scene=1 id=", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[Net] move scene=1 id=", StringComparison.Ordinal) || l.StartsWith("[Net] stop scene=1 id=", StringComparison.Ordinal));
        // The sample panel shows the link in a player's words; the raw clock stays off it.
        Assert.Equal("game server: connected", boot.NetLabel);
        // The debug overlay of a development build reads the same connection.
        Assert.NotNull(boot.NetworkDelayText);
        Assert.NotEqual("Network: NAN", boot.NetworkDelayText);
    }

    [Fact]
    public void The_scripts_log_in_through_the_SDK_and_the_login_service_before_they_connect()
    {
        // `SdkInit` is dropped wherever it occurs; the remaining states must match exactly, so a
        // repeated or extra step fails.
        Assert.Equal(["SdkLogin", "Login", "ServerList", "Select", "Selected"], boot.LoginHistory.Where(s => s != "SdkInit"));
        List<string> lines;
        lock (boot.Console) lines = boot.Console.ToList();
        // `Single` throws on no match as well as on two, so the server must be announced exactly
        // once.
        var embedded = lines.Single(l => l.StartsWith("Game server: ", StringComparison.Ordinal));
        Assert.Equal("Game server: " + boot.SelectedServer + " (embedded)", embedded);
        Assert.Contains(lines, l => l.StartsWith("Login service: http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith(" (embedded)", StringComparison.Ordinal));
        int selected = lines.FindIndex(l => l.StartsWith("[Login] login: Selected", StringComparison.Ordinal));
        int connecting = lines.FindIndex(l => l.StartsWith("[Net] game server: Connecting", StringComparison.Ordinal));
        // `FindIndex` gives -1 for a missing line. A missing connect line fails too: with
        // `selected` at 40, 40 < -1 is false.
        Assert.True(selected >= 0 && selected < connecting, boot.Transcript());
        // the account token of the run never reaches the console or the log file
        var token = Client.Sdk.Desktop.DesktopPlugin.DefaultLoginToken!;
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, boot.LogFiles(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_file_shows_each_start_up_step()
    {
        var text = boot.LogFiles();
        Assert.False(text == "", "no log file under " + Path.Combine(boot.DataDir, "Logs"));
        // These texts are matched ordinally, including the full-width colon; an ASCII colon would
        // not be found.
        string[] steps =
        [
            "loading scene Start", "ProtoBufSerializer StartUp：", "LuaManager StartUp：", "SoundManager StartUp：", "TimerManager StartUp：",
            "NetworkManager StartUp：", "SDKManager StartUp：", "bindlua.DoFile Main.lua", "GameManager LuaManager DoFile Game：",
            "GameManager Util.CallMethod OnInitOK：", "GameManager StartUp：", "InputManager StartUp：", "HUDSpriteManager StartUp：",
            "InitRest AllTime",
        ];
        var at = steps.Select(s => text.IndexOf(s, StringComparison.Ordinal)).ToArray();
        // This must come before the order check: a missing first step gives -1, which still sorts
        // first and would pass there.
        Assert.All(at.Zip(steps), p => Assert.True(p.First >= 0, "missing in the log file: " + p.Second + "\n" + text));
        // Positions 10, 50, 30 sort to 10, 30, 50 and so differ from the listed order.
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void The_main_panel_opens_the_gallery_from_the_bundles()
    {
        Assert.True(boot.GalleryOpened, boot.Transcript());
        lock (boot.Console)
        {
            Assert.Contains(boot.Console, l => l.Contains("Game: gallery opened", StringComparison.Ordinal));
            // This needs a whole console line equal to the text, while the check above accepts it
            // anywhere in a line.
            Assert.Contains("GallerySample: ready", boot.Console);
            Assert.DoesNotContain(boot.Console, l => l.Contains("Gallery", StringComparison.Ordinal) && l.Contains("missing", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_click_sound_loads_from_the_built_package()
    {
        Assert.NotNull(boot.ClickSound);
        Assert.Equal("ogg", boot.ClickSoundFormat);
        // Ogg data begins with these four bytes, so the content is checked and not just the
        // reported format.
        Assert.Equal("OggS"u8.ToArray(), boot.ClickSound!.Take(4));
    }

    [Fact]
    public void The_client_calls_the_embedded_backend_and_receives_the_push()
    {
        Assert.NotNull(boot.BackendUrl);
        Assert.StartsWith("http://127.0.0.1:", boot.BackendUrl);
        // The open state only has to have been seen at some point; it need not be the last one.
        Assert.Contains(CometState.OPEN, boot.BackendStates);
        Assert.NotNull(boot.BackendReply);
        Assert.StartsWith("{\"code\":0,", boot.BackendReply);
        // the demo world's characters may answer; the message itself arrives once
        Assert.Single(boot.BackendPushes, p => p.Contains("hello from the client", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_panel_opens_the_social_screens_on_the_embedded_backend()
    {
        Assert.NotNull(boot.SocialList);
        Assert.Contains("Welcome to the world chat", boot.SocialList);
        lock (boot.Console) Assert.Contains(boot.Console, l => l.Contains("SocialView: opened", StringComparison.Ordinal));
        // the backend token is never written out
        Assert.DoesNotContain(Client.Backend.BackendSettings.Token ?? "\0", boot.Transcript() + boot.LogFiles());
    }
}
