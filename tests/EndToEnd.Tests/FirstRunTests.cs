namespace EndToEnd.Tests;

/// <summary>A new player's first minute, by keys alone: a class of its own so it runs beside the other window tests.</summary>
public sealed class FirstRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "drift-e2e-" + Guid.NewGuid().ToString("N"));

    public FirstRunTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact(needsInput: true)]
    public void Keys_alone_take_a_new_player_through_the_consent_screen_into_the_garage_and_quit_with_a_save()
    {
        const int W = 1280, H = 720;
        static string Tap(string key, double after = 0.4) => $"xdotool keydown {key} sleep 0.12 keyup {key} sleep {after.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        var script = string.Join("\n",
            "xdotool search --sync --name '^Drift$' >/dev/null",
            "sleep 1.5",
            Tap("Down"), Tap("space"), Tap("Down"), Tap("space"), Tap("Down"), Tap("Return", 0.2),
            // The garage is up when its car has been painted; a loaded machine takes longer than any fixed wait.
            $"for i in $(seq 1 300); do grep -qs 'Root object is Showroom' \"{_dir}\"/logs/*.log && break; sleep 0.2; done",
            "sleep 1.5",
            Tap("Escape", 0.8), Tap("Return"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (exit, output) = AppRunner.AppScripted($"--data-dir \"{_dir}\" --width {W} --height {H} --frames 5000 --mute", script, W, H);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        // Closed by the Quit question, long before the 5000-frame safety net.
        Assert.True(clock.Elapsed.TotalSeconds < 50, $"took {clock.Elapsed.TotalSeconds:f0} s: the game did not quit\n{output}");
        Assert.DoesNotContain("input script failed", output);
        // Consent was given by keys, the garage was reached, and Quit wrote the profile before the window closed.
        Assert.Contains("Player has agreed to both the Privacy Policy and EULA", output);
        Assert.True(File.Exists(Path.Combine(_dir, "profile.dat")), "no profile saved\n" + output);
    }
}
