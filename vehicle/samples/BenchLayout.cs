using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>
/// Where the bench's windows go. At 1280x720 and larger: along the bottom between the axle windows and the right
/// edge, below the telemetry, so neither covers the other nor the read-out at the top left. On a smaller screen
/// <see cref="Arrange"/> moves whatever would overlap into the free space nearest the screen's edges, and turns
/// off what does not fit at all.
/// </summary>
public static class BenchLayout
{
    const float Gap = 5f;
    static float W => Screen.width;
    static float H => Screen.height;
    static float Bottom => H - 180f;
    public static Rect Statistics => new(365, Bottom, 125, 150);
    public static Rect Rewind => new(495, Bottom, 125, 140);
    public static Rect CarSelect => new(625, Bottom, 125, 115);
    public static Rect Debug => new(755, Bottom, 100, 100);
    public static Rect ForceFeedback => new(860, Bottom, 125, 170);
    public static Rect Runtime => new(W - 265, H - 185, 260, 180);
    /// <summary>Under the wheels window, in the middle.</summary>
    public static Rect DriftScore => new(W * 0.5f - 125, 165, 250, 50);
    public static float RankingsX => W - 100;

    /// <summary>The read-out and the tools' lines at the top left.</summary>
    public static Rect HudText => new(Gap, Gap, 230, 165);
    /// <summary>The ranking of <paramref name="cars"/> cars at the top right.</summary>
    public static Rect Rankings(int cars) => new(RankingsX - Gap, 15, 100, 30 * cars + 10);
    /// <summary>Where the chase camera shows the car: no window goes there.</summary>
    public static Rect CarView => new(W * 0.3f, H * 0.28f, W * 0.4f, H * 0.4f);
    /// <summary>The drift score and the current drift under it.</summary>
    public static Rect DriftText => new(DriftScore.x, DriftScore.y, DriftScore.width, 100);

    /// <summary>
    /// Places windows on a screen of w x h, in the order given: each keeps its wanted rectangle if that lies on the
    /// screen clear of the HUD and of the windows placed before it, else it goes to the free place nearest an edge
    /// (so the middle, where the car is, stays open). A window with no room anywhere comes back with width 0.
    /// </summary>
    public static Rect[] Arrange(IReadOnlyList<Rect> wanted, IReadOnlyList<Rect> keepClear, float w, float h)
    {
        var placed = new Rect[wanted.Count];
        var taken = new List<Rect>(keepClear);
        for (int i = 0; i < wanted.Count; i++)
        {
            var want = wanted[i];
            Rect? at = free(want, taken, w, h) ? want : nearestEdge(want.width, want.height, taken, w, h);
            placed[i] = at ?? new Rect(want.x, want.y, 0, 0);
            if (at != null)
                taken.Add(at.Value);
        }
        return placed;
    }

    static bool free(Rect r, List<Rect> taken, float w, float h)
    {
        if (r.xMin < 0 || r.yMin < 0 || r.xMax > w || r.yMax > h)
            return false;
        foreach (var t in taken)
            if (t.Overlaps(r))
                return false;
        return true;
    }

    static Rect? nearestEdge(float rw, float rh, List<Rect> taken, float w, float h)
    {
        // Corners of what is placed, and the screen's edges, are where a window can sit flush.
        var xs = new List<float> { Gap, w - rw - Gap };
        var ys = new List<float> { Gap, h - rh - Gap };
        foreach (var t in taken)
        {
            xs.Add(t.xMax + Gap);
            xs.Add(t.xMin - rw - Gap);
            ys.Add(t.yMax + Gap);
            ys.Add(t.yMin - rh - Gap);
        }
        Rect? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var x in xs)
            foreach (var y in ys)
            {
                var r = new Rect(x, y, rw, rh);
                if (!free(r, taken, w, h))
                    continue;
                // The place that touches most of what is there already (edges and windows) packs the screen
                // tightest; among equals, the one further out from the middle.
                var c = r.center;
                float outward = MathF.Max(MathF.Abs(c.X - w * 0.5f) / w, MathF.Abs(c.Y - h * 0.5f) / h);
                float score = touching(r, taken, w, h) + outward;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = r;
                }
            }
        return best;
    }

    // Length of r's border that lies against the screen's edge or, a gap away, against a placed rectangle.
    static float touching(Rect r, List<Rect> taken, float w, float h)
    {
        const float eps = 0.5f;
        float sum = 0f;
        if (r.xMin <= Gap + eps) sum += r.height;
        if (r.xMax >= w - Gap - eps) sum += r.height;
        if (r.yMin <= Gap + eps) sum += r.width;
        if (r.yMax >= h - Gap - eps) sum += r.width;
        foreach (var t in taken)
        {
            float vy = MathF.Max(0f, MathF.Min(r.yMax, t.yMax) - MathF.Max(r.yMin, t.yMin));
            float vx = MathF.Max(0f, MathF.Min(r.xMax, t.xMax) - MathF.Max(r.xMin, t.xMin));
            if (MathF.Abs(r.xMin - t.xMax - Gap) < eps || MathF.Abs(t.xMin - r.xMax - Gap) < eps) sum += vy;
            if (MathF.Abs(r.yMin - t.yMax - Gap) < eps || MathF.Abs(t.yMin - r.yMax - Gap) < eps) sum += vx;
        }
        return sum;
    }
}

/// <summary>
/// Keeps the bench's windows apart: on the first frame and whenever the screen changes size it lays out the
/// telemetry windows (shared by every car), the bench tools' windows and the force-feedback window around the
/// sandbox's HUD. A window that finds no room is switched off until the next layout.
/// </summary>
public sealed class BenchWindows : Behaviour
{
    public Vehicle[] Cars = Array.Empty<Vehicle>();
    public CarManager? Manager;
    public RewindReplay? Rewind;
    public ForceFeedback? ForceFeedback;
    /// <summary>Each window of the last layout, by title, as placed (width 0: no room).</summary>
    public readonly Dictionary<string, Rect> Placed = new();

    int mWidth, mHeight;

    sealed class Slot
    {
        public string title = "";
        public Rect wanted;
        public Action<Rect> place = _ => { };
        public Action<bool> show = _ => { };
    }

    protected override void Start()
    {
        if (Manager != null)
            Manager.VehicleActivated += _ => { if (mWidth > 0) arrange(); };
    }

    protected override void LateUpdate()
    {
        if (Screen.width != mWidth || Screen.height != mHeight)
            arrange();
    }

    /// <summary>Lays every window out again for the present screen size.</summary>
    public void arrange()
    {
        mWidth = Screen.width;
        mHeight = Screen.height;
        float W = mWidth, H = mHeight;
        var slots = new List<Slot>();
        var car = Cars.Length > 0 ? Cars[0] : null;
        int axles = car?.getAxleCount() ?? 2;

        // The bench's tools first (on a small screen the telemetry gives way to them), then the telemetry in the
        // order it is most looked at; each asks for its usual place.
        if (Manager != null)
            slots.Add(new Slot { title = "Car Select", wanted = BenchLayout.CarSelect, place = r => Manager.mWindowRect = r, show = on => Manager.ShowGUI = on });
        if (Rewind != null)
            slots.Add(new Slot { title = "Rewind/Replay", wanted = BenchLayout.Rewind, place = r => Rewind.mWindowRect = r, show = on => Rewind.ShowGUI = on });
        slots.Add(statistics());
        slots.Add(debugKeys());
        if (ForceFeedback != null)
            slots.Add(new Slot { title = "ForceFeedback", wanted = BenchLayout.ForceFeedback, place = r => ForceFeedback.mWindowRect = r, show = on => ForceFeedback.ShowGUI = on });
        foreach (var c in Cars)
        {
            var rs = c.GetComponent<RuntimeSample>();
            if (rs != null)
                slots.Add(new Slot { title = "Runtime Car", wanted = BenchLayout.Runtime, place = r => rs.mWindowRect = r, show = on => rs.ShowGUI = on && Manager?.currentVehicle == c });
        }
        slots.Add(telemetry("Wheels", new Rect(240, 5, 935, axles * 37.5f + 80), v => ref v.mWindowRectWheel, (o, on) => o.ShowWheels = on));
        slots.Add(telemetry("Vehicle", new Rect(5, H - 510, 175, 250), v => ref v.mWindowRectVehicle, (o, on) => o.ShowVehicle = on));
        slots.Add(record("Engine", new Rect(W - 180, 185, 175, 130), v => v.mEngine, (o, on) => o.ShowEngine = on));
        slots.Add(record("Transmission", new Rect(W - 180, 320, 175, 170), v => v.mTransmission, (o, on) => o.ShowTransmission = on));
        slots.Add(record("Input", new Rect(185, H - 395, 175, 210), v => v.mStandardInput, (o, on) => o.ShowInput = on));
        for (int i = 0; i < axles; i++)
        {
            int k = i;
            slots.Add(record("Axle " + i, new Rect(i * 180 + 5, H - 180, 175, 175), v => k < v.mAxleList.Length ? v.mAxleList[k] : null, (o, on) => o.ShowAxles = on));
        }
        slots.Add(record("AeroDynamics", new Rect(5, H - 255, 175, 70), v => v.mAeroDynamics, (o, on) => o.ShowAeroDynamics = on));

        var clear = new List<Rect> { BenchLayout.HudText, BenchLayout.DriftText, BenchLayout.CarView };
        if (Manager != null && Manager.ShowRankings)
            clear.Add(BenchLayout.Rankings(Manager.VehicleList.Length));
        var wanted = slots.Select(s => s.wanted).ToList();
        var placed = BenchLayout.Arrange(wanted, clear, W, H);
        Placed.Clear();
        for (int i = 0; i < slots.Count; i++)
        {
            bool fits = placed[i].width > 0f;
            if (fits)
                slots[i].place(placed[i]);
            slots[i].show(fits);
            Placed[slots[i].title] = placed[i];
        }
        if (Placed.Values.Any(r => r.width <= 0f))
            Log.Info("Test bench at " + mWidth + "x" + mHeight + ": no room for " + string.Join(", ", Placed.Where(p => p.Value.width <= 0f).Select(p => p.Key)));
    }

    delegate ref Rect RectOf(Vehicle v);

    Slot telemetry(string title, Rect wanted, RectOf rect, Action<TelemetryOptions, bool> show) => new()
    {
        title = title,
        wanted = wanted,
        place = r => { foreach (var c in Cars) rect(c) = r; },
        show = on => { foreach (var c in Cars) if (c.mTelemetry != null) show(c.mTelemetry, on); },
    };

    Slot record(string title, Rect wanted, Func<Vehicle, TelemetryDrawer?> of, Action<TelemetryOptions, bool> show) => new()
    {
        title = title,
        wanted = wanted,
        place = r => { foreach (var c in Cars) { var d = of(c); if (d != null) d.mWindowRect = r; } },
        show = on => { foreach (var c in Cars) if (c.mTelemetry != null) show(c.mTelemetry, on); },
    };

    Slot statistics() => new()
    {
        title = "Statistics",
        wanted = BenchLayout.Statistics,
        place = r => { foreach (var c in Cars) { var s = c.GetComponent<Statistics>(); if (s != null) { s.mWindowRect = r; s.mScoreRect = BenchLayout.DriftScore; } } },
        show = on => { foreach (var c in Cars) { var s = c.GetComponent<Statistics>(); if (s != null) s.ShowGUI = on; } },
    };

    Slot debugKeys() => new()
    {
        title = "Debug",
        wanted = BenchLayout.Debug,
        place = r => { foreach (var c in Cars) { var d = c.GetComponent<MyDebug>(); if (d != null) d.mWindowRect = r; } },
        show = on => { foreach (var c in Cars) { var d = c.GetComponent<MyDebug>(); if (d != null) d.ShowGUI = on; } },
    };
}
