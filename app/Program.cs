/*
 * Turns the command line into one options record, checks it, and runs the game in a window or
 * headless. Main declares the options and hands their values to Run, which checks settings that
 * need no engine first, then creates the host, since log, scenes and quality are set up on the
 * engine it makes. Scenes are registered before the first one is looked up and loaded, and only
 * then does the host's loop start. The exit code is 1 for a refused setting, otherwise what the
 * host's run returns. Accounts, online play and run length are passed on through static members of
 * other classes, set before the loop begins.
 */
using System.CommandLine;
using System.Diagnostics;
using Platform;
using Platform.Desktop;

namespace DriftApp;

public static class Program
{
    /// <summary>
    /// Invoke runs the action set below and returns its result. With --help or arguments that do
    /// not parse, the library prints its own text and Run is not called.
    /// </summary>
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the profile, preferences and logs (default: the per-user data folder)" };
        var scene = new Option<string?>("--scene") { Description = "Scene to open (default: the game's first scene, or \"Demo\")" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Cover the screen; with --width/--height the game is drawn at that size and scaled to fit" };
        var frames = new Option<int>("--frames") { Description = "Quit after this many frames (0: run until closed)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG at this path" };
        var headless = new Option<bool>("--headless") { Description = "Run the same loop without a window (fixed 1/60 s frames)" };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Print the median and 95th percentile frame time at exit" };
        var quality = new Option<string?>("--quality") { Description = "Graphics level: low, medium (default) or high" };
        var mute = new Option<bool>("--mute") { Description = "Do not open the audio device" };
        var profile = new Option<bool>("--profile") { Description = "Time each render pass and print a table at exit" };
        var noBatching = new Option<bool>("--no-batching") { Description = "Draw every renderer with its own call (to compare with batched drawing)" };
        var noFlush = new Option<bool>("--no-flush") { Description = "Hand the frame to the rasteriser only at the end (to compare with flushing pass by pass)" };
        var accountsUrl = new Option<string?>("--accounts-url") { Description = "Address of the account service, e.g. https://accounts.example.com (default: DRIFT_ACCOUNTS_URL, else one started inside the game on 127.0.0.1)" };
        var server = new Option<string?>("--server") { Description = "Room server for online play, HOST or HOST:PORT (default: DRIFT_SERVER, else one started inside the game on 127.0.0.1)" };
        var netSim = new Option<string?>("--net-sim") { Description = "Debug option: play online over a poorer connection, ROUNDTRIP_MS[,JITTER_MS[,LOSS_PERCENT]], e.g. 100,10,2 (default: DRIFT_NET_SIM)" };
        var matchSeconds = new Option<float>("--match-seconds") { Description = "Developer option: every drift run lasts this many seconds instead of the track's own (quick test runs)" };

        var root = new RootCommand("Drift: a car-drifting game")
        {
            dataDir, scene, width, height, fullscreen, frames, screenshot, headless, frameStats, quality, mute, profile, noBatching, noFlush, matchSeconds, accountsUrl, server, netSim,
        };
        // The record is filled by position, so these arguments must keep the order of its
        // parameters; several neighbours are bools, and swapping two of them would still compile.
        // The sixth value tells a typed size from a default one: a result filled in by
        // DefaultValueFactory is implicit, so "--width 1280" counts as given although it equals
        // the default.
        root.SetAction(r => Run(new RunOptions(
            r.GetValue(dataDir), r.GetValue(scene), r.GetValue(width), r.GetValue(height), r.GetValue(fullscreen),
            r.GetResult(width) is { Implicit: false } || r.GetResult(height) is { Implicit: false },
            r.GetValue(frames), r.GetValue(screenshot), r.GetValue(headless), r.GetValue(frameStats), r.GetValue(quality), r.GetValue(mute), r.GetValue(profile), r.GetValue(noBatching), r.GetValue(noFlush), r.GetValue(matchSeconds), r.GetValue(accountsUrl), r.GetValue(server), r.GetValue(netSim))));
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Null strings mean the option was not typed, which Run relies on to fall back to an
    /// environment variable or a default. SizeGiven is derived, not an option of its own; it
    /// decides whether full screen keeps Width and Height.
    /// </summary>
    sealed record RunOptions(string? DataDir, string? Scene, int Width, int Height, bool Fullscreen, bool SizeGiven, int Frames,
        string? Screenshot, bool Headless, bool FrameStats, string? Quality, bool Mute, bool Profile, bool NoBatching, bool NoFlush, float MatchSeconds, string? AccountsUrl, string? Server, string? NetSim);

    static int Run(RunOptions o)
    {
        // Both ends are allowed: 160x120 passes, 159x120 is refused.
        if (o.Width is < 160 or > 16384 || o.Height is < 120 or > 16384)
        {
            Console.Error.WriteLine("--width and --height must be 160..16384 and 120..16384");
            return 1;
        }
        if (o.Frames < 0) { Console.Error.WriteLine("--frames must not be negative"); return 1; }
        // NaN compares false with both bounds, so it needs its own test. Zero must pass because it
        // is the value when the option is left out.
        if (o.MatchSeconds < 0f || o.MatchSeconds > 3600f || float.IsNaN(o.MatchSeconds))
        {
            Console.Error.WriteLine("--match-seconds must be 0..3600");
            return 1;
        }
        // Creating the folder now reports a bad path or missing rights as a plain message before
        // the engine uses it. A folder that already exists is fine.
        if (o.DataDir != null)
        {
            try { Directory.CreateDirectory(o.DataDir); }
            catch (Exception e) { Console.Error.WriteLine($"--data-dir \"{o.DataDir}\" cannot be used: {e.Message}"); return 1; }
        }
        // Checked here so the message can name the option. Configure applies the same rule again,
        // which also covers an address taken from the environment variable.
        if (o.AccountsUrl != null && InProcessAccounts.Refusal(o.AccountsUrl) is { } refused)
        {
            Console.Error.WriteLine("--accounts-url " + refused);
            return 1;
        }
        if (!InProcessAccounts.Configure(o.AccountsUrl)) return 1;
        // The option wins over the variable. Typing --server "" is not null, so it hides
        // DRIFT_SERVER, and the blank test below then leaves the configured address untouched.
        string? roomServer = o.Server ?? Environment.GetEnvironmentVariable("DRIFT_SERVER");
        if (!string.IsNullOrWhiteSpace(roomServer))
        {
            // Parsing serves only as a check here; the text itself is stored, trimmed.
            if (Plugins.Scripts.OnlineService.ParseAddress(roomServer) == null)
            {
                Console.Error.WriteLine($"--server must be HOST or HOST:PORT, not \"{roomServer}\"");
                return 1;
            }
            Plugins.Scripts.OnlineService.ConfiguredAddress = roomServer.Trim();
        }
        // Same precedence as the server address: the option, then the variable, and blank text
        // sets nothing.
        string? netSim = o.NetSim ?? Environment.GetEnvironmentVariable("DRIFT_NET_SIM");
        if (!string.IsNullOrWhiteSpace(netSim))
        {
            if (NetConditions.Parse(netSim) is not { } conditions)
            {
                Console.Error.WriteLine($"--net-sim must be ROUNDTRIP_MS[,JITTER_MS[,LOSS_PERCENT]] (0..5000, 0..5000, 0..100), not \"{netSim}\"");
                return 1;
            }
            Plugins.Scripts.OnlineService.ConfiguredConditions = conditions;
        }
        // Stays null when no level was asked for, which later decides whether the level is pinned.
        QualityLevel? quality = null;
        if (o.Quality != null)
        {
            // TryParse also accepts numbers, even ones that match no level, so IsDefined is needed
            // to refuse them. Case is ignored: "HIGH" works like "high".
            if (!Enum.TryParse<QualityLevel>(o.Quality, ignoreCase: true, out var q) || !Enum.IsDefined(q))
            {
                Console.Error.WriteLine("--quality must be low, medium or high");
                return 1;
            }
            quality = q;
        }

        // The host first: the engine it makes holds everything registered below.
        var hostOptions = Plugins.Scripts.GameInfo.HostOptions with { DataFolder = o.DataDir != null ? Path.GetFullPath(o.DataDir) : null };
        // The headless host gets only the shared options; its frame count and statistics switch
        // are applied in RunHeadless. The --mute, --no-batching and --no-flush switches are
        // inverted here because the desktop options say what is on.
        EngineHost host = o.Headless ? new HeadlessHost(hostOptions) : new DesktopHost(new DesktopOptions
        {
            // Full screen without a size asked for draws at the display's own size.
            Width = o.Fullscreen && !o.SizeGiven ? 0 : o.Width, Height = o.Fullscreen && !o.SizeGiven ? 0 : o.Height,
            Fullscreen = o.Fullscreen, Frames = o.Frames,
            ScreenshotPath = o.Screenshot, FrameStats = o.FrameStats, Audio = !o.Mute, Profile = o.Profile, Batching = !o.NoBatching, FlushPasses = !o.NoFlush,
        }, hostOptions);
        // Scripts that drive the window to a screen first (bench/decal-screen-frames.sh) leave the frames before it out.
        if (int.TryParse(Environment.GetEnvironmentVariable("DRIFT_FRAME_STATS_SKIP"), out int skip) && skip > 0) host.FrameStats.skipFrames = skip;
        // Frames at least this long are logged one by one with what ran in them (default 100 ms).
        if (double.TryParse(Environment.GetEnvironmentVariable("DRIFT_SLOW_FRAME_MS"), System.Globalization.CultureInfo.InvariantCulture, out double slow) && slow > 0)
            host.FrameStats.slowFrameMs = slow;
        // A player sees other start lights every run; a headless run keeps the fixed seed and repeats itself.
        if (!o.Headless) EngineRandom.seed = Environment.TickCount;
        Plugins.Scripts.DriftRun.MatchSecondsOverride = o.MatchSeconds;
        // A log file that cannot be opened is reported and the game goes on without it. The data
        // folder is read only now, after the host has received --data-dir.
        try { Log.OpenFile(Storage.DataFolder); }
        catch (Exception e) { Console.Error.WriteLine($"log file not opened: {e.Message}"); }

        // Only a level from the command line is pinned; the Medium default is not.
        if (quality is { } level)
        {
            RenderQuality.level = level;
            RenderQuality.pinned = true;
        }
        // Medium unless asked: without a GPU, High's 4x MSAA alone costs as much as the rest of a frame.
        else RenderQuality.level = QualityLevel.Medium;

        Plugins.Scripts.GameSetup.RegisterAll();
        // The tool scenes (demo, sandbox, effects bench, content previews) open with --scene like the game's.
        Plugins.Scripts.Tools.ToolScenes.Register();
        // The demo stands in only when no scene was named and the game's first scene is not
        // registered. A misspelt --scene gets no substitute and fails the next check.
        string first = o.Scene ?? (SceneManager.Exists(Plugins.Scripts.GameSetup.FirstScene) ? Plugins.Scripts.GameSetup.FirstScene : Plugins.Scripts.Tools.DemoScenes.Demo);
        if (!SceneManager.Exists(first))
        {
            Console.Error.WriteLine($"Scene \"{first}\" is not registered");
            return 1;
        }
        Screen.SetSize(o.Width, o.Height);
        SceneManager.LoadScene(first);
        // In a window the player's first Play finds the track's code compiled already.
        if (!o.Headless) Plugins.Scripts.Warmup.Start();

        int rc;
        // The clean-up also runs when the loop throws, and the exception still goes on to the
        // caller. The log closes last because the account service writes its lines through it, and
        // stopping that service can wait up to five seconds.
        try
        {
            rc = host switch
            {
                HeadlessHost headless => RunHeadless(headless, o),
                DesktopHost desktop => desktop.Run(),
                _ => 1,
            };
        }
        finally
        {
            host.Dispose();
            InProcessAccounts.Stop();
            Log.CloseFile();
        }
        return rc;
    }

    /// <summary>
    /// Statistics are switched on before the frames run and reported after them, so the report
    /// covers this run. A screenshot request only earns a warning, and the exit code stays that of
    /// RunFrames.
    /// </summary>
    static int RunHeadless(HeadlessHost host, RunOptions o)
    {
        if (o.Screenshot != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        host.FrameStats.enabled = o.FrameStats;
        int rc = host.RunFrames(o.Frames);
        if (o.FrameStats) host.FrameStats.Report("headless");
        return rc;
    }
}
