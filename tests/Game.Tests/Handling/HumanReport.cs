/*
 * Builds one text row per car from the static probes of HumanProbe and prints each row as soon as
 * it is ready. A row is put together left to right in one StringBuilder, so the order of the
 * Append calls has to match the columns named in Header. Seeds are derived from the car number and
 * the case, so a rerun asks for the same ones. The file is written once, after the last car.
 */
using Plugins.Scripts.Content.Cars;
using Xunit.Abstractions;
using static Game.Tests.Handling.HumanProbe;

namespace Game.Tests.Handling;

/// <summary>
/// The human-like player's figures for every car: steer taps at speed, a minute of random tapping, handbrake drifts
/// at 60-100 km/h and laps of two tracks. Written to the test output and, when HUMAN_REPORT names a file, to that
/// file. Only runs when HUMAN_REPORT is set: it takes a minute or two.
/// </summary>
public class HumanReport
{
    readonly ITestOutputHelper output;
    public HumanReport(ITestOutputHelper o) => output = o;

    public const string Header =
        "car                 | reverse km/h | taps 100-120 km/h: spun/lost of 12, worst slip, worst straighten | tapper spins/min | handbrake 60/80/100: held s, deg, km/h, min/entry, straighten s | flick 80: held s, deg, km/h | link: side change s, 2nd held s | circuit: spins/min, drift %, deg, km/h, resets | city: same";

    [Fact]
    public void figures_of_every_car_in_human_hands()
    {
        string? path = Environment.GetEnvironmentVariable("HUMAN_REPORT");
        if (string.IsNullOrEmpty(path)) return;
        var lines = new List<string> { Header };
        output.WriteLine(Header);
        // Unset, this stays null and no car is skipped; "0,3" runs cars 0 and 3. An entry that is
        // not a whole number throws in int.Parse.
        var only = Environment.GetEnvironmentVariable("HUMAN_CARS")?.Split(',').Select(int.Parse).ToHashSet();
        // Presence alone counts, so HUMAN_QUICK=0 also gives the quick run: 0.0 for the tapper and
        // no track columns.
        bool quick = Environment.GetEnvironmentVariable("HUMAN_QUICK") != null;
        for (int car = 0; car < CarCatalog.Count; car++)
        {
            if (only != null && !only.Contains(car)) continue;
            var sb = new System.Text.StringBuilder($"{car + " " + CarCatalog.Get(car).Name,-19} | ");
            sb.Append($"{Reverse(car, 12f),4:0} | ");
            int spun = 0, lost = 0;
            float slip = 0f, straight = 0f;
            int seed = 0;
            // Two speeds, three values of t and two directions make the 12 taps of the heading,
            // with seeds 0 to 11 for each car.
            foreach (float kmh in new[] { 100f, 120f })
                foreach (float t in new[] { 0.1f, 0.2f, 0.3f })
                    foreach (int dir in new[] { -1, 1 })
                    {
                        var r = Tap(car, kmh, t, seed++, dir);
                        if (r.Spun) spun++;
                        // Counted apart from Spun, so one tap can add to both figures.
                        if (r.MaxSlip > 45f) lost++;
                        slip = MathF.Max(slip, r.MaxSlip);
                        straight = MathF.Max(straight, r.Straighten);
                    }
            sb.Append($"{spun,2}/{lost,2} {slip,3:0}° {F(straight),4}s | ");
            sb.Append($"{(quick ? 0f : Tapper(car, 1f, car).SpinsPerMinute),4:0.0} | ");
            foreach (float kmh in new[] { 60f, 80f, 100f })
            {
                var h = Handbrake(car, kmh, 0.3f, 3f, car + (int)kmh);
                // An infinite MinKmh is shown as 0; otherwise a lowest speed of 40 km/h after an
                // entry at 80 shows as 50 percent.
                sb.Append($"{h.HeldSeconds:0.0} {h.Deg,2:0}° {h.Kmh,3:0} {(float.IsFinite(h.MinKmh) ? h.MinKmh / h.EntryKmh : 0f),4:P0} {F(h.Straighten)}{(h.Spins > 0 ? " SPUN" : "")}; ");
            }
            var f = Handbrake(car, 80f, 0.3f, 3f, car, flick: true);
            sb.Append($"| {f.HeldSeconds:0.0} {f.Deg,2:0}° {f.Kmh,3:0}{(f.Spins > 0 ? " SPUN" : "")} ");
            var (_, second) = Link(car, 80f, 1.5f, car);
            sb.Append($"| {F(second.Straighten, "0.00")} {second.HeldSeconds:0.0}{(second.Spins > 0 ? " SPUN" : "")} ");
            foreach (int track in quick ? Array.Empty<int>() : new[] { 1, 4 })
            {
                var l = Laps(car, track, 1f, car);
                sb.Append($"| {l.SpinsPerMinute:0.0} {l.DriftShare,4:P0} {l.Deg,2:0}° {l.Kmh,3:0} r{l.Resets} ");
            }
            output.WriteLine(sb.ToString());
            lines.Add(sb.ToString());
        }
        File.WriteAllLines(path, lines);
    }
}
