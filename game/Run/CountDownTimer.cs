using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Audio;

namespace Plugins.Scripts;

/// <summary>
/// The race start: start lights that come on one by one at random intervals, a "GO" signal, then the match clock
/// counting <see cref="GameTime"/> down in minutes and seconds. The waits are in game time, so a pause holds the
/// lights too: the race never starts underneath the pause menu.
/// </summary>
public class CountDownTimer : Behaviour, INetworkStreamed
{
    /// <summary>The start lights in display order; they come on from the last toward the first.</summary>
    public List<Image> RedLights = new();
    /// <summary>Picture of a lit light.</summary>
    public Texture? WhiteLight;
    /// <summary>Decoration shown until the start (the light gantry).</summary>
    public GameObject? Rays;
    public Text? CountDownTimerText;
    public Text? CountDownTimerTextUnderlay;
    public Text? GameTimerText;
    /// <summary>The match clock is running.</summary>
    public bool GameStarted;
    /// <summary>Lights not yet lit; 0 once they all are.</summary>
    public int index;
    /// <summary>Whole minutes left, as shown.</summary>
    public float Minutes;
    /// <summary>Seconds within the minute, as shown.</summary>
    public float Seconds;
    /// <summary>Seconds of match left.</summary>
    public float GameTime = 180f;

    /// <summary>Draws the waits between lights, from the engine's seed (a test may give its own).</summary>
    public Random random = EngineRandom.NewStream();
    public float MinLightDelay = 0.2f;
    public float MaxLightDelay = 3f;
    /// <summary>Seconds "GO" stays up before the clock starts.</summary>
    public float GoTime = 1f;
    public Color LitColor = new(1f, 0.12f, 0.08f, 1f);
    public Color GoColor = new(0.2f, 1f, 0.35f, 1f);
    /// <summary>Online, the most seconds this clock may still run once the master's has reached zero.</summary>
    public float LateGrace = 1f;
    /// <summary>Plays the beeps; made on wake when the scene gives none.</summary>
    public AudioSource? Beeper;

    /// <summary>Whether this client runs the lights online; set by the online layer (alone, the local game does).</summary>
    sealed class State { public Func<bool>? isMasterClient; public Func<RoomClient?>? network; }
    public static Func<bool>? IsMasterClient { get => EngineContext.Current.Get<State>().isMasterClient; set => EngineContext.Current.Get<State>().isMasterClient = value; }
    /// <summary>The room service's client, set by the online layer; the lights' state travels on its stream.</summary>
    public static Func<RoomClient?>? Network { get => EngineContext.Current.Get<State>().network; set => EngineContext.Current.Get<State>().network = value; }

    /// <summary>The networked object whose stream carries the master's lights to the room.</summary>
    public const string NetworkTemplate = "StartLights";

    /// <summary>"GO" is shown: the cars may leave the grid.</summary>
    public event Action? StartGiven;
    /// <summary>The clock reached zero.</summary>
    public event Action? GameEnded;

    public bool StartSignalled { get; private set; }
    public bool Ended { get; private set; }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    readonly List<(Texture? texture, Color color)> _unlit = new();
    RoomClient? _client;
    NetworkObject? _stream;
    bool _online;
    bool _masterClockRan;


    protected override void Awake()
    {
        Beeper ??= gameObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.spatialBlend = 0f;
        });
    }

    protected override void Start()
    {
        index = RedLights.Count;
        foreach (var l in RedLights) _unlit.Add((l.texture, l.color));
        // Every second the clock will show is made now, so the run itself builds no strings.
        for (int left = WholeSeconds(GameTime); left >= 0; left--) ClockText(left);
        ShowClock();
        bool online = DataHandler.Instance.IsMultiplayer;
        bool master = IsMasterClient?.Invoke() ?? true;
        if (online) JoinStream(master);
        if (!online || master) RunLights();
    }

    bool _lightsRunning;

    void RunLights()
    {
        _lightsRunning = true;
        StartCoroutine(LightsTimer());
    }

    /// <summary>Online: the master makes (or keeps) the lights' object and writes it; the others read it.</summary>
    void JoinStream(bool master)
    {
        if (Network?.Invoke() is not { InRoom: true } c) return;
        _client = c;
        _online = true;
        if (!Templates.Exists(NetworkTemplate)) Templates.Register(NetworkTemplate, _ => { });
        c.ObjectInstantiated += Bind;
        c.MasterClientSwitched += OnMasterSwitched;
        foreach (var o in c.Objects) Bind(o);
        if (master && _stream == null) c.Instantiate(NetworkTemplate, Vector3.Zero, Quaternion.Identity);
    }

    void Bind(NetworkObject o)
    {
        if (o.Template != NetworkTemplate) return;
        if (o.IsMine)
        {
            // One object a master: a track loaded again in the same room writes the one it made before.
            if (_stream != null) return;
            _stream = o;
            o.Write = OnNetworkWrite;
            _client?.SendNow(o);
        }
        else o.Read = OnNetworkRead;
    }

    /// <summary>A master that leaves before the start takes its lights with it: the new one goes on from the
    /// lights its records left lit, or the room's start would never come.</summary>
    void OnMasterSwitched(RoomPlayer master)
    {
        if (!master.IsLocal || StartSignalled || _lightsRunning || _client == null) return;
        if (_stream == null) _client.Instantiate(NetworkTemplate, Vector3.Zero, Quaternion.Identity);
        RunLights();
    }

    protected override void OnDestroy()
    {
        if (_client == null) return;
        _client.ObjectInstantiated -= Bind;
        _client.MasterClientSwitched -= OnMasterSwitched;
        foreach (var o in _client.Objects)
        {
            if (o.Write == OnNetworkWrite) o.Write = null;
            if (o.Read == OnNetworkRead) o.Read = null;
        }
        _client = null;
        _stream = null;
    }

    /// <summary>The master's record: the lights not yet lit, then whether its clock runs.</summary>
    public void OnNetworkWrite(NetStreamWriter w)
    {
        if (!(IsMasterClient?.Invoke() ?? false)) return;
        w.SendNext(index);
        w.SendNext(GameStarted);
    }

    /// <summary>A record from the room: the lights follow the master's. Only the master's records count; whoever
    /// else owns such an object does not run the lights.</summary>
    public void OnNetworkRead(NetStreamReader r, RoomPlayer sender)
    {
        if (!sender.IsMasterClient || (IsMasterClient?.Invoke() ?? false)) return;
        if (!r.TryReceive(out int lights) || !r.TryReceive(out bool masterRunning)) return;
        // Each player counts its own match from its own start, so the master's clock stopping a frame or a trip
        // ahead must not stop this one short. But the match is the room's: a clock far behind the master's (its
        // player paused, or started late) has at most LateGrace left once the master's has run out.
        if (masterRunning) _masterClockRan = true;
        else if (_masterClockRan && GameStarted && GameTime > LateGrace) GameTime = LateGrace;
        lights = Math.Clamp(lights, 0, RedLights.Count);
        bool lit = lights < index && lights > 0;
        index = lights;
        CheckForLights();
        if (lit) Beep(false);
    }

    /// <summary>Online, the master's changes go out at once, so the room sees them in the same frame.</summary>
    void Stream()
    {
        if (_stream != null) _client?.SendNow(_stream);
    }

    /// <summary>The next wait between two lights, uniform in [min, max] seconds.</summary>
    public float NextLightDelay() => MinLightDelay + (float)random.NextDouble() * (MaxLightDelay - MinLightDelay);

    public IEnumerator LightsTimer()
    {
        yield return null;
        while (index > 0)
        {
            yield return new WaitForSeconds(NextLightDelay());
            index--;
            // Online the last light is the start: the record has no "all lit, not started yet", so a held start
            // would show "GO" to the others a hold early.
            if (index > 0 || _online) CheckForLights();
            else PaintLights();
            if (index > 0 || !_online) Beep(false);
            Stream();
        }
        if (_online) yield break;
        // All lights stay lit for one more random hold, so the last one is seen before the start.
        yield return new WaitForSeconds(NextLightDelay());
        CheckForLights();
    }

    /// <summary>While lights are left, repaints them; once none are, gives the start (once).</summary>
    public void CheckForLights()
    {
        if (index > 0) PaintLights();
        else if (!StartSignalled) StartCoroutine(GiveStart());
    }

    /// <summary>Every light from position <see cref="index"/> to the last shows the lit picture; the others are dark.</summary>
    void PaintLights()
    {
        for (int i = 0; i < RedLights.Count; i++)
        {
            var l = RedLights[i];
            if (l == null) continue;
            l.enabled = true;
            if (i >= index)
            {
                l.texture = WhiteLight ?? (i < _unlit.Count ? _unlit[i].texture : null);
                l.color = LitColor;
            }
            else if (i < _unlit.Count)
            {
                (l.texture, l.color) = _unlit[i];
            }
        }
    }

    IEnumerator GiveStart()
    {
        StartSignalled = true;
        // The red lights go out and the gantry shows green.
        foreach (var l in RedLights)
        {
            if (l == null) continue;
            l.texture = WhiteLight ?? l.texture;
            l.color = GoColor;
        }
        SetCountDownText("GO", true);
        FrameStats.Mark(SceneManager.activeSceneName + " after the green light");
        Beep(true);
        StartGiven?.Invoke();
        yield return new WaitForSeconds(GoTime);
        foreach (var l in RedLights) if (l != null) l.enabled = false;
        SetCountDownText("", false);
        Rays?.SetActive(false);
        GameStarted = true;
        Stream();
    }

    void SetCountDownText(string s, bool on)
    {
        foreach (var t in new[] { CountDownTimerText, CountDownTimerTextUnderlay })
        {
            if (t == null) continue;
            t.text = s;
            t.gameObject.SetActive(on);
        }
    }

    protected override void Update()
    {
        if (!GameStarted) return;
        ShowClock();
        bool atZero = GameTime <= 0f;
        GameTime -= Time.deltaTime;
        if (atZero)
        {
            GameStarted = false;
            Stream();
            Ended = true;
            Log.Warning("Game Ended");
            GameEnded?.Invoke();
        }
    }

    int _shownSeconds = -1;

    void ShowClock()
    {
        int whole = WholeSeconds(GameTime);
        Minutes = whole / 60;
        Seconds = whole % 60;
        // The text changes once a second; building it every frame would make garbage every frame.
        if (GameTimerText != null && (whole != _shownSeconds || GameTimerText.text.Length == 0))
        {
            GameTimerText.text = ClockText(GameTime);
            _shownSeconds = whole;
        }
    }

    // Minutes and seconds come from one rounded total, so 119.6 s reads 02:00 and never 01:60.
    static int WholeSeconds(float gameTime) =>
        gameTime > 0f ? (int)MathF.Round(MathF.Min(gameTime, 1e7f), MidpointRounding.AwayFromZero) : 0;

    /// <summary>The clock's text for this many seconds left: "{0:00}:{1:00}", minutes and seconds.</summary>
    public static string ClockText(float gameTime)
    {
        int whole = WholeSeconds(gameTime);
        return whole < ClockTexts.Length
            ? ClockTexts[whole] ??= FormatClock(whole)
            : FormatClock(whole);
    }

    // An hour of clock texts, made as they are first needed.
    static readonly string?[] ClockTexts = new string?[3600];

    static string FormatClock(int whole) => string.Format(Inv, "{0:00}:{1:00}", whole / 60, whole % 60);

    void Beep(bool go)
    {
        if (Beeper == null) return;
        Beeper.volume = AudioManager.EffectsVolume;
        Beeper.PlayOneShot(go ? SoundBank.CountdownGo : SoundBank.CountdownBeep);
    }
}
