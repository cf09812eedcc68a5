/*
 * Checks what a car's effects do with the state of its wheels and engine: tyre smoke, skid marks,
 * engine, tyre and crash sounds, brake lights, backfire and nitro. Nearly every test takes a
 * frozen car from EffectsScene, writes slip, rpm, throttle or key state by hand, steps the host
 * and then reads the effects' fields; the wall test alone lets the simulation move the car. Inputs
 * have to be written before the step that should see them. Wheel indices 0 to 3 follow Wheels():
 * left then right on axle 0, then left and right on axle 1, so wheel 2 is the left one on axle 1.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using static Game.Tests.Effects.EffectsScene;
using Plugins.Scripts.Presentation.CarEffects;

namespace Game.Tests.Effects;

public class EffectsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case steps its own host and
    /// disposes it at the end.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Slides every wheel for <paramref name="frames"/> frames while the car moves 0.4 m a frame.</summary>
    void SlideFor(Vehicle car, int frames, float slipAngle = 0.6f, float lateralSpeed = 5f, bool contact = true)
    {
        for (int f = 0; f < frames; f++)
        {
            // The order matters: Slide derives the ground hit from the wheel's current position,
            // so the car moves first, and the step then reads both. Without the movement the
            // sections would fall too close together to be added as marks.
            Move(car, new Vector3(0f, 0f, 0.4f));
            SlideAll(car, slipAngle, lateralSpeed, contact);
            _host.Step(Dt);
        }
    }

    // ---- skid detection and smoke ----

    public static TheoryData<float, float, bool, bool> Slides => new()
    {
        // slip angle (rad), sideways speed (m/s), ground contact, skids
        { 0.6f, 5f, true, true },
        { 0.19f, 5f, true, false },   // under the 0.2 threshold
        { 0.3f, 0.5f, true, false },  // a slow slide is scaled down: 0.3 × 0.5
        { 0.6f, 0.5f, true, true },
        { 1.2f, 8f, false, false },   // a wheel in the air never skids
    };

    /// <summary>
    /// Rows sit on both sides of the 0.2 threshold. At 0.5 m/s the angle is halved, so 0.3 counts
    /// as 0.15 and stays quiet, while 0.6 counts as 0.3 and skids.
    /// </summary>
    [Theory, MemberData(nameof(Slides))]
    public void SmokeAndMarksAppearOnlyAboveTheSlipThreshold(float slipAngle, float lateralSpeed, bool contact, bool skids)
    {
        var (car, fx) = FrozenCar();
        _host.Step(Dt);
        SlideFor(car, 40, slipAngle, lateralSpeed, contact);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(skids, fx.IsSkidding(i));
            Assert.Equal(skids, fx.SmokeOf(i)!.particleCount > 0);
            Assert.Equal(skids, Store(i).VisibleQuadCount() > 0);
        }
        // The counter goes up once a frame, not once a wheel: 40 frames with four wheels sliding
        // give 40, not 160. The index of the wheel's latest mark is -1 when it has no trail.
        Assert.Equal(skids ? 40 : 0, fx.mSkidCount);
        Assert.Equal(skids, fx.mSkidRL >= 0);
    }

    [Fact]
    public void SmokeStopsWhenTheSlideEnds()
    {
        var (car, fx) = FrozenCar();
        _host.Step(Dt);
        SlideFor(car, 20);
        Assert.True(fx.SmokeOf(2)!.particleCount > 0);
        // One frame under the threshold comes first, so that the count in `after` is taken once
        // emission has been told to stop. From there particles can only die out, which the 30
        // further frames check.
        SlideFor(car, 1, 0.05f, 0.2f);
        int after = fx.SmokeOf(2)!.particleCount;
        SlideFor(car, 30, 0.05f, 0.2f);
        Assert.False(fx.SmokeOf(2)!.emission.enabled);
        Assert.True(fx.SmokeOf(2)!.particleCount <= after);
        Assert.Equal(-1, fx.mSkidRL);
        Assert.Equal(0, fx.mSkidCount);
    }

    [Fact]
    public void AHarderSlideLeavesADarkerMark()
    {
        var (car, fx) = FrozenCar();
        _host.Step(Dt);
        // Both angles are above the 0.2 threshold, so each phase leaves marks. mSkidRL indexes the
        // newest section in wheel 2's store, so each read gets the intensity written by the phase
        // just run.
        SlideFor(car, 3, 0.25f, 5f);
        byte light = Store(2).skidmarks[fx.mSkidRL].Intensity;
        SlideFor(car, 3, 0.9f, 5f);
        byte dark = Store(2).skidmarks[fx.mSkidRL].Intensity;
        Assert.True(dark > light, $"{light} then {dark}");
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]   // the settings' visual-effects switch off: neither smoke nor marks
    [InlineData(true, false, false)]   // smoke off on the component: marks still appear
    public void TheEffectsSwitchGovernsSmokeAndMarks(bool effectsOn, bool smokeOn, bool expectSmoke)
    {
        // The switch is set before the car is built and before the first frame, so the whole slide
        // runs under it.
        SettingsPanel.EffectsEnabled = effectsOn;
        var (car, fx) = FrozenCar();
        fx.ShowTireSmoke = smokeOn;
        _host.Step(Dt);
        SlideFor(car, 30);

        // Totals over the four wheels are enough here: zero proves that no wheel made smoke or
        // marks, and above zero that at least one did.
        int particles = Enumerable.Range(0, 4).Sum(i => fx.SmokeOf(i)!.particleCount);
        int quads = Enumerable.Range(0, 4).Sum(i => Store(i).VisibleQuadCount());
        Assert.Equal(expectSmoke, particles > 0);
        Assert.Equal(effectsOn, quads > 0);
        // The slide is still heard.
        Assert.Contains(fx.SurfaceList, s => s.SkidSound!.isPlaying);
    }

    [Fact]
    public void ALowGraphicsLevelKeepsFewerMarksAndParticles()
    {
        RenderQuality.level = QualityLevel.Low;
        var (car, fx) = FrozenCar();
        _host.Step(Dt);
        // At up to one section a frame this is long enough to fill a full-sized ring. A count
        // under half of MAX_MARKS therefore comes from a smaller ring and not from a short slide,
        // while the vertex count shows that the mesh itself keeps its full size.
        SlideFor(car, Skidmark.MAX_MARKS + 100);
        Assert.True(Store(2).VisibleQuadCount() < Skidmark.MAX_MARKS / 2);
        Assert.Equal(Skidmark.MAX_MARKS * 4, Store(2).mesh.vertexCount);
        Assert.True(fx.SmokeOf(2)!.particleCount < fx.SmokeOf(2)!.main.maxParticles / 2);
    }

    // ---- sound ----

    [Fact]
    public void EngineLoopsCrossFadeSmoothlyAsTheRpmRises()
    {
        var (car, fx) = FrozenCar();
        var engine = car.getEngine();
        engine.mThrottle = 1f;
        // Half a second at idle lets the eased volumes settle, so that the sweep below starts from
        // a steady state and its first frames show no leftover fade.
        engine.mRpm = engine.mIdleRpm;
        _host.Run(0.5f, Dt);
        var low = fx.mEngineLow!;
        var high = fx.mEngineHigh!;
        Assert.True(low.isPlaying && high.isPlaying);
        Assert.True(low.volume > high.volume);

        // Idle to the limit in 3 s.
        var samples = new List<(float lv, float lp, float hv, float hp)>();
        int frames = 180;
        for (int f = 1; f <= frames; f++)
        {
            // f runs from 1 to 180, so the last sample is taken exactly at the limit rpm; each
            // frame adds 1/180 of the range.
            engine.mRpm = engine.mIdleRpm + (engine.mLimitRpm - engine.mIdleRpm) * f / frames;
            _host.Step(Dt);
            samples.Add((low.volume, low.pitch, high.volume, high.pitch));
        }
        for (int i = 1; i < samples.Count; i++)
        {
            var (a, b) = (samples[i - 1], samples[i]);
            // Neighbouring frames are compared: neither pitch may fall, the high loop's may rise
            // by less than 5%, and each volume may change by less than 0.01. A hard switch between
            // the loops would break the volume bound.
            Assert.True(b.hp >= a.hp && b.lp >= a.lp, $"pitch fell at frame {i}");
            Assert.True(b.hp / a.hp < 1.05f, $"pitch stepped at frame {i}: {a.hp} → {b.hp}");
            Assert.True(MathF.Abs(b.lv - a.lv) < 0.01f && MathF.Abs(b.hv - a.hv) < 0.01f, $"volume stepped at frame {i}");
        }
        Assert.True(high.volume > low.volume);
        // The bank's loops are pitched to sound the rpm: at the top, the high loop near its voice's limit rpm.
        var set = fx.EngineSounds!;
        Assert.Equal(set.LimitRpm / set.HighRpm, high.pitch, 1);
    }

    [Fact]
    public void ThrottleChangesAreEasedAndAStoppedEngineFallsSilent()
    {
        var (car, fx) = FrozenCar();
        var engine = car.getEngine();
        engine.mRpm = 3000f;
        engine.mThrottle = 0f;
        _host.Run(0.5f, Dt);
        // The two loops are summed because the cross-fade shares the loudness between them; the
        // sum depends on the throttle and not on which loop dominates.
        float closed = fx.mEngineLow!.volume + fx.mEngineHigh!.volume;
        engine.mThrottle = 1f;
        _host.Step(Dt);
        float oneFrame = fx.mEngineLow.volume + fx.mEngineHigh.volume;
        _host.Run(0.5f, Dt);
        float open = fx.mEngineLow.volume + fx.mEngineHigh.volume;
        Assert.True(open > closed * 1.3f);
        // One frame has to cover between 1% and 40% of the way from closed to open: with 0.4 and
        // 0.8, a rise of 0.004 to 0.16. The assertion above ensures that open exceeds closed,
        // which keeps the range the right way round.
        Assert.InRange(oneFrame - closed, 0.01f * (open - closed), 0.4f * (open - closed));

        // The rpm is left at 3000, so the silence has to come from the running flag and not from a
        // falling engine speed.
        engine.mRunning = false;
        _host.Run(1.5f, Dt);
        Assert.True(fx.mEngineLow.volume + fx.mEngineHigh.volume < 0.01f * open);
    }

    [Fact]
    public void TheSoundEffectsLevelScalesTheEngine()
    {
        var (car, fx) = FrozenCar();
        car.getEngine().mRpm = 3000f;
        _host.Run(0.5f, Dt);
        float full = fx.mEngineLow!.volume;
        AudioManager.EffectsVolume = 0.3f;
        // A single frame is enough: the level multiplies the settled volume directly and does not
        // go through the throttle's easing.
        _host.Step(Dt);
        Assert.Equal(full * 0.3f, fx.mEngineLow.volume, 3);
    }

    [Fact]
    public void TyreSquealFollowsTheSlideAndStopsAfterIt()
    {
        var (car, fx) = FrozenCar();
        _host.Step(Dt);
        // No ground lies under the frozen car and Slide sets a hit without a collider, so the
        // squeal is expected on the asphalt entry, with the other surfaces silent.
        var asphalt = fx.SurfaceList[SurfaceDefaults.Asphalt].SkidSound!;
        SlideFor(car, 30, 0.3f, 5f);
        Assert.True(asphalt.isPlaying);
        float softVolume = asphalt.volume, softPitch = asphalt.pitch;
        SlideFor(car, 30, 0.9f, 5f);
        Assert.True(asphalt.volume > softVolume);
        Assert.True(asphalt.pitch > softPitch);
        Assert.Equal(0.75f, asphalt.pitch, 2);  // 0.9 + 0.1 capped
        Assert.All(fx.SurfaceList.Where(s => s != fx.SurfaceList[0]), s => Assert.False(s.SkidSound!.isPlaying));
        // Sixty frames without slip give the sound a second to fade out before it must have
        // stopped.
        SlideFor(car, 60, 0f, 0f);
        Assert.False(asphalt.isPlaying);
    }

    /// <summary>
    /// The audible rows follow speed / 50: 5 gives 0.1, 20 gives 0.4 and 50 gives 1. At 1 m/s that
    /// would be 0.02, yet no sound may start, so slow contacts are cut off and not merely played
    /// quietly.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(5f, 0.1f)]
    [InlineData(20f, 0.4f)]
    [InlineData(50f, 1f)]
    public void CrashVolumeGrowsWithTheImpact(float speed, float volume)
    {
        var (_, fx) = FrozenCar();
        _host.Step(Dt);
        fx.OnImpact(speed);
        Assert.Equal(volume > 0f, fx.mCrashSound!.isPlaying);
        if (volume > 0f)
        {
            Assert.Equal(volume, fx.mCrashSound.volume, 4);
            Assert.InRange(fx.mCrashSound.pitch, 0.5f, 1.25f);
        }
    }

    [Fact]
    public void DrivingIntoAWallPlaysTheCrash()
    {
        var wall = new GameObject("Wall");
        // The wall is 1 m thick, so its near face is at z = 7.5. At 12 m/s the car gets there in
        // well under the 2 s allowed below.
        wall.transform.position = new Vector3(0f, 1f, 8f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 1f);
        Ground("Ground", Vector2.Zero, new Vector2(60f, 60f));
        var (car, fx) = DrivenCar(new Vector3(0f, 0.35f, 0f));
        // The car settles on its wheels before it is given speed, so the crash heard later comes
        // from the wall and not from the drop.
        _host.Run(0.3f, Dt);
        car.getBody().velocity = new Vector3(0f, 0f, 12f);
        Assert.True(_host.RunUntil(() => fx.mCrashSound!.isPlaying, 2f, Dt));
        // By the speed / 50 rule a full 12 m/s impact gives 0.24; the range leaves room for speed
        // lost on the way and for how the contact is resolved.
        Assert.InRange(fx.mCrashSound!.volume, 0.05f, 0.3f);
    }

    // ---- lights, backfire, nitro ----

    [Fact]
    public void BrakeLightsGlowWhileBraking()
    {
        MeshRenderer? lamp = null;
        // The lamp is hung on the car through the dress callback, which FrozenCar runs before it
        // attaches the effects, so the lamp is already there when they are set up.
        var (car, fx) = FrozenCar(root =>
        {
            var go = new GameObject(EffectsResources.BrakeLightName, root.transform);
            go.AddComponent<MeshFilter>();
            lamp = go.AddComponent<MeshRenderer>();
            lamp.sharedMaterial = new Material("Lamp", new Color(0.4f, 0f, 0f));
        });
        _host.Step(Dt);
        var glow = lamp!.materials[0];
        Assert.Equal(Color.Black, glow.emissionColor);
        // One braking wheel out of four is enough to light the lamp, and a single frame is enough
        // to switch it either way.
        car.getAxle(0).getLeftWheel().setBraking(0.7f);
        _host.Step(Dt);
        Assert.Equal(fx.BrakeLightColor, glow.emissionColor);
        Assert.True(glow.emissionColor.r > 0.5f);
        car.getAxle(0).getLeftWheel().setBraking(0f);
        _host.Step(Dt);
        Assert.Equal(Color.Black, glow.emissionColor);
    }

    [Fact]
    public void LiftingOffAtHighRpmBackfires()
    {
        var (car, fx) = FrozenCar();
        var engine = car.getEngine();
        _host.Step(Dt);
        Assert.False(fx.Muzzles!.gameObject.activeSelf);
        engine.mThrottle = 0f;
        bool flamed = false, banged = false;
        for (int f = 0; f < 30; f++)
        {
            // With the throttle closed, the rpm falls from 95% to 66% of the limit in half a
            // second. Flames and sound are gathered with |= because one frame with each is enough.
            engine.mRpm = engine.mLimitRpm * (0.95f - f * 0.01f);
            _host.Step(Dt);
            flamed |= fx.Muzzles.gameObject.activeSelf;
            banged |= fx.mMuzzleSound!.isPlaying;
        }
        Assert.True(flamed && banged);
        Assert.InRange(fx.mMuzzleSound!.pitch, 0.2f, 0.4f);

        // A fall below the backfire range stays quiet (once the last decision from above is over).
        bool popped = false;
        for (int f = 0; f < 60; f++)
        {
            // This fall runs from 50% to about 26% of the limit. The first 15 frames, a quarter of
            // a second, are left out so that a flame begun in the higher range can end.
            engine.mRpm = engine.mLimitRpm * (0.5f - f * 0.004f);
            _host.Step(Dt);
            if (f >= 15) popped |= fx.Muzzles.gameObject.activeSelf;
        }
        Assert.False(popped);
    }

    [Fact]
    public void NitroBoostsWhileNIsHeldUntilTheTankIsEmptyAndRefillsAfter()
    {
        var (car, fx) = FrozenCar();
        var engine = car.getEngine();
        _host.Step(Dt);
        // The unboosted scale is read after the first frame and before the key goes down; the
        // later checks compare against it.
        float tuned = engine.mTorqueScale;
        Input.SetKey(Key.N, true);
        // Half a second uses about 0.15 of the tank. The 3.2 s run that follows brings the total
        // to 3.7 s, past the 3.33 s a full tank lasts.
        _host.Run(0.5f, Dt);
        Assert.True(fx.IsBoosting);
        Assert.Equal(tuned * fx.NitroPower, engine.mTorqueScale, 4);
        Assert.True(fx.mNitroSound!.isPlaying);
        Assert.True(fx.Muzzles!.gameObject.activeSelf);

        // A full tank lasts 1 / 0.3 s.
        _host.Run(3.2f, Dt);
        Assert.False(fx.IsBoosting);
        Assert.Equal(0f, fx.mCurrentNitro);
        Assert.Equal(tuned, engine.mTorqueScale, 4);
        Assert.False(fx.mNitroSound.isPlaying);

        // Still held with an empty tank: nothing; released: it refills.
        _host.Run(0.5f, Dt);
        Assert.Equal(0f, fx.mCurrentNitro);
        Input.SetKey(Key.N, false);
        _host.Run(2f, Dt);
        // Two seconds of refilling give about 0.2, a rate near 0.1 a second and so about a third
        // of the rate of use.
        Assert.InRange(fx.mCurrentNitro, 0.17f, 0.23f);
    }

    [Fact]
    public void NitroScalesTheTuningsTorqueAndGivesItBack()
    {
        var (car, fx) = FrozenCar();
        var engine = car.getEngine();
        // A scale of 1.2 shows that the boost multiplies the tuning's own value and restores that
        // value on release, with no fixed number written in its place.
        engine.mTorqueScale = 1.2f;
        _host.Step(Dt);
        Input.SetKey(Key.N, true);
        _host.Run(0.3f, Dt);
        Assert.Equal(1.2f * fx.NitroPower, engine.mTorqueScale, 4);
        Input.SetKey(Key.N, false);
        _host.Run(0.1f, Dt);
        Assert.Equal(1.2f, engine.mTorqueScale, 4);
    }
}
