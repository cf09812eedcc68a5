using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;

namespace Bench;

/// <summary>
/// What the online half of a car costs every physics step: a remote car's input and its pull toward the predicted
/// pose, the owner's input, and writing and reading one record of the stream (each at the send rate).
/// </summary>
[MemoryDiagnoser]
public class NetworkSyncBench
{
    HeadlessHost _host = null!;
    NetworkSync _remote = null!, _own = null!;
    readonly NetStreamWriter _writer = new();
    readonly NetStreamReader _reader = new();
    byte[] _record = Array.Empty<byte>();
    RoomPlayer _sender = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        BenchWorld.Ground();
        var own = CarTemplates.Create(0, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        var remote = CarTemplates.Create(1, new Vector3(10f, 0.6f, 0f), Quaternion.Identity);
        _own = own.gameObject.AddComponent<NetworkSync>(s => s.Vehicle = own);
        _remote = remote.gameObject.AddComponent<NetworkSync>(s => s.Vehicle = remote);
        _own.Setup(null, null, mine: true);
        _sender = new RoomPlayer();
        _remote.Setup(null, _sender, mine: false);
        _remote.RoundTripMs = () => 100;
        _own.setLastInput(1f, 0f, 0.3f, 0f, 0, false);
        _remote.setLastInput(1f, 0f, 0.3f, 0f, 0, false);
        _remote.setLastSnap(new Vector3(12f, 0.5f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), new Vector3(2f, 0f, 14f), new Vector3(0f, 0.6f, 0f));
        for (int i = 0; i < 100; i++) _host.Step(0.02f);
        _own.getVehicle()!.mStandardInput.setInputs(1f, 0f, 0.3f, 0f, 0, false);

        var w = new NetStreamWriter();
        w.SendNext(1f); w.SendNext(0f); w.SendNext(0.3f); w.SendNext(0f); w.SendNext(0); w.SendNext(false);
        w.SendNext(new Vector3(12f, 0.5f, 3f)); w.SendNext(Quaternion.Identity); w.SendNext(new Vector3(2f, 0f, 14f)); w.SendNext(Vector3.Zero);
        _record = w.w.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A remote car: its input from the stream, the input's update, the pose and spin pulled.</summary>
    [Benchmark]
    public Vector3 RemoteCarStep()
    {
        _remote.PhysicsStep(0.02f);
        return _remote.Predicted.pos;
    }

    /// <summary>The owner's car: only the input's update.</summary>
    [Benchmark]
    public float OwnCarStep()
    {
        _own.PhysicsStep(0.02f);
        return _own.getVehicle()!.mStandardInput.mEngineInput;
    }

    /// <summary>One record of the owner's stream.</summary>
    [Benchmark]
    public int WriteRecord()
    {
        _writer.Reset();
        _own.OnNetworkWrite(_writer);
        return _writer.Length;
    }

    /// <summary>One record read into the remote car.</summary>
    [Benchmark]
    public int ReadRecord()
    {
        _reader.Reset(_record);
        _remote.OnNetworkRead(_reader, _sender);
        return _remote.RecordsRead;
    }
}
