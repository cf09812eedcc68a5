using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// The UI's TrueType fonts (DejaVu Sans, regular and bold) loaded per pixel size with the glyphs the game
/// shows beyond ASCII, bilinear filtered, cached; raylib's own font when none is found.
/// Needs the window's GL context: call <see cref="Install"/> after the window opens. Once a style has a size loaded,
/// a new size is rasterised on a worker thread and drawn meanwhile with the nearest loaded one, scaled: a 126 px
/// atlas took 22 ms, all of it in the frame that first showed "GO".
/// </summary>
public static unsafe class Fonts
{
    static string? _regularPath, _boldPath;
    static bool _searched, _installed;
    static readonly Dictionary<int, Font> _cache = new();
    static int[]? _codepoints;
    static readonly Dictionary<int, Task<Prepared>> _pending = new();
    static readonly Dictionary<string, byte[]> _files = new();

    /// <summary>Set false to load every size in the frame that asks for it (the first size of a style always is).</summary>
    public static bool loadInBackground = true;

    /// <summary>A size rasterised off the window's thread: glyphs and atlas, not yet a texture.</summary>
    sealed class Prepared
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int size, count;
    }

    /// <summary>Whether a TrueType file was found (false means raylib's bitmap font is used).</summary>
    public static bool hasTrueType { get { Search(); return _regularPath != null; } }
    public static string? regularPath { get { Search(); return _regularPath; } }

    /// <summary>Makes the UI measure text with these fonts.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Search();
        UiText.measure = Measure;
    }

    public static void Unload()
    {
        if (!_installed) return;
        _installed = false;
        UiText.measure = null;
        foreach (var f in _cache.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _cache.Clear();
        foreach (var t in _pending.Values)
        {
            try { t.Wait(); } catch (AggregateException) { continue; }
            Free(t.Result);
        }
        _pending.Clear();
    }

    // Sizes snap to whole pixels (and to even ones when large) so each atlas is drawn 1:1 and stays crisp.
    static int Snap(float px)
    {
        int s = (int)MathF.Round(px);
        if (s > 48) s &= ~1;
        return Math.Clamp(s, 6, 200);
    }

    public static Font Get(float px, bool bold)
    {
        int size = Snap(px);
        int key = size * 2 + (bold ? 1 : 0);
        if (_cache.TryGetValue(key, out var f)) return f;
        string? path = bold ? _boldPath ?? _regularPath : _regularPath;
        if (_pending.TryGetValue(key, out var task))
        {
            if (!task.IsCompleted) return Nearest(size, bold);
            _pending.Remove(key);
            f = Finish(task.IsCompletedSuccessfully ? task.Result : null, path, size);
        }
        else if (loadInBackground && _installed && HasStyle(bold) && Source(path) is { } data)
        {
            var codepoints = Codepoints();
            _pending[key] = Task.Run(() => Prepare(data, size, codepoints));
            return Nearest(size, bold);
        }
        else f = Load(path, size);
        _cache[key] = f;
        return f;
    }

    static bool HasStyle(bool bold)
    {
        foreach (var k in _cache.Keys) if ((k & 1) == (bold ? 1 : 0)) return true;
        return false;
    }

    /// <summary>The loaded size nearest <paramref name="size"/> in the style, larger ones first on a tie (they scale down cleanly).</summary>
    static Font Nearest(int size, bool bold)
    {
        Font best = Raylib.GetFontDefault();
        int bestGap = int.MaxValue;
        foreach (var (k, f) in _cache)
        {
            if ((k & 1) != (bold ? 1 : 0)) continue;
            int s = k >> 1, gap = Math.Abs(s - size) * 2 + (s < size ? 1 : 0);
            if (gap < bestGap) { bestGap = gap; best = f; }
        }
        return best;
    }

    static byte[]? Source(string? path)
    {
        if (path == null) return null;
        if (_files.TryGetValue(path, out var b)) return b;
        try { b = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        _files[path] = b;
        return b;
    }

    // What LoadFontEx does before its texture: glyph bitmaps, then the packed atlas (CPU only, safe off the GL thread).
    const int GlyphPadding = 4;

    static Prepared Prepare(byte[] data, int size, int[] codepoints)
    {
        var p = new Prepared { size = size, count = codepoints.Length };
        // raylib warns at every size that the tallest glyph of the set (U+0134, J with a circumflex: accent over a
        // descender) outgrows the pixel size; the atlas keeps it whole, so the note is only noise. The level is
        // process-wide, so at worst another line is held back meanwhile.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                p.glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (p.glyphs == null) return p;
        Rectangle* recs = null;
        p.atlas = Raylib.GenImageFontAtlas(p.glyphs, &recs, p.count, size, GlyphPadding, 0);
        p.recs = recs;
        return p;
    }

    /// <summary>The font of a prepared size, its texture made here (the window's thread); the built-in one if it failed.</summary>
    static Font Finish(Prepared? p, string? path, int size)
    {
        if (p is { glyphs: not null })
        {
            var f = new Font
            {
                BaseSize = p.size,
                GlyphCount = p.count,
                GlyphPadding = GlyphPadding,
                Glyphs = p.glyphs,
                Recs = p.recs,
                Texture = Raylib.LoadTextureFromImage(p.atlas),
            };
            Raylib.UnloadImage(p.atlas);
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return f;
            }
            Raylib.UnloadFontData(p.glyphs, p.count);
            Raylib.MemFree(p.recs);
        }
        if (path != null) Log.Warning($"font {path} did not load at {size} px; using the built-in font");
        return Raylib.GetFontDefault();
    }

    static void Free(Prepared p)
    {
        if (p.glyphs == null) return;
        Raylib.UnloadImage(p.atlas);
        Raylib.UnloadFontData(p.glyphs, p.count);
        Raylib.MemFree(p.recs);
    }

    static Font Load(string? path, int size)
    {
        Prepared? p = null;
        if (Source(path) is { } data)
        {
            try { p = Prepare(data, size, Codepoints()); }
            catch (Exception e) { Log.Warning($"font {path} failed: {e.Message}"); }
        }
        return Finish(p, path, size);
    }

    static int[] Codepoints() => _codepoints ??= MakeCodepoints();

    static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);   // Latin-1 and Latin Extended-A: °, ×, accents
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2713 });
        return list.ToArray();
    }

    public static float Measure(string s, float px, bool bold)
    {
        if (string.IsNullOrEmpty(s)) return 0f;
        var f = Get(px, bold);
        return Raylib.MeasureTextEx(f, s, DrawSize(f, px), Spacing(f, px)).X;
    }

    // The built-in font is a 10 px bitmap: it needs spacing, a TrueType atlas does not.
    static float Spacing(Font f, float px) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id ? MathF.Max(1f, px / 10f) : 0f;
    static float DrawSize(Font f, float px) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id ? px : Snap(px);

    public static void Draw(string s, Vector2 pos, float px, bool bold, RColor color)
    {
        if (string.IsNullOrEmpty(s)) return;
        var f = Get(px, bold);
        Raylib.DrawTextEx(f, s, pos, DrawSize(f, px), Spacing(f, px), color);
    }

    static void Search()
    {
        if (_searched) return;
        _searched = true;
        _regularPath = FcMatch("DejaVuSans") ?? FirstExisting(
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/Library/Fonts/DejaVuSans.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            @"C:\Windows\Fonts\segoeui.ttf",
            @"C:\Windows\Fonts\arial.ttf");
        _boldPath = FcMatch("DejaVuSans:bold") ?? FirstExisting(
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
            "/Library/Fonts/DejaVuSans-Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            @"C:\Windows\Fonts\segoeuib.ttf",
            @"C:\Windows\Fonts\arialbd.ttf");
        if (_regularPath == null) Log.Warning("no TrueType font found (install DejaVu); using raylib's built-in font");
    }

    static string? FirstExisting(params string[] paths)
    {
        foreach (var p in paths) if (File.Exists(p)) return p;
        return null;
    }

    static string? FcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string outp = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Only a TrueType/OpenType file raylib can read; fontconfig may answer with a Type 1 or bitmap font.
            if (outp.Length > 0 && File.Exists(outp) && (outp.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || outp.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return outp;
        }
        catch (Exception) { /* no fontconfig: fall back to known paths */ }
        return null;
    }
}
