using BenchmarkDotNet.Attributes;
using Plugins.Scripts;

namespace Bench;

/// <summary>One save and one load of a full profile: all 11 cars owning many items.</summary>
[MemoryDiagnoser]
public class ProfileBench
{
    DATA _profile = null!;
    byte[] _file = null!;
    MemoryStream _buffer = null!;
    string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _profile = new DATA { UserName = "Benchmark Driver" };
        for (int car = 1; car < DATA.DefaultCarCount; car++) _profile.UnlockedCars.Add(car);
        for (int car = 0; car < DATA.DefaultCarCount; car++)
        {
            for (int i = 0; i < 30; i++) _profile.CarRimsUnlocked.Update(car, i);
            for (int i = 1; i < 20; i++) _profile.CarsColorUnlocked.Update(car, i);
            for (int i = 0; i < 40; i++) _profile.CarsDecalsUnlocked.Update(car, i);
            // The car index becomes the red byte in hex, so car 10 gets #0A80FF and each car has
            // its own string.
            _profile.CurrentCarColor[car] = $"#{car:X2}80FF";
        }
        foreach (var pair in _profile.CarBodyKit._data)
            for (int i = 1; i < 10; i++) pair.value.Add(i);
        _file = SaveFileWriter.ToBytes(_profile);
        // Twice the encoded size, so the stream need not grow during a measured save.
        _buffer = new MemoryStream(_file.Length * 2);
        // The process id keeps benchmark processes running side by side off each other's file.
        _path = Path.Combine(Path.GetTempPath(), $"profile-bench-{Environment.ProcessId}.dat");
        Console.WriteLine($"// full profile: {_file.Length} bytes");
    }

    readonly SaveQueue _queue = new();

    [GlobalCleanup]
    public void Cleanup()
    {
        _queue.Flush();
        File.Delete(_path);
    }

    [Benchmark]
    public long Save()
    {
        // Rewinding makes each save overwrite the last one; without it the stream would grow with
        // every call.
        _buffer.Position = 0;
        SaveFileWriter.Write(_buffer, _profile);
        return _buffer.Position;
    }

    [Benchmark]
    public DATA Load() => SaveFileReader.Read(_file);

    /// <summary>What a save on demand costs the game (and a timed save did): encode, write a temp file, flush it to the disk, rename.</summary>
    [Benchmark]
    public void SaveAtomicToDisk() => SaveFileStorage.Save(_path, _profile);

    /// <summary>What a timed save costs the frame now: encode, hand the bytes to the writer thread.</summary>
    [Benchmark]
    public void TimedSaveInFrame() => _queue.Queue(_path, SaveFileWriter.ToBytes(_profile));
}
