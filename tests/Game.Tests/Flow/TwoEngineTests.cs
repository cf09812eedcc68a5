using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Flow;

/// <summary>
/// Two engines in one process, each with a car on a track, stepped in turn on one thread (as a room server
/// would): neither sees the other's objects, clock, input, physics bodies, preferences or debug windows.
/// </summary>
public class TwoEngineTests : IDisposable
{
    readonly string _dirA = Directory.CreateTempSubdirectory("drift-engine-a-").FullName;
    readonly string _dirB = Directory.CreateTempSubdirectory("drift-engine-b-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _dirA, _dirB }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    const int Frames = 240;

    /// <summary>Engine A's world: car 0 on track 1 at the first grid slot, the throttle held.</summary>
    static Vehicle BuildA(out int bodies)
    {
        var track = TrackBuilder.BuildNow(1);
        var slot = track.SpawnPoints[0];
        var car = CarTemplates.Create(0, slot.position + Vector3.UnitY * 0.05f, slot.rotation);
        car.mStandardInput.mReadInputs = true;
        Input.SetKey(Key.UpArrow, true);
        bodies = PhysicsSystem.Instance.bodyCount;
        return car;
    }

    [Fact]
    public void two_engines_stepped_in_turn_keep_their_cars_clocks_input_bodies_and_settings_apart()
    {
        // A alone first: where its car gets to when nothing else runs beside it.
        Vector3 alonePos;
        using (var solo = new HeadlessHost(_dirA))
        {
            var car = BuildA(out _);
            for (int i = 0; i < Frames; i++) solo.Step();
            alonePos = car.transform.position;
        }

        using var a = new HeadlessHost(_dirA);
        var carA = BuildA(out int bodiesA);
        var physicsA = PhysicsSystem.Instance;
        PlayerPrefs.SetInt("Engine", 1);

        // B beside it: another car on another track, standing, at half speed and 30 frames a second.
        using var b = new HeadlessHost(_dirB);
        Assert.Empty(EngineObject.FindObjectsOfType<Vehicle>());
        Assert.False(Input.GetKey(Key.UpArrow));
        var trackB = TrackBuilder.BuildNow(4);
        var slotB = trackB.SpawnPoints[0];
        var carB = CarTemplates.Create(3, slotB.position + Vector3.UnitY * 0.05f, slotB.rotation);
        carB.mStandardInput.mReadInputs = true;
        var startB = carB.transform.position;
        Time.timeScale = 0.5f;
        var physicsB = PhysicsSystem.Instance;
        int bodiesB = physicsB.bodyCount;
        Assert.NotSame(physicsA, physicsB);
        Assert.Equal(0, PlayerPrefs.GetInt("Engine", 0));
        PlayerPrefs.SetInt("Engine", 2);

        for (int i = 0; i < Frames; i++)
        {
            a.Step();
            b.Step(1f / 30f);
            if (i == 10) b.Press(Key.F1); // B's debug windows only
        }

        a.MakeCurrent();
        Assert.Equal(Frames, Time.frameCount);
        Assert.Equal(Frames / 60f, Time.time, 3);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Input.GetKey(Key.UpArrow));
        Assert.False(DebugGui.visible);
        Assert.Equal(1, PlayerPrefs.GetInt("Engine", 0));
        Assert.Same(physicsA, PhysicsSystem.Instance);
        Assert.Equal(bodiesA, PhysicsSystem.Instance.bodyCount);
        Assert.Same(carA, Assert.Single(EngineObject.FindObjectsOfType<Vehicle>()));
        // The car drove exactly as it did alone: nothing of B reached its simulation.
        Assert.True(Vector3.Distance(alonePos, carA.transform.position) < 1e-3f, $"{carA.transform.position} alone {alonePos}");
        Assert.True(carA.mBody.velocity.Length() > 5f, $"car A at {carA.mBody.velocity.Length():f1} m/s");

        b.MakeCurrent();
        Assert.Equal(Frames + 2, Time.frameCount); // and the two of the F1 tap
        Assert.Equal((Frames / 30f + 2 / 60f) * 0.5f, Time.time, 3);
        Assert.False(Input.GetKey(Key.UpArrow));
        Assert.True(DebugGui.visible);
        Assert.Equal(2, PlayerPrefs.GetInt("Engine", 0));
        Assert.Same(physicsB, PhysicsSystem.Instance);
        Assert.Equal(bodiesB, PhysicsSystem.Instance.bodyCount);
        Assert.Same(carB, Assert.Single(EngineObject.FindObjectsOfType<Vehicle>()));
        // No throttle in B: its car settles on its springs and stays on its slot.
        var movedB = carB.transform.position - startB;
        Assert.True(new Vector2(movedB.X, movedB.Z).Length() < 0.3f, $"car B moved {movedB}");
    }
}
