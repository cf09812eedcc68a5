/*
 * Tests the start lights and the match clock of CountDownTimer by stepping frames of a fixed
 * length. Timer builds the objects the component needs and gives it a seeded random source, so the
 * waits between lights can be predicted. The lights come on one by one, StartGiven fires with
 * "GO", and GameStarted then turns true and the clock runs down until GameEnded. Tests that
 * concern only the clock set GameStarted themselves and skip the lights.
 */
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Run;

public class CountDownTimerTests : RunTestBase
{
    const float Frame = 1f / 60f;

    static readonly Color Dark = new(0.2f, 0f, 0f, 1f);

    /// <summary>
    /// The fields are set in the callback given to AddComponent, so the lights, texts and seed are
    /// assigned together before any test steps a frame.
    /// </summary>
    static CountDownTimer Timer(int seed, float gameTime = 180f)
    {
        var root = new GameObject("CountDown");
        var lights = new List<Image>();
        for (int i = 0; i < 5; i++)
            lights.Add(new GameObject("RedLight" + i, root.transform).AddComponent<Image>(im => im.color = Dark));
        var go = new GameObject("CountDownText", root.transform).AddComponent<Text>();
        var under = new GameObject("CountDownTextUnderlay", root.transform).AddComponent<Text>();
        var clock = new GameObject("GameTimerText", root.transform).AddComponent<Text>();
        var rays = new GameObject("Rays", root.transform);
        return root.AddComponent<CountDownTimer>(t =>
        {
            t.RedLights = lights;
            t.WhiteLight = new Texture2D(4, 4, Color.White);
            t.Rays = rays;
            t.CountDownTimerText = go;
            t.CountDownTimerTextUnderlay = under;
            t.GameTimerText = clock;
            t.GameTime = gameTime;
            t.random = new Random(seed);
        });
    }

    /// <summary>
    /// Gives one character per light in list order: '-' disabled, 'G' go colour, 'R' lit, '.'
    /// anything else. "...RR" therefore means that the last two lights are on.
    /// </summary>
    static string LitPattern(CountDownTimer t) =>
        string.Concat(t.RedLights.Select(l => !l.enabled ? '-' : l.color == t.GoColor ? 'G' : l.color == t.LitColor ? 'R' : '.'));

    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void the_lights_come_on_last_to_first_at_the_seeded_waits_then_go(int seed)
    {
        // A second generator with the same seed yields the same numbers, so the waits are known in
        // advance: five for the lights and one for "GO". Each is 0.2 plus up to 2.8 seconds, so a
        // draw of 0.5 gives 1.6. The timer has to draw in this order and nothing in between.
        var expected = new Random(seed);
        var waits = Enumerable.Range(0, 6).Select(_ => 0.2f + (float)expected.NextDouble() * 2.8f).ToArray();
        var t = Timer(seed);
        int starts = 0;
        t.StartGiven += () => starts++;

        // Each change of the lights with the real time it was seen at.
        var seen = new List<(string pattern, double time)>();
        string last = ".....";
        // A step of no length lets the timer begin before the start time is read, so the first
        // wait is measured from there.
        Host.Step(0f);
        double start = Time.realtimeSinceStartup;
        // 25 seconds is enough: six waits below 3 seconds and one second of "GO" come to less than
        // 19.
        for (int i = 0; i < 60 * 25 && !t.GameStarted; i++)
        {
            Host.Step(Frame);
            string p = LitPattern(t);
            if (p != last) { seen.Add((p, Time.realtimeSinceStartup - start)); last = p; }
        }

        Assert.Equal(new[] { "....R", "...RR", "..RRR", ".RRRR", "RRRRR", "GGGGG", "-----" }, seen.Select(s => s.pattern));
        // Each light one seeded wait after the one before (the first from the frame the timer starts); "GO" one more random
        // hold after the fifth; the clock one second after that.
        double prev = 0;
        for (int k = 0; k < 6; k++)
        {
            // A light can only change on a frame, so it may be up to one frame later than its wait
            // but not earlier; 0.001 covers rounding.
            Assert.True(seen[k].time - prev >= waits[k] - 0.001 && seen[k].time - prev <= waits[k] + Frame + 0.001,
                $"light {k}: {seen[k].time - prev:f4} s after the last, wait {waits[k]:f4}; all: {string.Join(", ", seen.Select(x => x.time.ToString("f3")))}; waits {string.Join(", ", waits.Select(x => x.ToString("f3")))}");
            prev = seen[k].time;
        }
        Assert.InRange(seen[6].time - seen[5].time, 1f - Frame, 1f + 2 * Frame);
        Assert.True(t.GameStarted);
        Assert.Equal(0, t.index);
        Assert.Equal(1, starts);
        Assert.False(t.Rays!.activeSelf);
        Assert.False(t.CountDownTimerText!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("before the first light")]
    [InlineData("with lights on")]
    [InlineData("during GO")]
    public void a_pause_holds_the_lights_and_the_start_for_as_long_as_it_lasts(string when)
    {
        // Without a pause: the same seed's lights, start and clock, by real time.
        var plain = Timer(11);
        int plainStart = StartFrame(plain, pauseFrame: -1);
        // Removes the first timer, so that only the second one runs while the pause is measured.
        EngineObject.DestroyImmediate(plain.gameObject);
        // The frames are chosen from the unpaused run. At 5 frames, about 0.08 s, even the
        // shortest wait of 0.2 s has not passed, and 30 frames before the clock falls in the
        // middle of the second of "GO".
        int pauseFrame = when switch
        {
            "before the first light" => 5,
            "with lights on" => plainStart / 2,
            _ => plainStart - 30, // "GO" shows for the last 60 frames before the clock
        };

        var t = Timer(11);
        int pausedStart = StartFrame(t, pauseFrame);
        // The 10 s pause delays the start by exactly its length; nothing moved while it lasted.
        Assert.InRange(pausedStart - plainStart, 600 - 2, 600 + 2);
        Assert.True(t.GameStarted);
    }

    // Frames until the clock runs; with pauseFrame >= 0, a 10 s pause from that frame on, checking nothing moves.
    int StartFrame(CountDownTimer t, int pauseFrame)
    {
        Host.Step(0f);
        // The limit of 40 seconds covers the longest start, below 19 seconds, with the 10 second
        // pause added.
        for (int i = 1; i < 60 * 40; i++)
        {
            // The count starts at 1, so a pauseFrame of -1 never matches and the run has no pause.
            if (i == pauseFrame)
            {
                Time.timeScale = 0f;
                string lights = LitPattern(t);
                (int index, bool signalled, bool started) state = (t.index, t.StartSignalled, t.GameStarted);
                for (int k = 0; k < 600; k++) Host.Step(Frame);
                Assert.Equal(lights, LitPattern(t));
                Assert.Equal(state, (t.index, t.StartSignalled, t.GameStarted));
                Time.timeScale = 1f;
                // The 600 paused frames are added to the count, so the result measures real frames
                // and the two runs differ by the length of the pause.
                i += 600;
            }
            Host.Step(Frame);
            if (t.GameStarted) return i;
        }
        throw new Xunit.Sdk.XunitException("the clock never started");
    }

    [Fact]
    public void go_is_shown_on_both_texts_while_the_start_is_given()
    {
        var t = Timer(3);
        bool sawGo = false;
        t.StartGiven += () =>
        {
            // The texts are read inside the event, because by the time RunUntil returns the clock
            // is running and "GO" has been hidden.
            sawGo = t.CountDownTimerText!.text == "GO" && t.CountDownTimerTextUnderlay!.text == "GO"
                && t.CountDownTimerText.gameObject.activeSelf && !t.GameStarted;
        };
        Assert.True(Host.RunUntil(() => t.GameStarted, 25f));
        Assert.True(sawGo);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(3f)]
    public void five_lights_start_six_waits_after_the_first_frame(float wait)
    {
        var t = Timer(1);
        // Equal limits take the chance out of the waits. For 0.2 the start must come between 1.2 s
        // and about 1.32 s: six waits, plus up to one frame lost on each and one to spare.
        t.MinLightDelay = t.MaxLightDelay = wait;
        bool given = false;
        t.StartGiven += () => given = true;
        Host.Step(0f);
        double start = Time.realtimeSinceStartup;
        Assert.True(Host.RunUntil(() => given, 30f));
        Assert.InRange(Time.realtimeSinceStartup - start, 6 * wait, 6 * wait + 7 * Frame + 0.001);
    }

    /// <summary>
    /// Time is rounded to the nearest second before it is split: 119.6 becomes 120 and reads 02:00,
    /// while 59.4 becomes 59. Anything below zero reads as 00:00.
    /// </summary>
    [Theory]
    [InlineData(65f, "01:05")]
    [InlineData(9f, "00:09")]
    [InlineData(0f, "00:00")]
    [InlineData(125.4f, "02:05")]
    [InlineData(119.6f, "02:00")]
    [InlineData(59.4f, "00:59")]
    [InlineData(-3f, "00:00")]
    public void the_clock_reads_minutes_and_seconds(float left, string text)
    {
        Assert.Equal(text, CountDownTimer.ClockText(left));
    }

    [Fact]
    public void the_running_clock_counts_game_time_down_and_stops_once_at_zero()
    {
        var t = Timer(1, gameTime: 65f);
        int ended = 0;
        t.GameEnded += () => ended++;
        t.GameStarted = true;
        Host.Step(Frame);
        // One frame has already gone, leaving about 64.98, which rounds back to 65 and so to one
        // minute and five seconds.
        Assert.Equal("01:05", t.GameTimerText!.text);
        Assert.Equal(1f, t.Minutes);
        Assert.Equal(5f, t.Seconds);

        // About 8.98 seconds are left after this, shown as 00:09. If the five seconds of pause
        // that follow were counted, the clock would read 00:04.
        Host.Run(56f);
        Assert.Equal("00:09", t.GameTimerText.text);
        // A pause stops the clock.
        Time.timeScale = 0f;
        Host.Run(5f);
        Assert.Equal("00:09", t.GameTimerText.text);
        Time.timeScale = 1f;

        Assert.True(Host.RunUntil(() => !t.GameStarted, 12f));
        Assert.Equal("00:00", t.GameTimerText.text);
        Assert.Equal(1, ended);
        Assert.True(t.Ended);
        // Another second at zero must not raise GameEnded again.
        Host.Run(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void a_match_of_no_time_shows_00_00_on_its_first_running_frame_and_stops()
    {
        var t = Timer(1, gameTime: 0f);
        int ended = 0;
        t.GameEnded += () => ended++;
        // With no time to count, the first running frame must both show the final text and end the
        // match, instead of waiting for a later frame.
        t.GameStarted = true;
        Host.Step(Frame);
        Assert.Equal("00:00", t.GameTimerText!.text);
        Assert.False(t.GameStarted);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void online_a_client_that_is_not_the_master_waits_for_the_lights()
    {
        var d = Profile(0);
        d.IsMultiplayer = true;
        CountDownTimer.IsMasterClient = () => false;
        var t = Timer(1);
        // 20 seconds is longer than six of the longest waits, 18 seconds, so a client deciding for
        // itself would have given the start by now. Instead it stays at five lights with no start
        // signalled.
        Host.Run(20f);
        Assert.Equal(5, t.index);
        Assert.False(t.StartSignalled);
    }
}
