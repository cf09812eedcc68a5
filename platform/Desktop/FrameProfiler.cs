using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Per-pass wall times of the frame (--profile). Each mark flushes raylib's batch and waits for GL to finish, so
/// a software rasteriser's work lands in the pass that queued it instead of in the buffer swap. That wait costs a
/// little, so profiled frames are slightly slower than plain ones.
/// </summary>
public sealed class FrameProfiler
{
    public static readonly string[] Sections = { "engine", "shadow", "sky", "opaque-submit", "opaque", "lines", "particles", "transparent", "overlay", "swap" };

    readonly Stopwatch _sw = new();
    readonly double[] _frame = new double[Sections.Length];
    readonly List<double>[] _samples = Sections.Select(_ => new List<double>(1024)).ToArray();
    // Triangles each pass submitted: under a software rasteriser they cost the app's own thread, and unlike the
    // times they do not move with the machine's load.
    readonly long[] _frameTris = new long[Sections.Length];
    readonly long[] _sumTris = new long[Sections.Length];
    long _keptFrames;
    int _lastTris;
    double _last;

    public static FrameProfiler? Active { get; internal set; }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void glFinish();
    static bool _finishFailed;

    internal void BeginFrame()
    {
        Array.Clear(_frame);
        Array.Clear(_frameTris);
        _sw.Restart();
        _last = 0;
        _lastTris = GlDraw.trianglesDrawn;
    }

    /// <summary>Charges the time since the previous mark to <paramref name="section"/>.</summary>
    internal void Mark(int section, bool sync = true)
    {
        if (sync)
        {
            Rlgl.DrawRenderBatchActive();
            if (!_finishFailed)
            {
                try { glFinish(); }
                catch (Exception) { _finishFailed = true; }
            }
        }
        double now = _sw.Elapsed.TotalMilliseconds;
        _frame[section] += now - _last;
        _last = now;
        // The renderer zeroes the count when its frame begins.
        int tris = GlDraw.trianglesDrawn;
        if (tris < _lastTris) _lastTris = 0;
        _frameTris[section] += tris - _lastTris;
        _lastTris = tris;
    }

    internal void EndFrame(bool keep)
    {
        if (!keep) return;
        _keptFrames++;
        for (int i = 0; i < _frame.Length; i++) { _samples[i].Add(_frame[i]); _sumTris[i] += _frameTris[i]; }
    }

    public const int Engine = 0, Shadow = 1, Sky = 2, OpaqueSubmit = 3, Opaque = 4, Lines = 5, Particles = 6, Transparent = 7, Overlay = 8, Swap = 9;

    /// <summary>Median and 95th percentile per pass, with the triangles it drew, one line each.</summary>
    public string Report()
    {
        var sb = new System.Text.StringBuilder("PROFILE (ms: median / p95; triangles per frame on average)\n");
        double total = 0;
        for (int i = 0; i < Sections.Length; i++)
        {
            var s = _samples[i].ToArray();
            if (s.Length == 0) continue;
            Array.Sort(s);
            double med = s[s.Length / 2], p95 = s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.95) - 1)];
            total += med;
            long tris = _keptFrames > 0 ? _sumTris[i] / _keptFrames : 0;
            sb.AppendLine($"  {Sections[i],-12} {med,7:0.00} / {p95,7:0.00}" + (tris > 0 ? $"  {tris,8} tris" : ""));
        }
        sb.Append($"  {"sum of medians",-12} {total,7:0.00}");
        return sb.ToString();
    }
}
