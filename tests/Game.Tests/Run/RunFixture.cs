using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Run;

/// <summary>
/// Moves a kinematic body at a set velocity, world-fixed or (with <see cref="Local"/>) turning with the car, and
/// turns it about the vertical at <see cref="YawRate"/>: a car sliding, spinning or reversing on rails.
/// </summary>
public sealed class SlideRig : Behaviour
{
    public Vector3 Velocity;
    /// <summary>Degrees per second, positive turning the nose right.</summary>
    public float YawRate;
    /// <summary>The velocity is in the car's own frame, so it turns with the car.</summary>
    public bool Local;

    protected override void FixedUpdate()
    {
        var b = GetComponent<Rigidbody>()!;
        var v = Local ? Vector3.Transform(Velocity, b.rotation) : Velocity;
        // From the transform: a car put somewhere else (a reset) slides on from there.
        b.MovePosition(transform.position + v * Time.fixedDeltaTime);
        if (YawRate != 0f)
            b.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawRate * Time.fixedDeltaTime * MathF.PI / 180f) * b.rotation);
    }

    /// <summary>Velocity of this speed at this angle (degrees) to the right of the car's heading (+Z).</summary>
    public void Slide(float speed, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        Velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * speed;
    }
}

/// <summary>A fresh engine and temp data folder per test, with helpers for a scripted car.</summary>
public abstract class RunTestBase : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "drift-run-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host;
    protected readonly List<string> Errors = new();

    /// <summary>A restart: a fresh engine on the same data folder, listened to like the first.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(DataDir);
        Time.timeScale = 1f;
        Log.Logged += OnLog;
    }

    protected RunTestBase()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
        Time.timeScale = 1f;
        Log.Logged += OnLog;
    }

    void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) Errors.Add(text); }

    public virtual void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        Platform.Engine.Reset();
        Time.timeScale = 1f;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    protected void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Host.Step(dt); }

    /// <summary>The default car on a kinematic body, pointing +Z, moved by a <see cref="SlideRig"/>.</summary>
    protected static (Vehicle car, SlideRig rig) ScriptedCar()
    {
        var car = DefaultCar.Create(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        car.getBody().isKinematic = true;
        car.getBody().interpolate = false;
        // The rails drive it; nobody's keys do.
        car.getStandardInput().setReadInputs(false);
        var rig = car.gameObject.AddComponent<SlideRig>();
        return (car, rig);
    }

    /// <summary>The profile owner with its file in the temp folder and no auto-save in the way.</summary>
    protected static DataHandler Profile(int coins)
    {
        var d = new GameObject("DataHandler").AddComponent<DataHandler>(h =>
        {
            h.fileName = "profile.dat";
            h.saveInterval = 1e6f;
        });
        d.inGameData.Coins = coins;
        return d;
    }
}
