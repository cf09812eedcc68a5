using System.Numerics;

namespace Platform;

/// <summary>
/// A texture painted onto one mesh (a component next to its <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>).
/// The mesh gets its own non-overlapping uv layout (<see cref="PaintLayout"/>); the texture starts clear and is
/// shown by the renderer's material in <see cref="materialIndex"/> (an existing Texture2D there is adopted; without
/// one a transparent overlay material is added). Decals are stamped by <see cref="DecalTool"/>. The pixels the
/// player has committed are kept apart from the ones shown, so a preview never reaches a save or an undo point.
/// Stored pictures live in "decals/&lt;name&gt;.png" in the data folder, with the layout's signature in them.
/// </summary>
public sealed class PaintableTexture : Component
{
    public const string Folder = "decals";
    /// <summary>The text entry of a stored picture that names its layout.</summary>
    public const string LayoutKey = "PaintLayout";
    /// <summary>Undo points kept per texture; older ones are dropped.</summary>
    public const int MaxUndoPoints = 24;

    /// <summary>The renderer's material slot that shows the paint (an overlay drawing the mesh again).</summary>
    public int materialIndex = 1;
    /// <summary>Size of the texture made when the slot has none.</summary>
    public int textureSize = 512;
    /// <summary>The name <see cref="Save()"/> and <see cref="Load()"/> use without one given.</summary>
    public string storageName = "";

    sealed class State { public readonly List<PaintableTexture> live = new(); }
    static List<PaintableTexture> Live => EngineContext.Current.Get<State>().live;

    /// <summary>The enabled paintable textures of the current engine.</summary>
    public static IReadOnlyList<PaintableTexture> All => Live;

    /// <summary>Stores an undo point on every enabled paintable texture (before a stamp).</summary>
    public static void StoreUndoPointAll()
    {
        foreach (var p in Live) p.StoreUndoPoint();
    }

    Texture2D? _texture;
    PaintLayout? _layout;
    Mesh? _mesh;
    byte[] _committed = Array.Empty<byte>();
    /// <summary>Changes whenever the committed pixels change; undo points remember it to share unchanged copies.</summary>
    long _revision;
    static long _revisions;
    readonly List<(byte[] pixels, long revision)> _undo = new();
    readonly List<int> _previewed = new();
    readonly List<int> _painted = new();
    /// <summary>The file the committed pixels were last saved to or loaded from, as it was then, and their revision.</summary>
    (string name, long length, DateTime written, long revision)? _stored;

    /// <summary>The painted texture (RGBA, clear at the start).</summary>
    public Texture2D texture { get { Prepare(); return _texture!; } }
    public PaintLayout layout { get { Prepare(); return _layout!; } }
    /// <summary>The mesh painted on (the filter's), laid out for painting.</summary>
    public Mesh? mesh { get { Prepare(); return _mesh; } }
    public int undoCount => _undo.Count;
    /// <summary>Changes whenever the committed pixels change (a stamp, an undo, a clear, a load of other pixels).</summary>
    public long revision => _revision;

    protected internal override void Awake() => Prepare();
    protected internal override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }
    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>Lays the mesh out and finds or makes the texture; again after the mesh was swapped.</summary>
    void Prepare()
    {
        var m = GetComponent<MeshFilter>()?.sharedMesh;
        if (_texture != null && ReferenceEquals(m, _mesh) && (_layout == null || _layout.isCurrent)) return;
        var r = GetComponent<MeshRenderer>();
        if (_texture == null)
        {
            var mats = r?.sharedMaterials ?? Array.Empty<Material?>();
            if (materialIndex < mats.Length && mats[materialIndex]?.mainTexture is Texture2D existing) _texture = existing;
            else
            {
                _texture = new Texture2D(textureSize, textureSize, Color.Clear) { name = gameObject.name + "Paint", wrapMode = TextureWrapMode.Clamp };
                if (r != null)
                {
                    var overlay = new Material("Paint", Color.White) { renderMode = MaterialRenderMode.Transparent, mainTexture = _texture };
                    overlay.EnableKeyword(Material.AlphaTestKeyword);
                    overlay.SetFloat(Material.CutoffProperty, 0.05f);
                    var grown = new Material?[Math.Max(mats.Length, materialIndex + 1)];
                    mats.CopyTo(grown, 0);
                    grown[materialIndex] = overlay;
                    r.sharedMaterials = grown;
                }
            }
            _texture.wrapMode = TextureWrapMode.Clamp;
            _committed = (byte[])_texture.GetRawTextureData().Clone();
            _revision = Interlocked.Increment(ref _revisions);
        }
        _mesh = m;
        _layout = null;
        if (m == null || m.vertexCount == 0) return;
        try { _layout = PaintLayout.For(m, _texture.width, _texture.height); }
        catch (InvalidOperationException e) { Log.Error($"Paint layout of \"{gameObject.name}\" not made: {e.Message}"); }
    }

    // ---------------------------------------------------------------- undo, clear

    /// <summary>Remembers the committed pixels; <see cref="Undo"/> comes back to them.</summary>
    public void StoreUndoPoint()
    {
        Prepare();
        // Unchanged since the last point: share its copy (every part stores one before every stamp).
        byte[] copy = _undo.Count > 0 && _undo[^1].revision == _revision ? _undo[^1].pixels : (byte[])_committed.Clone();
        _undo.Add((copy, _revision));
        if (_undo.Count > MaxUndoPoints) _undo.RemoveAt(0);
    }

    /// <summary>Goes back to the last undo point; false when there is none (none since the last load).</summary>
    public bool Undo()
    {
        Prepare();
        if (_undo.Count == 0) return false;
        var (pixels, revision) = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        pixels.CopyTo(_committed, 0);
        _revision = revision;
        Show();
        return true;
    }

    /// <summary>Back to clean paint. Undoable: it stores an undo point first when there was paint to lose.</summary>
    public void Clear()
    {
        Prepare();
        if (_committed.AsSpan().ContainsAnyExcept((byte)0)) StoreUndoPoint();
        Array.Clear(_committed);
        Changed();
        Show();
    }

    void Changed() => _revision = Interlocked.Increment(ref _revisions);

    /// <summary>Shows the committed pixels (dropping any preview) and uploads them.</summary>
    void Show()
    {
        _previewed.Clear();
        _committed.CopyTo(_texture!.GetRawTextureData(), 0);
        _texture.Apply();
    }

    /// <summary>The committed pixels (RGBA rows from v = 0), without any preview.</summary>
    public ReadOnlySpan<byte> committedPixels { get { Prepare(); return _committed; } }

    // ---------------------------------------------------------------- storage

    /// <summary>Whether <paramref name="name"/> is a storage name: 1 to 64 ASCII letters and digits, no device name.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name) if (!char.IsAsciiLetterOrDigit(c)) return false;
        // Device names would leave the folder on some systems.
        string u = name.ToUpperInvariant();
        if (u is "CON" or "PRN" or "AUX" or "NUL") return false;
        if (u.Length == 4 && (u.StartsWith("COM") || u.StartsWith("LPT")) && char.IsAsciiDigit(u[3])) return false;
        return true;
    }

    /// <summary>The file a name is stored in (relative to the data folder).</summary>
    public static string FileOf(string name) => Path.Combine(Folder, name + ".png");

    public bool Save() => Save(storageName);

    /// <summary>Stores the committed pixels under <paramref name="name"/> (atomically); false, with one logged error, if it could not.</summary>
    public bool Save(string name)
    {
        if (!IsValidName(name)) { Log.Error($"Decal texture not saved: \"{name}\" is not a storage name (letters and digits only)"); return false; }
        Prepare();
        if (_layout == null) { Log.Error($"Decal texture \"{name}\" not saved: \"{gameObject.name}\" has no paint layout"); return false; }
        try
        {
            // Every part stores its texture after every stamp: one the stamp did not reach is already on disk.
            if (Unchanged(name)) return true;
            var png = PngCodec.Encode(_committed, _texture!.width, _texture.height, new Dictionary<string, string> { [LayoutKey] = _layout.signature });
            Storage.WriteAllBytes(FileOf(name), png);
            Remember(name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Decal texture \"{name}\" not saved: {e.Message}");
            return false;
        }
    }

    public bool Load() => Load(storageName);

    /// <summary>
    /// Replaces the pixels with the picture stored under <paramref name="name"/>. A missing, unreadable, wrongly sized or
    /// foreign file (one made for another layout) is ignored with one logged line and the part shows clean paint
    /// (false). Undo points survive only a load that brings back what is already committed (reloading what was just
    /// saved); any other load starts the undo history afresh.
    /// </summary>
    public bool Load(string name)
    {
        Prepare();
        // Reloading what was just saved (the game does after every stamp) changes nothing.
        if (IsValidName(name) && Unchanged(name))
        {
            if (_previewed.Count > 0) Show();
            return true;
        }
        _stored = null;
        byte[] pixels;
        bool ok = false;
        if (!IsValidName(name))
        {
            Log.Error($"Decal texture not loaded: \"{name}\" is not a storage name (letters and digits only)");
            pixels = new byte[_committed.Length];
        }
        else pixels = Read(name, out ok) ?? new byte[_committed.Length];
        if (!pixels.AsSpan().SequenceEqual(_committed))
        {
            _undo.Clear();
            pixels.CopyTo(_committed, 0);
            Changed();
        }
        Show();
        if (ok) Remember(name);
        return ok;
    }

    bool Unchanged(string name)
    {
        if (_stored is not { } st || st.name != name || st.revision != _revision) return false;
        try
        {
            var f = new FileInfo(Storage.PathOf(FileOf(name)));
            return f.Exists && f.Length == st.length && f.LastWriteTimeUtc == st.written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    void Remember(string name)
    {
        try
        {
            var f = new FileInfo(Storage.PathOf(FileOf(name)));
            _stored = f.Exists ? (name, f.Length, f.LastWriteTimeUtc, _revision) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { _stored = null; }
    }

    byte[]? Read(string name, out bool ok)
    {
        ok = false;
        string path;
        try { path = Storage.PathOf(FileOf(name)); }
        catch (ArgumentException e) { Log.Error($"Decal texture \"{name}\" ignored: {e.Message}"); return null; }
        if (!File.Exists(path))
        {
            // A part never painted has no file: the usual case, not a fault.
            Log.Warning($"Decal texture \"{name}\" not found; showing clean paint");
            return null;
        }
        int w = _texture!.width, h = _texture.height;
        try
        {
            long limit = (long)(w * 4 + 1) * h * 11 / 10 + 64 * 1024;
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (fs.Length > limit) throw new PngCodec.FormatError($"the file is {fs.Length} bytes, too big for a {w}x{h} picture");
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            var pic = PngCodec.Decode(bytes, w, h);
            if (pic.width != w || pic.height != h) throw new PngCodec.FormatError($"the picture is {pic.width}x{pic.height}, not {w}x{h}");
            if (_layout == null) throw new PngCodec.FormatError("the part has no paint layout");
            if (!pic.text.TryGetValue(LayoutKey, out var sig) || sig != _layout.signature)
                throw new PngCodec.FormatError("it was painted for another layout of the part");
            ok = true;
            return pic.rgba;
        }
        catch (Exception e) when (e is PngCodec.FormatError or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Decal texture \"{name}\" ignored: {e.Message}; showing clean paint");
            return null;
        }
    }

    // ---------------------------------------------------------------- stamping (DecalTool)

    /// <summary>Puts back the committed pixels where the last preview drew; true if any changed.</summary>
    internal bool RestorePreview()
    {
        if (_previewed.Count == 0 || _texture == null) return false;
        var shown = _texture.GetRawTextureData();
        foreach (int i in _previewed) Buffer.BlockCopy(_committed, i * 4, shown, i * 4, 4);
        _previewed.Clear();
        return true;
    }

    /// <summary>Projects a decal into the texels its box reaches: into the committed pixels, or only the shown ones for a preview.</summary>
    internal bool Project(in DecalTool.Frame f, bool preview)
    {
        Prepare();
        if (_layout == null || _texture == null) return false;
        var map = _layout.texels;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // Object space → decal space: picture coordinates (0..1 across, 0..1 up) and depth (-1..1) in one matrix.
        var toDecal = m * f.worldToDecal;
        // Normals go to the world with the inverse transpose; facing = dot(world normal, toward the viewer).
        var normalToWorld = Matrix4x4.Transpose(inv);
        var shown = _texture.GetRawTextureData();
        var target = preview ? shown : _committed;
        bool any = false;
        foreach (var tile in map.tiles)
        {
            if (!BoxReaches(tile.min, tile.max, toDecal)) continue;
            for (int k = tile.start; k < tile.start + tile.count; k++)
            {
                var d = Vector3.Transform(map.position[k], toDecal);
                if (d.X < 0 || d.X > 1 || d.Y < 0 || d.Y > 1 || d.Z < -1 || d.Z > 1) continue;
                var nw = Vector3.TransformNormal(map.normal[k], normalToWorld);
                float len = nw.Length();
                if (len < 1e-12f) continue;
                float facing = Vector3.Dot(nw, f.towardViewer) / len;
                if (facing <= DecalTool.MinFacing) continue;
                float fade = Math.Clamp((facing - DecalTool.MinFacing) / DecalTool.FacingFade, 0f, 1f);
                int i = map.index[k];
                if (!f.Blend(d.X, d.Y, fade, target, i * 4)) continue;
                any = true;
                _painted.Add(i);
            }
        }
        // Clear texels next to paint take its colour (still clear): filtering across the edge of a decal then fades
        // its own colour out instead of darkening toward the black of empty texels.
        int w = _texture.width, n = _committed.Length / 4, count = _painted.Count;
        for (int p = 0; p < count; p++)
        {
            int i = _painted[p], x = i % w;
            Bleed(i, i - w); Bleed(i, i + w);
            if (x > 0) Bleed(i, i - 1);
            if (x + 1 < w) Bleed(i, i + 1);
        }
        foreach (int i in _painted)
        {
            if (preview) _previewed.Add(i);
            else Buffer.BlockCopy(_committed, i * 4, shown, i * 4, 4);
        }
        _painted.Clear();
        if (any && !preview) Changed();
        return any;

        void Bleed(int from, int to)
        {
            if ((uint)to >= (uint)n || target[to * 4 + 3] != 0) return;
            int a = from * 4, b = to * 4;
            if (target[b] == target[a] && target[b + 1] == target[a + 1] && target[b + 2] == target[a + 2]) return;
            target[b] = target[a]; target[b + 1] = target[a + 1]; target[b + 2] = target[a + 2];
            _painted.Add(to);
        }
    }

    static bool BoxReaches(Vector3 min, Vector3 max, in Matrix4x4 toDecal)
    {
        var c = Vector3.Transform((min + max) * 0.5f, toDecal);
        var e = (max - min) * 0.5f;
        var r = new Vector3(
            MathF.Abs(toDecal.M11) * e.X + MathF.Abs(toDecal.M21) * e.Y + MathF.Abs(toDecal.M31) * e.Z,
            MathF.Abs(toDecal.M12) * e.X + MathF.Abs(toDecal.M22) * e.Y + MathF.Abs(toDecal.M32) * e.Z,
            MathF.Abs(toDecal.M13) * e.X + MathF.Abs(toDecal.M23) * e.Y + MathF.Abs(toDecal.M33) * e.Z);
        return c.X + r.X >= 0 && c.X - r.X <= 1 && c.Y + r.Y >= 0 && c.Y - r.Y <= 1 && c.Z + r.Z >= -1 && c.Z - r.Z <= 1;
    }
}
