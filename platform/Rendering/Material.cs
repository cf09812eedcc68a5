namespace Platform;

public enum MaterialRenderMode
{
    /// <summary>Writes depth, drawn front to back.</summary>
    Opaque,
    /// <summary>Blended with <see cref="Material.opacity"/> × colour alpha, drawn back to front after the opaque pass.</summary>
    Transparent,
}

/// <summary>Values of the surface shader's "_TRANSMODE" switch.</summary>
public static class TransparentMode
{
    /// <summary>
    /// See-through shell: blended with the opacity, and drawn together with every other shell part under the same
    /// root object, their depth first, so only the nearest surface of the whole object shows, once (a ghost car
    /// whose glass, wheels and body never show through one another, whatever order they sort in).
    /// </summary>
    public const float Shell = 0f;
    /// <summary>The default: opaque unless the render mode says otherwise.</summary>
    public const float Solid = 1f;
}

/// <summary>
/// Surface look of a renderer: colour, texture, emission, named float and colour properties, keywords.
/// "_Color", "_MainColor" and "_BaseColor" all name the main colour; "_MainTex" and "_BaseMap" the main texture;
/// "_EmissionColor" the emission; "_Opacity" the opacity; "_Glossiness" the shininess; "_Cutoff" with the
/// keyword "_ALPHATEST_ON" discards texels below it.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string OpacityProperty = "_Opacity";
    /// <summary>See <see cref="TransparentMode"/>: 0 turns the material into a see-through shell, anything else back to opaque.</summary>
    public const string TransparentModeProperty = "_TRANSMODE";
    public const string GlossProperty = "_Glossiness";
    public const string CutoffProperty = "_Cutoff";
    public const string MainTexProperty = "_MainTex";
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string EmissionKeyword = "_EMISSION";

    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Texture?> _textures = new();
    readonly HashSet<string> _keywords = new();
    MaterialRenderMode _renderMode;
    bool _doubleSided;
    int _renderQueue = -1;

    public string name;
    /// <summary>Bumped on every change, so a backend can cache what it derives from the material.</summary>
    public int version { get; private set; }

    public Material(string name = "Material")
    {
        this.name = name;
        _colors[ColorProperty] = Color.White;
        _colors[EmissionProperty] = Color.Black;
        _floats[OpacityProperty] = 1f;
        _floats[TransparentModeProperty] = TransparentMode.Solid;
        _floats[GlossProperty] = 0.2f;
        _floats[CutoffProperty] = 0.5f;
    }

    public Material(string name, Color color) : this(name) { this.color = color; }

    /// <summary>A copy with its own properties (what a renderer's <c>material</c> getter hands out).</summary>
    public Material(Material source)
    {
        name = source.name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderMode = source._renderMode;
        _doubleSided = source._doubleSided;
        _renderQueue = source._renderQueue;
    }

    static string Canon(string name) => name switch
    {
        "_MainColor" or "_BaseColor" => ColorProperty,
        "_BaseMap" => MainTexProperty,
        _ => name,
    };

    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Color emissionColor { get => GetColor(EmissionProperty); set => SetColor(EmissionProperty, value); }
    public Texture? mainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    /// <summary>0..1; only transparent materials use it (a ghost car).</summary>
    public float opacity { get => GetFloat(OpacityProperty); set => SetFloat(OpacityProperty, value); }
    public float glossiness { get => GetFloat(GlossProperty); set => SetFloat(GlossProperty, value); }

    public MaterialRenderMode renderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            if (value == MaterialRenderMode.Opaque) _floats[TransparentModeProperty] = TransparentMode.Solid;
            version++;
        }
    }
    /// <summary>A see-through shell part ("_TRANSMODE" 0): see <see cref="TransparentMode.Shell"/>.</summary>
    public bool isShell => _renderMode == MaterialRenderMode.Transparent && _floats.TryGetValue(TransparentModeProperty, out var m) && m == TransparentMode.Shell;
    public bool doubleSided { get => _doubleSided; set { if (_doubleSided != value) { _doubleSided = value; version++; } } }
    /// <summary>Order among materials; -1 means 2000 for opaque and 3000 for transparent.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _renderMode == MaterialRenderMode.Transparent ? 3000 : 2000;
        set { _renderQueue = value; version++; }
    }
    public bool isTransparent => _renderMode == MaterialRenderMode.Transparent;

    public void SetFloat(string name, float value)
    {
        name = Canon(name);
        if (name == OpacityProperty) value = Math.Clamp(value, 0f, 1f);
        _floats[name] = value;
        // The shader's transparency switch is the render mode seen through a property.
        if (name == TransparentModeProperty)
            _renderMode = value == TransparentMode.Shell ? MaterialRenderMode.Transparent : MaterialRenderMode.Opaque;
        version++;
    }
    public float GetFloat(string name) => _floats.TryGetValue(Canon(name), out var v) ? v : 0f;
    /// <summary>By an id of <see cref="ShaderIds.PropertyToID"/>; an id never handed out changes nothing.</summary>
    public void SetFloat(int id, float value) { if (ShaderIds.NameOf(id) is { } n) SetFloat(n, value); }
    public float GetFloat(int id) => ShaderIds.NameOf(id) is { } n ? GetFloat(n) : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color value) { _colors[Canon(name)] = value; version++; }
    public Color GetColor(string name) => _colors.TryGetValue(Canon(name), out var v) ? v : Color.Clear;
    public void SetTexture(string name, Texture? value) { _textures[Canon(name)] = value; version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(Canon(name), out var v) ? v : null;

    public bool HasProperty(string name)
    {
        var n = Canon(name);
        return _floats.ContainsKey(n) || _colors.ContainsKey(n) || _textures.ContainsKey(n);
    }
    public bool HasFloat(string name) => _floats.ContainsKey(Canon(name));
    public bool HasColor(string name) => _colors.ContainsKey(Canon(name));

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] shaderKeywords => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>Copies every property of <paramref name="other"/> onto this material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
        _renderMode = other._renderMode;
        _doubleSided = other._doubleSided;
        _renderQueue = other._renderQueue;
        version++;
    }

    /// <summary>Is the alpha test on, and at which cut-off.</summary>
    public bool alphaTest => _keywords.Contains(AlphaTestKeyword);

    public override string ToString() => $"{name} (Material)";

    static Material? _default;
    /// <summary>Plain light grey, used where a renderer has no material.</summary>
    public static Material defaultMaterial => _default ??= new Material("Default", new Color(0.8f, 0.8f, 0.8f));
}
