/*
 * Checks the synthesised sounds by measuring their samples, and the engine mix by sweeping its
 * inputs. Loops and AllClips hand clip names to the theories, and ByName turns each name back into
 * a clip from SoundBank.All, so the names have to be unique, which the bank test asserts. Dsp
 * supplies the measurements of level, offset, seam and frequency. The mix tests compare gains and
 * pitches with values worked out here from the loops' native rpm.
 */
using Platform;
using Plugins.Scripts.Content.Audio;

namespace Game.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// New characters and skid surfaces are picked up by the two loops, but any other looping clip
    /// has to be added by hand. It must also be in SoundBank.All, or ByName throws.
    /// </summary>
    public static TheoryData<string> Loops()
    {
        var d = new TheoryData<string>();
        foreach (var c in SoundBank.Characters)
        {
            var s = SoundBank.Get(c);
            d.Add(s.Low.name); d.Add(s.High.name); d.Add(s.Off.name);
        }
        foreach (var s in Enum.GetValues<SkidSurface>()) d.Add(SoundBank.Skid(s).name);
        d.Add(SoundBank.Nitro.name);
        d.Add(SoundBank.MenuMusic.name);
        return d;
    }

    public static TheoryData<string> AllClips()
    {
        var d = new TheoryData<string>();
        foreach (var c in SoundBank.All()) d.Add(c.name);
        return d;
    }

    /// <summary>
    /// First throws when no clip has the name, so a clip missing from All fails its test instead of
    /// being skipped.
    /// </summary>
    static AudioClip ByName(string name) => SoundBank.All().First(c => c.name == name);

    /// <summary>The seam may be no bigger than an ordinary step inside the clip.</summary>
    static bool SeamIsInvisible(ReadOnlySpan<float> data, int channels, out string why)
    {
        for (int ch = 0; ch < channels; ch++)
        {
            float seam = Dsp.SeamStep(data, channels, ch), typical = Dsp.RmsStep(data, channels, ch);
            // The jump from the last sample to the first may be four times the RMS step. The small
            // constant keeps a silent channel, whose typical step is 0, from failing on rounding.
            // A typical step of 0.01 allows a seam of 0.0401.
            if (seam > 4f * typical + 1e-4f)
            {
                why = $"channel {ch}: seam {seam:0.0000} against a typical step of {typical:0.0000}";
                return false;
            }
        }
        why = "";
        return true;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        var c = ByName(name);
        Assert.True(SeamIsInvisible(c.data, c.channels, out string why), why);
    }

    /// <summary>
    /// Proves that the seam check can fail; without this, a limit set too loose would let
    /// Loops_join_without_a_click pass on anything.
    /// </summary>
    [Fact]
    public void Seam_check_catches_a_loop_cut_at_the_wrong_place()
    {
        // Half a beat short of the bar line, the music jumps mid-note; an engine loop cut mid-cycle jumps too.
        var music = SoundBank.MenuMusic.data;
        var cutMusic = music[..(music.Length - MusicSynth.Beat)];
        Assert.False(SeamIsInvisible(cutMusic, 2, out _));
        var engine = SoundBank.Get(EngineCharacter.V8Muscle).Low.data;
        Assert.False(SeamIsInvisible(engine[..(engine.Length - 211)], 1, out _));
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clips_are_levelled_without_offset_or_clipping(string name)
    {
        var d = ByName(name).data;
        // Goes through the samples one by one because NaN compares false with every number, so a
        // search for the peak could pass over it.
        foreach (float v in d) Assert.True(float.IsFinite(v), "non-finite sample");
        float peak = Dsp.Peak(d);
        // The lower bound catches a clip that is nearly silent, the upper one keeps headroom below
        // full scale at 1.0.
        Assert.InRange(peak, 0.3f, 0.96f);
        // A mean away from zero is a constant offset, which wastes headroom and can thump when a
        // clip starts or stops.
        Assert.InRange(Dsp.Mean(d), -0.002f, 0.002f);
        Assert.InRange(Dsp.Rms(d), 0.03f, 0.6f);
    }

    [Theory]
    [InlineData(EngineCharacter.Inline4)]
    [InlineData(EngineCharacter.V6)]
    [InlineData(EngineCharacter.V8Muscle)]
    [InlineData(EngineCharacter.HighRevving)]
    public void Engine_loops_sound_at_their_firing_frequency(EngineCharacter character)
    {
        var set = SoundBank.Get(character);
        foreach (var (clip, rpm) in new[] { (set.Low, set.LowRpm), (set.High, set.HighRpm), (set.Off, set.OffRpm) })
        {
            // A whole number of four-stroke cycles per loop: that is what makes the native rpm exact.
            double cycles = clip.samples * (double)rpm / (120.0 * clip.frequency);
            // A four-stroke cycle takes two revolutions, so there are rpm / 120 cycles a second.
            // At 1500 rpm that is 12.5: a one-second loop would fail, a two-second loop holds 25
            // cycles and passes. The tolerance only absorbs rounding.
            Assert.True(Math.Abs(cycles - Math.Round(cycles)) < 1e-3, $"{clip.name}: {cycles} cycles");

            // The firing frequency stands out above every other order of the engine up to three times it.
            double cycleHz = rpm / 120.0;
            // Each cylinder fires once per cycle, so the firing frequency is the cycle frequency
            // times the cylinder count. Eight cylinders at 3000 rpm give 25 Hz * 8 = 200 Hz.
            int firingOrder = set.Cylinders;
            double firing = Dsp.Goertzel(clip.data, cycleHz * firingOrder, clip.frequency);
            // k counts multiples of the cycle frequency, which is half the crankshaft's, hence the
            // k / 2.0 in the message when it names the engine order.
            for (int k = 1; k <= firingOrder * 3; k++)
            {
                if (k == firingOrder) continue;
                double other = Dsp.Goertzel(clip.data, cycleHz * k, clip.frequency);
                Assert.True(firing > other * 1.2, $"{clip.name}: order {k / 2.0} ({other:0.0000}) rivals the firing frequency ({firing:0.0000})");
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Engine_mix_is_continuous_and_equal_power_across_rpm(float load)
    {
        var set = SoundBank.Get(EngineCharacter.V6);
        // The expected loudness rises in a straight line from OffThrottleLevel at load 0 to 1 at
        // load 1. Power has to equal its square at each rpm, so crossfading between loops must not
        // change the loudness.
        float level = EngineSound.OffThrottleLevel + (1 - EngineSound.OffThrottleLevel) * load;
        foreach (bool threeLoops in new[] { true, false })
        {
            EngineMix prev = default;
            for (float rpm = 300; rpm <= 9000; rpm += 1f)
            {
                var m = threeLoops ? set.Evaluate(rpm, load) : set.EvaluateTwoLoops(rpm, load);
                Assert.Equal(level * level, m.Power, 4);
                // Pitch is the current rpm over the rpm the loop was rendered at, held between
                // 0.05 and 3. A loop rendered at 1500 rpm plays at pitch 2 for 3000 rpm.
                Assert.Equal(Math.Clamp(rpm / set.LowRpm, 0.05f, 3f), m.LowPitch, 5);
                Assert.Equal(Math.Clamp(rpm / set.HighRpm, 0.05f, 3f), m.HighPitch, 5);
                if (!threeLoops) Assert.Equal(0f, m.OffVolume);
                // On the first pass prev is still the default with zero gains, and comparing with
                // it would report a false jump.
                if (rpm > 300)
                {
                    // One rpm never moves a gain by more than a hair: no steps anywhere in the sweep.
                    Assert.True(MathF.Abs(m.LowVolume - prev.LowVolume) < 2e-3f, $"low jumps at {rpm}");
                    Assert.True(MathF.Abs(m.HighVolume - prev.HighVolume) < 2e-3f, $"high jumps at {rpm}");
                    Assert.True(MathF.Abs(m.OffVolume - prev.OffVolume) < 2e-3f, $"off jumps at {rpm}");
                }
                prev = m;
            }
        }
    }

    [Fact]
    public void Engine_mix_hands_over_from_low_to_high_and_follows_the_throttle()
    {
        var set = SoundBank.Get(EngineCharacter.V8Muscle);
        // At full throttle each end of the rev range is carried by one loop alone: the low one at
        // idle, the high one at the limiter.
        var idle = set.Evaluate(set.IdleRpm, 1f);
        Assert.Equal(1f, idle.LowVolume, 4);
        Assert.Equal(0f, idle.HighVolume, 4);
        var top = set.Evaluate(set.LimitRpm, 1f);
        Assert.Equal(0f, top.LowVolume, 4);
        Assert.Equal(1f, top.HighVolume, 4);
        // At a loop's native rpm it plays as rendered.
        Assert.Equal(1f, set.Evaluate(set.LowRpm, 1f).LowPitch, 5);
        Assert.Equal(1f, set.Evaluate(set.HighRpm, 1f).HighPitch, 5);

        // Lifting at speed brings in the decel loop and quietens the engine; near idle there is no decel sound.
        float mid = MathF.Sqrt(set.LowRpm * set.HighRpm);
        // mid is the geometric mean, so both loops are shifted by the same ratio there: for 1500
        // and 6000 rpm it is 3000, an octave from each.
        var lifted = set.Evaluate(mid, 0f);
        Assert.True(lifted.OffVolume > 0.3f);
        Assert.True(lifted.Power < set.Evaluate(mid, 1f).Power);
        Assert.Equal(0f, set.Evaluate(set.IdleRpm, 0f).OffVolume, 4);

        // The throttle moves the gains smoothly too.
        var prev = set.Evaluate(mid, 0f);
        for (float t = 0.001f; t <= 1f; t += 0.001f)
        {
            var m = set.Evaluate(mid, t);
            // Adds up the changes of the three gains, so several small moves in one throttle step
            // of 0.001 count together.
            Assert.True(MathF.Abs(m.LowVolume - prev.LowVolume) + MathF.Abs(m.HighVolume - prev.HighVolume)
                + MathF.Abs(m.OffVolume - prev.OffVolume) < 0.01f, $"step at throttle {t}");
            prev = m;
        }
    }

    [Theory]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(-100f, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    [InlineData(3000f, float.NaN)]
    [InlineData(3000f, 7f)]
    public void Engine_mix_stays_in_range_on_bad_input(float rpm, float load)
    {
        var m = EngineSound.Evaluate(rpm, load, 1500f, 4200f, 2800f);
        // A NaN gain or pitch fails these range checks too, since it sorts below every number.
        foreach (float v in new[] { m.LowVolume, m.HighVolume, m.OffVolume })
            Assert.InRange(v, 0f, 1f);
        foreach (float p in new[] { m.LowPitch, m.HighPitch, m.OffPitch })
            Assert.InRange(p, EngineSound.MinPitch, EngineSound.MaxPitch);
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var v = EngineSynth.Voice(EngineCharacter.V8Muscle);
        // Renders the same voice twice and compares sample by sample. The two out values must
        // agree as well, which is checked next.
        Assert.Equal(EngineSynth.Render(v, EngineSynth.Load.OnLow, v.LowRpm, out float a),
            EngineSynth.Render(v, EngineSynth.Load.OnLow, v.LowRpm, out float b));
        Assert.Equal(a, b);
        Assert.Equal(EffectSynth.Skid(SkidSurface.Asphalt), EffectSynth.Skid(SkidSurface.Asphalt));
        Assert.Equal(EffectSynth.Skid(SkidSurface.Gravel), EffectSynth.Skid(SkidSurface.Gravel));
        Assert.Equal(EffectSynth.Crash(2), EffectSynth.Crash(2));
        // And the bank hands out what a fresh render gives.
        Assert.Equal(EffectSynth.Backfire(), SoundBank.Backfire.data.ToArray());
    }

    [Fact]
    public void Bank_caches_and_names_its_clips()
    {
        Assert.Same(SoundBank.Get(2), SoundBank.Get(EngineCharacter.V8Muscle));
        // Indexes past the last character are accepted: 6 has to give the very set that 2 gives,
        // as wrapping round four characters does.
        Assert.Same(SoundBank.Get(2), SoundBank.Get(6));
        Assert.Same(SoundBank.Click, SoundBank.Click);
        var names = SoundBank.All().Select(c => c.name).ToList();
        // ByName takes the first match, so a duplicate name would leave the second clip untested.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(2, SoundBank.MenuMusic.channels);
        Assert.InRange(SoundBank.MenuMusic.length, 20f, 40f);
        // Clips played at a fixed pitch range are stored for it.
        Assert.Equal((int)MathF.Round(Dsp.Rate / SoundBank.SkidDesignPitch), SoundBank.Skid(SkidSurface.Kerb).frequency);
        // Dividing the rate by the design pitch cancels out in playback. With a rate of 48000 and
        // a pitch of 1.5 the clip is stored at 32000, and playing it at 1.5 brings it back to
        // 48000.
        Assert.Equal((int)MathF.Round(Dsp.Rate / SoundBank.BackfireDesignPitch), SoundBank.Backfire.frequency);
    }
}
