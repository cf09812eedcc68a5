/*
 * Measures how many triangles a built track holds, by material and by distance from viewpoints
 * along its line, and writes the figures to the test output without asserting anything.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Tracks;
using Xunit.Abstractions;
namespace Game.Tests.Tmp;
public class CountTmp(ITestOutputHelper o) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every track gets its own host.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();
    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void Count(int track)
    {
        var t = TrackBuilder.BuildNow(track);
        var rs = GameObject.FindObjectsOfType<MeshRenderer>().Where(r => r.mesh != null).ToList();
        // A star after the material name marks renderers with cullInFog set; the figures are
        // triangles/renderers.
        var byMat = rs.GroupBy(r => r.sharedMaterial?.name + (r.cullInFog ? "*" : "")).Select(g => $"{g.Key}:{g.Sum(r => r.mesh!.triangles.Length / 3)}/{g.Count()}");
        o.WriteLine($"track {track} fog {RenderSettings.fogStartDistance}-{RenderSettings.fogEndDistance}: " + string.Join(" ", byMat));
        var samples = t.Layout.Line.Sample(4f);
        var bands = new long[6]; var bandsCull = new long[6]; int n = 0;
        for (int i = 0; i < samples.Count; i += 25)
        {
            n++;
            var p = samples[i].Position + Vector3.UnitY * 3;
            foreach (var r in rs)
            {
                var b = r.bounds;
                // Clamping gives the box's nearest point, so the distance is 0 inside it; 250
                // falls in band 2, and 500 or more in band 5.
                float d = Vector3.Distance(p, Vector3.Clamp(p, b.min, b.max));
                int k = Math.Min(5, (int)(d / 100));
                bands[k] += r.mesh!.triangles.Length / 3;
                if (r.cullInFog) bandsCull[k] += r.mesh!.triangles.Length / 3;
            }
        }
        // Dividing by n gives the average per viewpoint.
        o.WriteLine($"  per 100 m band (all, cullable): " + string.Join(" ", bands.Select((b, k) => $"{k * 100}:{b / n}/{bandsCull[k] / n}")));
    }
}
