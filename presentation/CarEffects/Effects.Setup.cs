/*
 * Finds or builds the objects and audio sources that the per-frame code drives, called once from
 * Start after the wheels are assigned. SetUpVisuals links the car to the mark stores shared by the
 * scene and gives it its own smoke emitters. SetUpSounds adds sources for the clips that are set.
 * Whatever is missing stays null, and the frame code checks for that before use.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.CarEffects;

public sealed partial class Effects
{
    /// <summary>The scene object (and template) that holds the shared mark stores.</summary>
    public const string EffectsObjectName = "Effects";
    /// <summary>
    /// EffectsResources.BuildEffects creates the objects under these names and SetUpVisuals looks
    /// them up by the same ones; the order of the arrays is the wheel order.
    /// </summary>
    public const string SkidmarksName = "Skidmarks";
    public static readonly string[] MarkStoreNames = { "m1", "m2", "m3", "m4" };
    public static readonly string[] SmokeNames = { "Smoke1", "Smoke2", "Smoke3", "Smoke4" };

    void SetUpVisuals()
    {
        var fx = GameObject.Find(EffectsObjectName);
        // The first car to start creates the shared object; later cars get it from Find.
        if (fx == null && Templates.Exists(EffectsObjectName))
        {
            fx = Templates.Instantiate(EffectsObjectName);
            // Find goes by name, so the instance must carry exactly this one or the next car would
            // build a second set.
            fx.name = EffectsObjectName;
        }
        // Leaves before smoke and flames are set up too: the emitters stay null and the flame list
        // empty.
        if (fx == null) return;

        // The mark stores are shared by every car: one ring per wheel position bounds the marks of the whole scene.
        var marks = fx.transform.Find(SkidmarksName);
        if (marks != null)
        {
            mSmarkFL = marks.Find(MarkStoreNames[0])?.GetComponent<Skidmark>();
            mSmarkFR = marks.Find(MarkStoreNames[1])?.GetComponent<Skidmark>();
            mSmarkRL = marks.Find(MarkStoreNames[2])?.GetComponent<Skidmark>();
            mSmarkRR = marks.Find(MarkStoreNames[3])?.GetComponent<Skidmark>();
        }

        // Each car gets its own smoke, one emitter per wheel, kept under the car and moved to the contact patch.
        var smokes = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var existing = transform.Find(SmokeNames[i]);
            // An emitter already under the car with the right name is reused, so a model can bring
            // its own.
            var go = existing != null ? existing.gameObject : EffectsResources.BuildSmoke(SmokeNames[i], transform);
            var ps = go.GetComponent<ParticleSystem>();
            if (ps != null)
            {
                ps.emission.enabled = false;
                ps.emission.rateOverTime = 0f;
                // The system runs from the start with emission off, so UpdateSmoke only has to
                // switch emission on and off.
                ps.Play();
            }
            _smoke[i] = ps;
            smokes[i] = go;
        }
        mSmokeFL = smokes[0]; mSmokeFR = smokes[1]; mSmokeRL = smokes[2]; mSmokeRR = smokes[3];
        mSmokeRLP = _smoke[2];
        mSmokeRRP = _smoke[3];

        if (Muzzles != null)
        {
            _flames = Muzzles.GetComponentsInChildren<ParticleSystem>(true);
            // Hidden until a backfire or boost needs them.
            Muzzles.gameObject.SetActive(false);
        }
    }

    void SetUpSounds()
    {
        // Both engine loops start silent and keep running; EngineSound raises their volume as the
        // engine gain builds up.
        if (EngineHighClip != null) { mEngineHigh = Source(EngineHighClip, 0f, 0f, 1f, true); mEngineHigh.Play(); }
        if (EngineLowClip != null) { mEngineLow = Source(EngineLowClip, 0f, 0f, 1f, true); mEngineLow.Play(); }
        // Shares its index with SurfaceList, so the list must not grow after this point.
        _skidGain = new float[SurfaceList.Length];
        for (int i = 0; i < SurfaceList.Length; i++)
        {
            var s = SurfaceList[i];
            if (s.SkidClip != null) s.SkidSound = Source(s.SkidClip, 0f, SkidVolume * BaseVolume, 1f, true);
        }
        // CrashClip may be null when only CrashClips is set; OnImpact assigns a clip before each
        // play.
        if (CrashClip != null || CrashClips is { Length: > 0 }) mCrashSound = Source(CrashClip, 0f, BaseVolume, 1f, false);
        if (MuzzleClip != null) mMuzzleSound = Source(MuzzleClip, 1f, MuzzleVolume * BaseVolume, MuzzlePitch, false);
        if (NitroClip != null) mNitroSound = Source(NitroClip, 0f, NitroVolume * BaseVolume, 1.5f, true);
    }

    /// <summary>
    /// Sets the source up inside the AddComponent callback and does not start it: one-shots and
    /// loops wait for their own Play call.
    /// </summary>
    AudioSource Source(AudioClip? clip, float doppler, float volume, float pitch, bool loop) =>
        gameObject.AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.playOnAwake = false;
            s.loop = loop;
            s.dopplerLevel = doppler;
            s.volume = volume;
            s.pitch = pitch;
            s.spatialBlend = 1f;
            s.minDistance = 5f;
            s.maxDistance = 500f;
        });
}
