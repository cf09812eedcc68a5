namespace Platform;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light; the renderer shades with one directional sun (the first enabled one, or <see cref="RenderSettings.sun"/>).</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    /// <summary>0 = shadows invisible, 1 = shadowed areas get ambient only.</summary>
    public float shadowStrength = 0.85f;
    public float shadowBias = 0.05f;
    public float range = 10f;
    /// <summary>Half the side of the square the sun's shadow covers around the view, in metres; 0 leaves it to the
    /// renderer. A small room wants a small square: the same map then gives sharp shadows.</summary>
    public float shadowDistance;

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, fog, sky gradient. Reset with the engine.</summary>
public static class RenderSettings
{
    sealed class State
    {
        public Color ambientLight = new(0.42f, 0.45f, 0.52f);
        public float ambientIntensity = 1f;
        public bool fog = true;
        public FogMode fogMode = FogMode.Linear;
        public Color fogColor = new(0.72f, 0.8f, 0.88f);
        public float fogDensity = 0.01f;
        public float fogStartDistance = 60f;
        public float fogEndDistance = 400f;
        public Color skyTopColor = new(0.2f, 0.42f, 0.78f);
        public Color skyHorizonColor = new(0.74f, 0.83f, 0.92f);
        public Color skyBottomColor = new(0.42f, 0.44f, 0.46f);
        public Light? sun;
    }

    static State S => EngineContext.Current.Get<State>();

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color skyTopColor { get => S.skyTopColor; set => S.skyTopColor = value; }
    public static Color skyHorizonColor { get => S.skyHorizonColor; set => S.skyHorizonColor = value; }
    public static Color skyBottomColor { get => S.skyBottomColor; set => S.skyBottomColor = value; }
    public static Light? sun { get => S.sun; set => S.sun = value; }

    /// <summary>Fraction of the fog colour at a distance (0 = clear).</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 0f;
        return fogMode switch
        {
            FogMode.Linear => MathUtil.Clamp01((distance - fogStartDistance) / MathF.Max(1e-3f, fogEndDistance - fogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
    }

}

public enum QualityLevel { Low = 0, Medium = 1, High = 2 }

/// <summary>The graphics level the settings screen picks; the backend reads the derived values every frame.</summary>
public static class RenderQuality
{
    sealed class State { public QualityLevel level = QualityLevel.High; public bool pinned; public int version; }
    static State S => EngineContext.Current.Get<State>();
    // Versions never repeat across engines, so a renderer that saw one engine's level rebuilds for another's.
    static int _versions;

    static QualityLevel _level => S.level;

    public static QualityLevel level
    {
        get => S.level;
        set
        {
            var s = S;
            s.level = (QualityLevel)Math.Clamp((int)value, 0, 2);
            s.version = Interlocked.Increment(ref _versions);
        }
    }

    /// <summary>
    /// Set when the level was chosen for this run from outside the game (the command line): the player's saved
    /// graphics setting then leaves it alone.
    /// </summary>
    public static bool pinned { get => S.pinned; set => S.pinned = value; }

    /// <summary>Sets the level from an index 0..2 (a settings bar count); out of range values are clamped.</summary>
    public static void SetLevel(int index) => level = (QualityLevel)Math.Clamp(index, 0, 2);

    // Low keeps the sun's shadow (a hard one): without it cars float over the road.
    public static bool shadows => true;
    // Low draws a quarter of medium's shadow texels: the depth pass is fill-bound under a software rasteriser.
    public static int shadowMapSize => _level switch { QualityLevel.High => 2048, QualityLevel.Medium => 1024, _ => 512 };
    /// <summary>Taps of the shadow filter per side (3 → 3x3 PCF).</summary>
    public static int shadowFilterTaps => _level switch { QualityLevel.High => 3, QualityLevel.Medium => 2, _ => 1 };
    /// <summary>
    /// Samples per pixel the window asks for at start-up (MSAA cannot change while it is open). High only: under a
    /// software rasteriser 4x MSAA costs about as much as the rest of the frame.
    /// </summary>
    public static int antiAliasing => _level == QualityLevel.High ? 4 : 0;
    /// <summary>
    /// The share of the window's width and height the 3D view is drawn at before it is stretched over the window
    /// (the overlays stay sharp at full size). Low draws 0.75 of each side, about half the pixels: a software
    /// rasteriser's fragment work scales with them.
    /// </summary>
    public static float renderScale => _level == QualityLevel.Low ? 0.75f : 1f;
    /// <summary>Scales particle emission rates and caps.</summary>
    public static float particleFactor => _level switch { QualityLevel.Low => 0.35f, QualityLevel.Medium => 0.7f, _ => 1f };
    public static int version => S.version;
    /// <summary>
    /// How far into the fog (0 where it starts, 1 where it is solid) scenery marked <see cref="Renderer.cullInFog"/>
    /// is still drawn: at 0.85 what is dropped is 85 % fog colour in front of ground that is as fogged.
    /// </summary>
    public static float fogCullFraction => _level switch { QualityLevel.High => 1f, QualityLevel.Medium => 0.85f, _ => 0.7f };
    /// <summary>Scales <see cref="Renderer.detailDistance"/>.</summary>
    public static float detailDistanceScale => _level switch { QualityLevel.High => 1.6f, QualityLevel.Medium => 1f, _ => 0.6f };

    /// <summary>
    /// Whether a renderer whose box is <paramref name="distanceSquared"/> from the camera is drawn, given the camera's
    /// <see cref="FogCullDistance"/>: fog-culled scenery and distant detail are left out.
    /// </summary>
    public static bool DrawnAt(Renderer r, float distanceSquared, float fogCullDistance)
    {
        if (r.cullInFog && distanceSquared > fogCullDistance * fogCullDistance) return false;
        if (r.detailDistance > 0)
        {
            float d = r.detailDistance * detailDistanceScale;
            if (distanceSquared > d * d) return false;
        }
        return true;
    }

    /// <summary>The distance beyond which fog-culled scenery is dropped for a camera (infinity without fog).</summary>
    public static float FogCullDistance(Camera cam)
    {
        if (!RenderSettings.fog || !cam.allowFog || RenderSettings.fogMode != FogMode.Linear) return float.PositiveInfinity;
        float a = RenderSettings.fogStartDistance, b = RenderSettings.fogEndDistance;
        return b > a ? a + (b - a) * fogCullFraction : float.PositiveInfinity;
    }
}
