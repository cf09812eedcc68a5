using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Audio;

namespace Plugins.Scripts.Presentation.CarEffects;

/// <summary>
/// What a car shows and sounds like: skid marks and smoke behind sliding wheels, a skid loop per ground surface, the
/// engine loops, crashes, backfire, brake lights and nitro. Every frame it also hands each wheel the grip of the
/// ground under it and gives the body the drag of the roughest ground under any wheel.
/// </summary>
public sealed partial class Effects : Behaviour
{
    public Vehicle Vehicle = null!;
    public SurfaceType[] SurfaceList = Array.Empty<SurfaceType>();
    public bool ShowTireSmoke = true;
    public bool ShowSkidmark = true;
    /// <summary>Surfaces from terrain layer weights; this engine has no terrain, so the factors then stay 1.</summary>
    public bool TerrainBasedSurface;
    public bool ShowGripGUI;
    public AudioClip? EngineHighClip, EngineLowClip, CrashClip;
    public AudioSource? mEngineHigh, mEngineLow, mCrashSound, mNitroSound, mMuzzleSound;
    public Renderer[] BrakeLightRenderers = Array.Empty<Renderer>();
    public int BrakeLightMaterialIndex;
    public Color BrakeLightColor = new(0f, 0f, 0f, 1f);
    public float BaseVolume = 1f;
    public float EngineVolume = 0.3f;
    public float EngineBasePitch = 1f;
    public float EnginePitchScale = 1f;
    public float SkidVolume = 0.2f;
    public float CrashVolume = 0.2f;
    public float LongSlipThreshold = 0.2f;
    public float LatSlipThreshold = 0.2f;
    public bool NitroActive;
    public float NitroPower = 2f;
    public float NitroRestoreSpeed = 0.1f;
    public float NitroConsumeSpeed = 0.3f;
    public AudioClip? NitroClip;
    public float NitroVolume = 0.3f;
    public Transform? Muzzles;
    public AudioClip? MuzzleClip;
    public float MuzzleVolume = 0.1f;
    public float MuzzlePitch = 0.2f;
    public float MuzzleInterval = 0.1f;
    public float MuzzleLimit = 0.1f;

    // ---- additions of this game ----

    /// <summary>
    /// The sound bank's loops of this car's engine. When set, the two loops cross-fade by rpm and follow the eased
    /// throttle the way the bank mixes them; without it the pitch and volume follow the plain rpm-ratio law.
    /// </summary>
    public EngineSoundSet? EngineSounds;
    /// <summary>A lift-off backfires only above this rpm ratio (a car coasting near idle does not pop).</summary>
    public float MuzzleMinRpmRatio = 0.55f;
    /// <summary>Extra push while boosting, in m/s² along the car's heading (on top of the torque scale).</summary>
    public float NitroThrust = 2f;
    /// <summary>Knock, bang and heavy crunch: when set, the hit's speed picks one (below 6 m/s, below 15, above).</summary>
    public AudioClip[]? CrashClips;
    /// <summary>A held on-screen nitro button; acts like holding N.</summary>
    public bool NitroButton;
    /// <summary>Off: the nitro key and button are not read (a replayed car gets its presses from the recording).</summary>
    public bool ReadsInput = true;
    /// <summary>Smoke particles per second per wheel at full slide (the graphics level scales it further).</summary>
    public float SmokeRate = 40f;

    // ---- run-time state ----

    public Wheel? mFLW, mFRW, mRLW, mRRW;
    public int mFLSurface, mFRSurface, mRLSurface, mRRSurface;
    public Skidmark? mSmarkFL, mSmarkFR, mSmarkRL, mSmarkRR;
    public ParticleSystem? mSmokeRLP, mSmokeRRP;
    public GameObject? mSmokeFL, mSmokeFR, mSmokeRL, mSmokeRR;
    // −1 = not skidding. Starting at −1 (not 0) keeps the first mark from linking to slot 0 of the ring.
    public int mSkidFL = -1, mSkidFR = -1, mSkidRL = -1, mSkidRR = -1;
    public int mSkidCount;
    public Material[]? mBrakeMaterials;
    public float mLastRpm;
    public float mLastTime;
    public float mCurrentNitro = 1f;
    public bool mNitroActive;
    public Rect mWindowRect = new(Screen.width - 130f, 180f, 125f, 140f);
    public int mWinID;

    /// <summary>Per-wheel state in the order front-left, front-right, rear-left, rear-right.</summary>
    readonly WheelFx[] _w = new WheelFx[4];
    readonly ParticleSystem?[] _smoke = new ParticleSystem?[4];
    float[] _skidGain = Array.Empty<float>();
    float _skidPitch = 0.5f;
    float _easedThrottle, _easedRpm = -1f, _engineGain;
    bool _brakeLit;
    bool _nitroDown, _nitroUp, _nitroHeld, _lastButton;
    float _baseTorqueScale = 1f, _lastTorqueScale = float.NaN;
    float _baseDrag;
    ParticleSystem[] _flames = Array.Empty<ParticleSystem>();
    Random _random = new(1);
    Action<int>? _gripWindow;
    bool _started;

    struct WheelFx
    {
        public Wheel? wheel;
        public float lng, lat;
        public bool skidding;
        public Vector3 point, normal;
        // The collider last matched, so the surface lookup runs once per new ground piece.
        public Collider? lastCollider;
        public int lastColliderSurface;
    }

    /// <summary>Index of the wheel's current surface in <see cref="SurfaceList"/> (front-left … rear-right).</summary>
    public int SurfaceOf(int wheel) => wheel switch { 0 => mFLSurface, 1 => mFRSurface, 2 => mRLSurface, _ => mRRSurface };

    /// <summary>Whether the wheel skidded in the last frame (also with marks off).</summary>
    public bool IsSkidding(int wheel) => _w[wheel].skidding;

    /// <summary>The skid value (larger of the longitudinal and lateral ones) of a wheel in the last frame.</summary>
    public float SkidValue(int wheel) => MathF.Max(_w[wheel].lng, _w[wheel].lat);

    /// <summary>The smoke emitter of a wheel (null before set-up or without the effects object).</summary>
    public ParticleSystem? SmokeOf(int wheel) => _smoke[wheel];

    public ParticleSystem[] Flames => _flames;

    /// <summary>The on-screen nitro button's hook: the level of the tank 0..1.</summary>
    public float NitroLevel => mCurrentNitro;

    public bool IsBoosting { get; private set; }

    public void setVolume(float f)
    {
        BaseVolume = f;
        for (int i = 0; i < SurfaceList.Length; i++)
            if (SurfaceList[i].SkidSound is { } s) s.volume = SkidVolume * f * EffectsVolume;
        if (mNitroSound != null) mNitroSound.volume = NitroVolume * f * EffectsVolume;
    }

    public void setShowUI(bool show) => ShowGripGUI = show;

    /// <summary>The settings' sound-effects level 0..1.</summary>
    static float EffectsVolume => PresentationSettings.Current.EffectsVolume;

    /// <summary>The settings' visual-effects switch.</summary>
    static bool VisualEffectsOn => PresentationSettings.Current.EffectsEnabled;

    protected override void Start()
    {
        mWinID = Utility.winIDs++;
        Vehicle ??= GetComponent<Vehicle>()!;
        if (Vehicle == null)
        {
            Log.Error("Effects on \"" + gameObject.name + "\": no Vehicle; nothing is shown.");
            enabled = false;
            return;
        }
        _random = EngineRandom.NewStream();
        if (Vehicle.getAxleCount() >= 2)
        {
            mFLW = Vehicle.getAxle(0).getLeftWheel();
            mFRW = Vehicle.getAxle(0).getRightWheel();
            mRLW = Vehicle.getAxle(1).getLeftWheel();
            mRRW = Vehicle.getAxle(1).getRightWheel();
        }
        _w[0].wheel = mFLW; _w[1].wheel = mFRW; _w[2].wheel = mRLW; _w[3].wheel = mRRW;
        for (int i = 0; i < 4; i++) _w[i].normal = Vector3.UnitY;

        SetUpVisuals();
        SetUpSounds();
        if (BrakeLightRenderers.Length > 0)
        {
            mBrakeMaterials = new Material[BrakeLightRenderers.Length];
            for (int i = 0; i < BrakeLightRenderers.Length; i++)
            {
                var mats = BrakeLightRenderers[i].materials;
                mBrakeMaterials[i] = mats[Math.Clamp(BrakeLightMaterialIndex, 0, mats.Length - 1)];
                mBrakeMaterials[i].SetColor(Material.EmissionProperty, new Color(0f, 0f, 0f, 1f));
            }
        }
        var body = Vehicle.getBody();
        if (body != null) _baseDrag = body.drag;
        _baseTorqueScale = Vehicle.getEngine().mTorqueScale;
        _gripWindow = DrawGripWindow;
        _started = true;
    }

    protected override void Update()
    {
        if (!_started || Vehicle == null || !Vehicle.isSimulated() || mFLW == null) return;
        float dt = Time.deltaTime;
        if (TerrainBasedSurface) TerrainSurfaceUpdate();
        else PhysicsSurfaceUpdate();
        EffectUpdate(dt);
        ReadNitroInput();
    }

    protected override void FixedUpdate()
    {
        if (!_started || Vehicle == null || !Vehicle.isSimulated()) return;
        float dt = Time.fixedDeltaTime;
        BackfireStep(dt);
        NitroStep(dt);
    }

    protected override void OnCollisionEnter(Collision collision) => OnImpact(ImpactSpeed(collision));

    /// <summary>A hit at <paramref name="speed"/> m/s: above 1 m/s the crash sounds, louder the harder the hit.</summary>
    public void OnImpact(float speed)
    {
        if (mCrashSound == null || !(speed > 1f) || mCrashSound.isPlaying) return;
        if (CrashClips is { Length: > 0 } clips)
            mCrashSound.clip = clips[Math.Min(clips.Length - 1, speed < 6f ? 0 : speed < 15f ? 1 : 2)];
        else
            mCrashSound.clip = CrashClip;
        mCrashSound.volume = CrashVolume * speed * 0.1f * BaseVolume * EffectsVolume;
        mCrashSound.pitch = 0.5f + 0.75f * _random.NextSingle();
        mCrashSound.Play();
    }

    /// <summary>
    /// Speed of the hit: the relative velocity along the contact normal, so scraping along a barrier is not a crash;
    /// the whole relative speed when the contact has no points.
    /// </summary>
    public static float ImpactSpeed(Collision c)
    {
        var v = c.relativeVelocity;
        if (c.contactCount == 0) return v.Length();
        var n = c.GetContact(0).normal;
        float len = n.Length();
        return len > 1e-4f ? MathF.Abs(Vector3.Dot(v, n / len)) : v.Length();
    }

    protected override void OnDisable()
    {
        // A hidden car leaves no sound running and no boost behind.
        StopLoops();
        if (_started && Vehicle != null && !float.IsNaN(_lastTorqueScale) && Vehicle.mEngine != null)
        {
            Vehicle.mEngine.mTorqueScale = _baseTorqueScale;
            _lastTorqueScale = float.NaN;
        }
        for (int i = 0; i < 4; i++) if (_smoke[i] is { } p) p.emission.enabled = false;
        mSkidFL = mSkidFR = mSkidRL = mSkidRR = -1;
        IsBoosting = false;
        mNitroActive = false;
    }

    void StopLoops()
    {
        for (int i = 0; i < SurfaceList.Length; i++) SurfaceList[i].SkidSound?.Stop();
        for (int i = 0; i < _skidGain.Length; i++) _skidGain[i] = 0f;
        mNitroSound?.Stop();
        if (mEngineLow != null) mEngineLow.volume = 0f;
        if (mEngineHigh != null) mEngineHigh.volume = 0f;
        _engineGain = 0f;
    }

    protected override void OnEnable()
    {
        if (!_started) return;
        mEngineLow?.Play();
        mEngineHigh?.Play();
    }

    protected override void OnGUI()
    {
        if (!ShowGripGUI || _gripWindow == null) return;
        mWindowRect = DebugGui.Window(mWinID, mWindowRect, _gripWindow, "Grip");
    }

    void DrawGripWindow(int id)
    {
        DebugGui.Label(new Rect(10f, 20f, 100f, 20f), "FL-Wheel:%" + GripPercent(mFLW));
        DebugGui.Label(new Rect(10f, 50f, 100f, 20f), "FR-Wheel:%" + GripPercent(mFRW));
        DebugGui.Label(new Rect(10f, 80f, 100f, 20f), "RL-Wheel:%" + GripPercent(mRLW));
        DebugGui.Label(new Rect(10f, 110f, 100f, 20f), "RR-Wheel:%" + GripPercent(mRRW));
        DebugGui.DragWindow();
    }

    static int GripPercent(Wheel? w) => w == null ? 0 : (int)(w.getFrictionFactor() * 100f);
}
