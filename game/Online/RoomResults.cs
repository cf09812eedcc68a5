using System.Globalization;
using Platform;
using Rooms.Protocol;

namespace Plugins.Scripts;

/// <summary>One player's line of the room's results.</summary>
public sealed record RoomResultLine(int Actor, string Name, bool IsLocal)
{
    public bool Finished { get; init; }
    public long Score { get; init; }
    public float Longest { get; init; }
    public float Time { get; init; }
    public float Distance { get; init; }
    public int Coins { get; init; }
    /// <summary>The player left the room after finishing; the result stands.</summary>
    public bool Left { get; init; }
}

/// <summary>A run's figures as a player publishes them to the room.</summary>
public readonly record struct RunResult(long Score, float Longest, float Time, float Distance)
{
    // Player properties: the server lets a player set only its own, so a line can only ever come from the player it
    // is about. A score below zero says "racing" (a run in progress, or none yet).
    public const string ScoreKey = "RunScore", LongestKey = "RunLongest", TimeKey = "RunTime", DistanceKey = "RunDistance";

    /// <summary>Longest drift time a published run may have: an hour, far past any match.</summary>
    public const float MaxTime = 3600f;
    /// <summary>Fastest a car can slide (m/s), for the distance a drift time can cover.</summary>
    public const float MaxSpeed = 150f;
    /// <summary>Most points a second of drifting can give: the HUD's 10 per (m/s x angle factor) at the top combo.</summary>
    public const float MaxScorePerSecond = MaxSpeed * 10f * DriftingScoreHandler.MaxCombo;

    public Props ToProps() => new Props()
        .Set(ScoreKey, (int)Math.Clamp(Score, 0, int.MaxValue))
        .Set(LongestKey, Longest)
        .Set(TimeKey, Time)
        .Set(DistanceKey, Distance);

    /// <summary>The properties that take a player's result back while it runs again.</summary>
    public static Props Racing() => new Props().Set(ScoreKey, -1);

    /// <summary>
    /// A peer's result from its properties; false for none, for a run in progress, and for anything a run cannot
    /// give (a value of the wrong kind, a negative or impossible figure, a drift longer than all drifting).
    /// </summary>
    public static bool TryRead(Props p, out RunResult result)
    {
        result = default;
        if (!p.TryGet(ScoreKey, out int score) || score < 0) return false;
        if (!p.TryGet(LongestKey, out float longest) || !p.TryGet(TimeKey, out float time) || !p.TryGet(DistanceKey, out float distance))
            return false;
        if (!(time >= 0f && time <= MaxTime)) return false;
        if (!(distance >= 0f && distance <= time * MaxSpeed + 1f)) return false;
        if (!(longest >= 0f && longest <= distance + 0.01f)) return false;
        if (score > time * MaxScorePerSecond + 1f) return false;
        result = new RunResult(score, longest, time, distance);
        return true;
    }
}

/// <summary>
/// The room's results of an online run: every player's score, longest drift and coins, best first, shown beside the
/// run's own results when the local clock ends. Each player publishes its own run in its player properties and is
/// paid by its own run only (<see cref="LevelCompletePanel"/>); what arrives from the room is shown, never paid.
/// A player still driving shows "Racing..." and fills in when its result arrives (for
/// <see cref="WaitSeconds"/>, then "No result" until it does). A player who leaves or drops before finishing is
/// taken off; one who leaves after finishing keeps the line, marked as gone.
/// </summary>
public class RoomResults : Behaviour
{
    public DriftRun? Run;
    /// <summary>The table's rows, best first; a row has the rank, name, score, longest drift and coins labels.</summary>
    public List<RoomResultRow> Rows = new();
    public GameObject? Box;
    /// <summary>Seconds after the local end a missing result shows "Racing..." before it shows "No result".</summary>
    public float WaitSeconds = 15f;

    public const string RacingText = "Racing...";
    public const string NoResultText = "No result";
    public const string LeftSuffix = " (left)";

    RoomClient? _client;
    RunResult? _own;
    string _ownName = "";
    int _ownActor;
    float _shownFor;
    bool _waitOver;
    // Players who left after finishing: their line stays.
    readonly Dictionary<int, RoomResultLine> _gone = new();
    readonly List<RoomResultLine> _standings = new();
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The lines as shown, best first (players with a result by score, then the others).</summary>
    public IReadOnlyList<RoomResultLine> Standings => _standings;
    public bool Shown => Box != null && Box.activeSelf;

    protected override void Start()
    {
        if (Run != null) Run.Finished += OnRunFinished;
        if (CountDownTimer.Network?.Invoke() is not { InRoom: true } c) return;
        _client = c;
        c.PlayerPropertiesChanged += OnProps;
        c.PlayerEntered += OnEntered;
        c.PlayerLeft += OnLeft;
        _ownActor = c.LocalPlayer?.ActorNumber ?? 0;
        _ownName = c.LocalPlayer?.NickName ?? "";
        // A result of this player's earlier run in the room (a retry) is taken back while this one runs.
        if (c.LocalPlayer?.CustomProperties.TryGet(RunResult.ScoreKey, out int _) == true)
            c.SetLocalProperties(RunResult.Racing());
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Run != null) Run.Finished -= OnRunFinished;
        if (_client == null) return;
        _client.PlayerPropertiesChanged -= OnProps;
        _client.PlayerEntered -= OnEntered;
        _client.PlayerLeft -= OnLeft;
        _client = null;
    }

    void OnRunFinished()
    {
        if (Run == null || _own != null) return;
        var (longest, time, distance) = Run.Figures;
        _own = new RunResult(Run.ScoreResult.score, longest, time, distance);
        _client?.SetLocalProperties(_own.Value.ToProps());
        _shownFor = 0f;
        Box?.SetActive(true);
        Refresh();
    }

    void OnProps(RoomPlayer p, Props _) => Refresh();
    void OnEntered(RoomPlayer p) => Refresh();

    void OnLeft(RoomPlayer p)
    {
        // A finished run stands when its player goes; one cut short is no result at all.
        if (!p.IsLocal && LineOf(p) is { Finished: true } line) _gone[p.ActorNumber] = line with { Left = true };
        Refresh();
    }

    protected override void Update()
    {
        if (_own == null || _waitOver) return;
        _shownFor += Time.unscaledDeltaTime;
        if (_shownFor < WaitSeconds) return;
        _waitOver = true;
        Refresh();
    }

    RoomResultLine? LineOf(RoomPlayer p)
    {
        if (p.IsLocal) return OwnLine();
        var line = new RoomResultLine(p.ActorNumber, p.NickName, false);
        if (!RunResult.TryRead(p.CustomProperties, out var r)) return line;
        return line with
        {
            Finished = true, Score = r.Score, Longest = r.Longest, Time = r.Time, Distance = r.Distance, Coins = CoinsFor(r),
        };
    }

    RoomResultLine OwnLine()
    {
        var line = new RoomResultLine(_ownActor, _ownName, true);
        if (_own is not { } r) return line;
        // The coins this player was paid: its own panel's payout, the same sum every other client works out.
        int coins = Run?.Results is { Paid: true } panel ? panel.CoinsPaid : CoinsFor(r);
        return line with { Finished = true, Score = r.Score, Longest = r.Longest, Time = r.Time, Distance = r.Distance, Coins = coins };
    }

    int CoinsFor(RunResult r)
    {
        var panel = Run?.Results;
        return panel != null
            ? LevelCompletePanel.CoinsFor(r.Distance, r.Time, panel.PerDriftCoins, panel.PerSecondCoins)
            : 0;
    }

    /// <summary>Builds the standings from the room as it is now and shows them.</summary>
    public void Refresh()
    {
        _standings.Clear();
        bool ownSeen = false;
        if (_client?.CurrentRoom is { } room)
            foreach (var p in room.Players)
            {
                if (LineOf(p) is not { } line) continue;
                ownSeen |= line.IsLocal;
                _gone.Remove(p.ActorNumber);
                _standings.Add(line);
            }
        // Out of the room (the connection went): this player's own run still shows.
        if (!ownSeen && _own != null) _standings.Add(OwnLine());
        _standings.AddRange(_gone.Values);
        _standings.Sort(Better);
        Paint();
    }

    /// <summary>Shows these lines as the table, best first (a preview of a room).</summary>
    public void ShowLines(IEnumerable<RoomResultLine> lines)
    {
        _standings.Clear();
        _standings.AddRange(lines);
        _standings.Sort(Better);
        Paint();
    }

    static int Better(RoomResultLine a, RoomResultLine b)
    {
        if (a.Finished != b.Finished) return a.Finished ? -1 : 1;
        int c = b.Score.CompareTo(a.Score);
        if (c == 0) c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Actor.CompareTo(b.Actor);
    }

    void Paint()
    {
        if (Rows.Count == 0) return;
        RunUi.FitRoomRows(this);
        int rank = 0;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (i >= _standings.Count)
            {
                row.Root.SetActive(false);
                continue;
            }
            var line = _standings[i];
            row.Root.SetActive(true);
            row.Show(line, line.Finished ? (++rank).ToString(Inv) : "-", line.Finished ? null : _waitOver ? NoResultText : RacingText);
        }
    }

    public static string LongestText(float metres) => metres.ToString("0.0", Inv) + " m";

    /// <summary>Gives an online run its room results: the table beside the run's own results.</summary>
    public static RoomResults AttachTo(DriftRun run)
    {
        var results = run.gameObject.AddComponent<RoomResults>(r => r.Run = run);
        RunUi.BuildRoomResults(run, results);
        return results;
    }
}

/// <summary>One row of the room's results table.</summary>
public sealed class RoomResultRow
{
    public GameObject Root = null!;
    public Image Stripe = null!;
    public Text Rank = null!, Name = null!, Score = null!, Longest = null!, Coins = null!, Status = null!;
    public float NameWidth;
    /// <summary>The row's text size; a figure too wide for its column is drawn smaller.</summary>
    public float FontSize = UiStyle.fontSize;

    public void Show(RoomResultLine line, string rank, string? status)
    {
        Rank.text = rank;
        Name.text = FitName(line.Name + (line.Left ? RoomResults.LeftSuffix : ""), Name.fontSize, NameWidth, Name.bold);
        Name.color = line.IsLocal ? ScreenLook.CoinGold : line.Left ? UiStyle.textDim : UiStyle.text;
        Stripe.color = line.IsLocal ? ScreenLook.CoinGold.WithAlpha(0.12f) : new Color(1f, 1f, 1f, 0.035f);
        bool done = status == null;
        Score.gameObject.SetActive(done);
        Longest.gameObject.SetActive(done);
        Coins.gameObject.SetActive(done);
        Status.gameObject.SetActive(!done);
        if (done)
        {
            Fit(Score, BestScores.Format(line.Score));
            Fit(Longest, RoomResults.LongestText(line.Longest));
            Fit(Coins, line.Coins.ToString("N0", CultureInfo.InvariantCulture));
        }
        else Fit(Status, status!);
    }

    void Fit(Text t, string text)
    {
        t.text = text;
        float width = RectTransform.Of(t.gameObject).sizeDelta.X - 4f;
        float w = UiText.Measure(text, FontSize, t.bold);
        t.fontSize = w > width && w > 0f ? FontSize * width / w : FontSize;
    }

    /// <summary>A name cut to the column with an ellipsis: a long name never runs into the score.</summary>
    public static string FitName(string name, float fontSize, float width, bool bold)
    {
        if (width <= 0f || UiText.Measure(name, fontSize, bold) <= width) return name;
        const string more = "...";
        int n = name.Length;
        while (n > 1 && UiText.Measure(name[..n] + more, fontSize, bold) > width) n--;
        return name[..n].TrimEnd() + more;
    }
}
