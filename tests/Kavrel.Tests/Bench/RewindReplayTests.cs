/*
 * Checks that RewindReplay records a car's poses in a ring of snapshots, shows them backwards and
 * forwards, and can hand the car back to be driven on. The nested Drive class sets up the host,
 * car and recorder, and steers the car by a script that depends only on the frame number. Tests
 * drive for a number of frames, call rewind, replay or play, and step the host to let the recorder
 * work. It changes the static time scale and sound volume, which Drive restores when disposed.
 */
using System.Numerics;
using Kavrel.Samples;
using Kavrel.Tests.VehicleCore;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Bench;

public class RewindReplayTests
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public RewindReplayTests(ITestOutputHelper o) => output = o;

    sealed class Drive : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Vehicle Car;
        public readonly RewindReplay Recorder;
        /// <summary>Body position before the step of each frame (what that frame's snapshot holds).</summary>
        public readonly List<Vector3> Before = new();
        public readonly List<Quaternion> BeforeRot = new();

        public Drive(float replayTime = 5f)
        {
            // The number of slots follows from the replay time over the step length, 5 / 0.02 =
            // 250, so the step is fixed before the recorder is created.
            Time.fixedDeltaTime = Dt;
            TestGround.Flat(600f, 50f);
            Car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
            Car.mStandardInput.mReadInputs = false;
            Recorder = new GameObject("Recorder").AddComponent<RewindReplay>(r =>
            {
                r.VehicleList = new[] { Car };
                r.ReplayTime = replayTime;
            });
            // This step is recorded as well, so the snapshots run one ahead of the script's
            // frames; the last test allows for that when it turns a state time into a frame.
            Host.Step(Dt);
        }

        // Throttle, a turn in, a flick the other way: a second of driving is never a straight line.
        public static void Script(Vehicle car, int frame)
        {
            // Inputs come from the frame number alone, so driving a frame again repeats them
            // exactly: frame 75 is t = 1.5 and steers 0.7 each time.
            float t = frame * Dt;
            float steer = t < 1.2f ? 0f : t < 2.3f ? 0.7f : t < 2.6f ? -0.5f : 0.2f;
            car.mStandardInput.setInputs(t < 2.7f ? 1f : 0.3f, 0f, steer, 0f, 0, t > 2.2f && t < 2.35f);
        }

        /// <summary>
        /// Starting at a given frame lets a drive be taken up in the middle of the script: Run(40,
        /// 110) covers frames 110 to 149.
        /// </summary>
        public void Run(int frames, int from)
        {
            for (int f = from; f < from + frames; f++)
            {
                Script(Car, f);
                Host.Step(Dt);
            }
        }

        public void Dispose()
        {
            // A finished rewind leaves both at 0, and they are static, so the next test would
            // otherwise start with time standing still.
            Time.timeScale = 1f;
            AudioListener.volume = 1f;
            Host.Dispose();
        }
    }

    [Fact]
    public void five_seconds_at_fifty_steps_a_second_make_250_slots_all_at_the_start_pose()
    {
        using var d = new Drive();
        Assert.Equal(250, d.Recorder.mStateSize);
        // The buffers are indexed by vehicle first and slot second, so dimension 1 is the length
        // of the ring.
        Assert.Equal(250, d.Recorder.mStateBuffers.GetLength(1));
        // Rewinding at once shows where recording began: every slot holds it.
        d.Recorder.rewind();
        d.Host.Step(Dt);
        var s = d.Recorder.getState(0, d.Recorder.mRewindIndex);
        Assert.True(Vector3.Distance(s.mPosition, d.Car.mBody.position) < 1e-4f);
    }

    [Fact]
    public void rewind_runs_back_to_the_oldest_snapshot_and_replay_forward_to_the_newest_on_the_recorded_poses()
    {
        // A one-second ring that has turned over more than twice, so the newest slot is anywhere in it.
        using var d = new Drive(replayTime: 1f);
        int n = d.Recorder.mStateSize;
        var recorded = new Dictionary<float, Vector3>();
        for (int f = 0; f < 130; f++)
        {
            Drive.Script(d.Car, f);
            d.Host.Step(Dt);
        }
        // Slots are not in order of time once the ring has turned, so the poses are keyed by their
        // time. Rounding to 3 decimals removes float noise and still keeps steps 0.02 s apart
        // distinct.
        for (int s = 0; s < n; s++)
            recorded[MathF.Round(d.Recorder.getState(0, s).mStateTime, 3)] = d.Recorder.getState(0, s).mPosition;
        float newest = recorded.Keys.Max();
        // The slot about to be overwritten is the floor and stays unshown: the rewind stops one after it.
        float oldest = recorded.Keys.Order().ElementAt(1);

        d.Recorder.rewind();
        float worst = 0f;
        int frames = 0;
        // Reaching the end stops time, which ends the loop. The cap of 2 * n steps, 100 here,
        // turns a rewind that never finishes into a failed assertion instead of a hang.
        while (Time.timeScale > 0f && frames++ < 2 * n)
        {
            d.Host.Step(Dt);
            var shown = d.Recorder.getState(0, d.Recorder.mRewindIndex);
            // Keeps the largest gap between the body and the snapshot on show; the replay below
            // adds to the same figure, so the final limit of 1 mm covers both directions.
            worst = MathF.Max(worst, Vector3.Distance(d.Car.mBody.position, shown.mPosition));
        }
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(oldest, MathF.Round(d.Recorder.getState(0, d.Recorder.mRewindIndex).mStateTime, 3));
        Assert.True(Vector3.Distance(d.Car.mBody.position, recorded[oldest]) < 1e-4f);

        d.Recorder.replay();
        // Replay has to start time again, since the rewind left it at 0 and the loop below would
        // end at once.
        Assert.Equal(1f, Time.timeScale);
        frames = 0;
        while (Time.timeScale > 0f && frames++ < 2 * n)
        {
            d.Host.Step(Dt);
            var shown = d.Recorder.getState(0, d.Recorder.mRewindIndex);
            worst = MathF.Max(worst, Vector3.Distance(d.Car.mBody.position, shown.mPosition));
        }
        Assert.Equal(newest, MathF.Round(d.Recorder.getState(0, d.Recorder.mRewindIndex).mStateTime, 3));
        float end = Vector3.Distance(d.Car.mBody.position, recorded[newest]);
        output.WriteLine($"{n} slots; shown pose off its snapshot by at most {worst * 1000f:f3} mm, newest off by {end * 1000f:f3} mm");
        Assert.True(worst < 1e-3f && end < 1e-3f);
    }

    [Fact]
    public void after_a_rewind_the_car_handed_back_drives_the_same_line_again()
    {
        using var d = new Drive();
        var track = new List<(Vector3 p, Quaternion r)>();
        // 150 frames are 3 s, less than the 5 s ring holds, so nothing from this drive is
        // overwritten.
        for (int i = 0; i < 150; i++)
        {
            Drive.Script(d.Car, i);
            d.Host.Step(Dt);
            // Entry i is the pose after the step of frame i, while a snapshot holds the pose
            // before its step; hence the f - 1 below.
            track.Add((d.Car.mBody.position, d.Car.mBody.rotation));
        }
        var end = track[^1];

        d.Recorder.rewind();
        for (int i = 0; i < 40; i++)
            d.Host.Step(Dt);
        // Recording began with the set-up step, so step k is the step of frame k - 1; its snapshot holds the pose
        // frame k - 2 ended with, and the drive goes on with the input of frame k - 1.
        int k = (int)MathF.Round(d.Recorder.getState(0, d.Recorder.mRewindIndex).mStateTime / Dt);
        int f = k - 1;
        output.WriteLine($"shown: the snapshot that began frame {f}");
        Assert.InRange(f, 100, 115);
        Assert.True(Vector3.Distance(d.Car.mBody.position, track[f - 1].p) < 1e-4f, "the rewind shows the pose the car had then");
        // Handing back must free the body for the physics and let the car take inputs again, or
        // the second drive would not move it.
        d.Recorder.play();
        Assert.False(d.Car.mBody.isKinematic);
        Assert.True(d.Car.mUpdateInputs);
        // Runs from frame f up to 149, so both drives end on the same frame and their last poses
        // can be compared.
        d.Run(150 - f, f);

        float off = Vector3.Distance(d.Car.mBody.position, end.p);
        float angle = Quat.Angle(d.Car.mBody.rotation, end.r);
        output.WriteLine($"rewound {150 - f} steps; driven again, the car ends {off * 1000f:f2} mm and {angle:f3} degrees from where it ended the first time");
        // Guards against an empty pass: a car that had barely moved would end close to the same
        // place whatever the recorder restored.
        Assert.True(Vector3.Distance(track[f].p, track[^1].p) > 5f, "the replayed stretch is a real drive");
        Assert.True(off < 0.01f, $"{off} m off");
        Assert.True(angle < 0.1f);
    }
}
