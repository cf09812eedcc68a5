using Kavrel;
using Platform;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts;

/// <summary>A track's match length and coin rates.</summary>
public readonly record struct RunTuning(float MatchSeconds, float PerDriftCoins, float PerSecondCoins)
{
    /// <summary>Coins of a run with this much drifting (metres, seconds).</summary>
    public int Payout(float distance, float seconds) => LevelCompletePanel.CoinsFor(distance, seconds, PerDriftCoins, PerSecondCoins);
}

/// <summary>
/// One drift run on a track: holds the player's car on the grid until "GO", scores it while the clock runs, and
/// when the clock reaches zero stops the car, shows the results and pays out once.
/// </summary>
public class DriftRun : Behaviour
{
    public GameManager? Manager;
    public CountDownTimer? Timer;
    public DriftingScoreHandler? Scorer;
    public LevelCompletePanel? Results;
    public DriftHud? Hud;
    public CarReset? Reset;
    public RunRewind? Rewind;
    public BestRunRecorder? Recorder;
    /// <summary>The best run of this track and car driven again, if one is kept.</summary>
    public GhostRun? Ghost { get; private set; }
    /// <summary>The recording kept before this run; null with none (or one that could not be replayed).</summary>
    public BestRunRecording? KeptBest { get; private set; }
    /// <summary>This run's recording was written as the new best run.</summary>
    public bool SavedBestRun { get; private set; }
    /// <summary>The track this run is on, for its best score; -1 where the run has no track.</summary>
    public int TrackIndex = -1;
    /// <summary>The car of the run when no manager gives one (a test scene, an online car).</summary>
    public Vehicle? Car;

    /// <summary>The car this run holds, scores and stops.</summary>
    public Vehicle? Vehicle { get; private set; }
    /// <summary>"GO" has been given.</summary>
    public bool Released { get; private set; }
    /// <summary>The run is over and its results are shown.</summary>
    public bool Ended { get; private set; }
    /// <summary>The figures the results were shown with: longest drift (m), drift time (s), drift distance (m).</summary>
    public (float longest, float time, float distance) Figures { get; private set; }
    /// <summary>The run's score as the results showed it, and the best it was measured against.</summary>
    public (long score, int bestCombo, long previousBest, bool newBest) ScoreResult { get; private set; }

    /// <summary>Raised once, after the results are shown and paid.</summary>
    public event Action? Finished;

    /// <summary>A match length for every run instead of the track's own (a developer's option for quick runs); 0: none.</summary>
    public static float MatchSecondsOverride;

    // Match length and rates per track index. A good run pays about one cheap upgrade level (around a thousand
    // coins) and the cheapest car takes twenty-odd such runs. "Good" is the drift share and drift pace a practised
    // driver holds on that track (see GoodRun); where corners make drifts short, slow or rare the rates are higher,
    // so every track pays alike. Distance pays more than time, so a fast slide earns more than a slow spin.
    static readonly RunTuning[] Tunings =
    {
        new(150f, 0.75f, 2.0f), // Drift Arena: open pad and a fast loop, the easiest place to slide
        new(180f, 0.55f, 1.5f), // Sweeper Circuit: long fast sweepers, long drifts come easily
        new(180f, 0.90f, 2.0f), // Mountain Pass: narrow and climbing, rails over the drops
        new(150f, 1.10f, 1.5f), // Harbour Docks: tight right angles between containers
        new(150f, 1.05f, 2.0f), // Night City: ninety-degree street corners
    };

    /// <summary>Share of the match a practised driver spends drifting on each track, and the mean drift speed (m/s).</summary>
    public static (float share, float speed) GoodRun(int trackIndex) =>
        GoodRuns[Math.Clamp(trackIndex, 0, GoodRuns.Length - 1)];

    static readonly (float, float)[] GoodRuns = { (0.6f, 14f), (0.55f, 18f), (0.45f, 13f), (0.5f, 12f), (0.5f, 12f) };

    public static RunTuning TuningFor(int trackIndex) => Tunings[Math.Clamp(trackIndex, 0, Tunings.Length - 1)];

    /// <summary>
    /// Adds the start lights and clock, the drift scorer, the drift HUD and the results panel to a gameplay scene,
    /// and gives the manager its timer and results panel (replacing any the scene had).
    /// </summary>
    public static DriftRun AttachTo(GameManager manager, int trackIndex)
    {
        var run = AttachTo(manager, TuningFor(trackIndex), TrackLayouts.Get(trackIndex).Line);
        run.TrackIndex = trackIndex;
        return run;
    }

    /// <summary>As above with given tuning; <paramref name="centreLine"/> is where a reset puts the car (none: upright in place).</summary>
    public static DriftRun AttachTo(GameManager? manager, RunTuning tuning, TrackLine? centreLine = null)
    {
        if (MatchSecondsOverride > 0f) tuning = tuning with { MatchSeconds = MatchSecondsOverride };
        if (manager != null)
        {
            // A scene's stand-ins for the countdown and the results give way to the real ones.
            if (manager._timer != null) EngineObject.DestroyImmediate(manager._timer.gameObject);
            if (manager._levelcompletePanel != null) EngineObject.DestroyImmediate(manager._levelcompletePanel.gameObject);
        }

        var runGo = new GameObject("DriftRun");
        var scorer = runGo.AddComponent<DriftingScoreHandler>(s => s.IsScoring = false);
        var (timer, hud) = RunUi.BuildHud(scorer, tuning.MatchSeconds);
        var (cue, cueFill) = RunUi.BuildResetCue(hud);
        var reset = runGo.AddComponent<CarReset>(c =>
        {
            c.Line = centreLine;
            c.Scorer = scorer;
            c.Armed = false;
            c.Cue = cue;
            c.CueFill = cueFill;
        });
        var (rewindCue, rewindFill) = RunUi.BuildRewindCue(hud);
        var rewind = runGo.AddComponent<RunRewind>(w =>
        {
            w.Scorer = scorer;
            w.Cue = rewindCue;
            w.CueFill = rewindFill;
        });
        var recorder = runGo.AddComponent<BestRunRecorder>(b => { b.Rewind = rewind; b.Reset = reset; });
        var run = runGo.AddComponent<DriftRun>(r =>
        {
            r.Recorder = recorder;
            r.Rewind = rewind;
            r.Manager = manager;
            r.Timer = timer;
            r.Scorer = scorer;
            r.Hud = hud;
            r.Reset = reset;
        });
        var results = RunUi.BuildResults(run);
        results.PerDriftCoins = tuning.PerDriftCoins;
        results.PerSecondCoins = tuning.PerSecondCoins;
        run.Results = results;
        timer.StartGiven += run.Release;
        timer.GameEnded += run.EndRun;
        if (manager != null)
        {
            manager._timer = timer;
            manager._levelcompletePanel = results;
        }
        return run;
    }

    protected override void Update()
    {
        var v = Car ?? Manager?.PlayerVehicle;
        if (!ReferenceEquals(v, Vehicle)) Bind(v);
        // Held until the start: a car handed over late is caught here too.
        if (Vehicle != null && !Released && !Ended) Hold(Vehicle, true);
        if (!_lookedForBest && Vehicle != null && !Released) LookForBest();
    }

    bool _lookedForBest;
    /// <summary>How long hashing the track's geometry took (ms), for the record.</summary>
    public double TrackHashMilliseconds { get; private set; }
    ulong _carHash, _trackHash;

    // A track's run alone, in one of the scene's own cars (the ghost is built from the same template).
    bool KeepsBestRuns => TrackIndex >= 0 && !DataHandler.Instance.IsMultiplayer
        && Vehicle != null && Manager != null && Manager.AllCars.IndexOf(Vehicle.gameObject) >= 0;

    // The best run of this track and car comes back as a ghost on the grid beside the player, see-through before "GO".
    void LookForBest()
    {
        _lookedForBest = true;
        if (!KeepsBestRuns || Vehicle == null) return;
        int car = CarIndex();
        // Hashed now, in the countdown: the track's geometry is some megabytes, too much for the frame of "GO".
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _trackHash = BestRunHashes.Track();
        TrackHashMilliseconds = watch.Elapsed.TotalMilliseconds;
        // The recording's room, and a first pass through the car's hash (the serialiser's first use costs some
        // milliseconds), made now too; the hash itself is taken at "GO", from the car as it starts.
        Recorder?.Prepare(Vehicle, Timer?.GameTime ?? 0f);
        BestRunHashes.Car(Vehicle, car);
        KeptBest = BestRunRecording.Load(TrackIndex, car);
        Hud?.ShowBest(Math.Max(BestScores.Get(TrackIndex, car), KeptBest?.Score ?? 0));
        if (KeptBest != null)
        {
            Ghost = GhostRun.Create(KeptBest, Vehicle.transform.position, Vehicle.transform.rotation);
            Ghost.PaintFrom = Vehicle;
        }
    }

    // At "GO": the kept run must be of this very car and track to be replayed; this run's recording starts.
    void StartBestRun()
    {
        if (!KeepsBestRuns || Vehicle == null || Recorder == null) return;
        _carHash = BestRunHashes.Car(Vehicle, CarIndex());
        if (KeptBest != null)
        {
            string? why = KeptBest.CarHash != _carHash ? "the car has changed since (tuning, upgrades, wheels)"
                : KeptBest.TrackHash != _trackHash ? "the track has changed since" : null;
            if (why != null)
            {
                BestRunRecording.Drop(TrackIndex, KeptBest.Car, why);
                KeptBest = null;
                DropGhost();
            }
            else if (Ghost != null && BestRunHashes.Car(Ghost.Car, KeptBest.Car) != _carHash)
            {
                Log.Warning("DriftRun: the ghost car is not built like the player's; no ghost this run.");
                DropGhost();
            }
            else Ghost?.Play();
        }
        Recorder.Begin(Vehicle, TrackIndex, CarIndex(), _carHash, _trackHash, Timer?.GameTime ?? 0f);
    }

    void DropGhost()
    {
        if (Ghost == null) return;
        EngineObject.Destroy(Ghost.Car.gameObject);
        EngineObject.Destroy(Ghost.gameObject);
        Ghost = null;
    }

    // The run just ended: its recording replaces the kept one if it scored more (or the kept one is gone).
    void KeepBestRun(long score)
    {
        var rec = Recorder?.End();
        if (rec == null || score <= 0 || rec.Steps.Count == 0) return;
        var kept = Ghost is { Dropped: true } ? null : KeptBest;
        if (kept != null && score <= kept.Score) return;
        rec.Score = score;
        SavedBestRun = rec.Save();
    }

    void Bind(Vehicle? v)
    {
        Vehicle = v;
        if (Scorer != null) Scorer.Vehicle = v;
        if (Reset != null) Reset.Vehicle = v;
        if (Rewind != null) Rewind.Vehicle = v;
        if (v != null && (!Released || Ended)) Hold(v, true);
    }

    static void Hold(Vehicle v, bool on)
    {
        var si = v.getStandardInput();
        if (si != null && si.mStartGridMode != on) si.setStartGridMode(on);
    }

    /// <summary>The start: the car leaves the grid and scoring begins.</summary>
    public void Release()
    {
        if (Released || Ended) return;
        Released = true;
        if (Vehicle != null) Hold(Vehicle, false);
        if (Scorer != null) Scorer.IsScoring = true;
        if (Reset != null) Reset.Armed = true;
        // Not in a room: the other players would see the car jump back through them.
        if (Rewind != null) Rewind.Armed = !DataHandler.Instance.IsMultiplayer;
        // The ghost and the recording are extras: nothing wrong with them may hold up the start.
        try { StartBestRun(); }
        catch (Exception e) { Log.Error("DriftRun: no best run this time: " + e); DropGhost(); }
        Manager?.OnCountDownEnd.Invoke(true);
    }

    /// <summary>The end of the match: stops the car, shows the results and pays. A second call does nothing.</summary>
    public void EndRun()
    {
        if (Ended)
        {
            Log.Warning("DriftRun: the run has already ended; its results stand.");
            return;
        }
        Ended = true;
        if (Reset != null) Reset.Armed = false;
        if (Rewind != null)
        {
            Rewind.Armed = false;
            Rewind.End();
        }
        StopCar();

        float longest = 0f, time = 0f, distance = 0f;
        if (Scorer != null)
        {
            // A drift still going when the clock runs out counts in full.
            Scorer.FinishDrift();
            Scorer.IsScoring = false;
            Scorer.ShowStats();
            longest = Scorer.AllDrifts.Count > 0 ? Scorer.AllDrifts[0] : 0f;
            time = Scorer.TotalDriftTime;
            distance = Scorer.TotalDriftDistance;
        }
        Figures = (longest, time, distance);
        ScoreResult = KeepBest();
        KeepBestRun(ScoreResult.score);
        if (Hud != null) Hud.gameObject.SetActive(false);
        Results?.ShowStats(longest, time, distance);
        Results?.ShowScore(ScoreResult.score, ScoreResult.bestCombo, ScoreResult.previousBest, ScoreResult.newBest);
        RunUi.PopIn(Results);
        Finished?.Invoke();
    }

    // The run's score against the best of its track and car; a better one is kept.
    (long, int, long, bool) KeepBest()
    {
        long score = Scorer != null ? (long)MathF.Max(0f, Scorer.Score) : 0;
        int combo = Scorer?.BestCombo ?? 0;
        if (TrackIndex < 0) return (score, combo, 0, false);
        var (previous, isNew) = BestScores.Record(TrackIndex, CarIndex(), score);
        return (score, combo, previous, isNew);
    }

    /// <summary>The car index of the car driven: its place in the scene's car list, else the profile's choice.</summary>
    public int CarIndex()
    {
        var cars = Manager?.AllCars;
        if (cars != null && Vehicle != null)
        {
            int i = cars.IndexOf(Vehicle.gameObject);
            if (i >= 0) return i;
        }
        return DataHandler.Instance.inGameData.CurrentCar;
    }

    // The driver's controls are cut and the car's own grid hold (full brakes, neutral, no throttle) brings it to
    // rest where it is.
    void StopCar()
    {
        var v = Vehicle;
        if (v == null || v.destroyed) return;
        var touch = Manager?._mobileInput;
        if (touch != null && ReferenceEquals(touch.Vehicle, v)) touch.Vehicle = null;
        var si = v.getStandardInput();
        if (si == null) return;
        si.setReadInputs(false);
        si.setInputs(0f, 0f, 0f, 0f, 0, false);
        Hold(v, true);
    }

    public void Retry() => Manager?.RetryLevel();
    public void Home() => Manager?.Home();
}
