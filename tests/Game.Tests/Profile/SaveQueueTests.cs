/*
 * Checks that background saves leave the right bytes on disk. The first class drives a SaveQueue
 * directly: it queues patterned byte arrays, waits with Flush and then reads the file and collects
 * results, since before Flush a write may still be on its way. The second goes through a
 * DataHandler in a headless host and compares the file with the profile serialised before it was
 * changed. Both work in a temporary folder of their own, deleted on Dispose.
 */
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Profile;

public sealed class SaveQueueTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("drift-queue-").FullName;
    string FilePath => Path.Combine(_folder, "profile.sav");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    static byte[] Bytes(int n, int size = 4096)
    {
        var b = new byte[size];
        Array.Fill(b, (byte)n);
        // The high byte goes in front so that numbers above 255 stay distinct: 409 fills with 153
        // just as 153 does, but starts with 1 instead of 0.
        b[0] = (byte)(n >> 8);
        return b;
    }

    [Fact]
    public void the_file_ends_as_the_last_save_whatever_was_on_its_way()
    {
        var q = new SaveQueue();
        var results = new List<SaveQueue.Result>();
        for (int round = 1; round <= 40; round++)
        {
            // A burst of timed saves, then one on demand: the file moves forward only, to the newest.
            for (int k = 0; k < 5; k++) q.Queue(FilePath, Bytes(round * 10 + k));
            if (round % 2 == 0) q.WriteNow(FilePath, Bytes(round * 10 + 9));
            q.Flush();
            // Odd rounds end on the last queued save, even ones on the demand save: round 3 must
            // read 34, round 4 must read 49.
            Assert.Equal(Bytes(round * 10 + (round % 2 == 0 ? 9 : 4)), File.ReadAllBytes(FilePath));
        }
        q.TakeResults(results);
        Assert.All(results, r => Assert.Null(r.Error));
        Assert.False(q.busy);
        Assert.False(File.Exists(SaveFileStorage.TempPath(FilePath)));
    }

    [Fact]
    public void a_failed_write_is_reported_and_the_last_good_save_kept()
    {
        var q = new SaveQueue();
        q.WriteNow(FilePath, Bytes(1));
        var blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked); // a folder where the file should go
        q.Queue(blocked, Bytes(2));
        q.Flush();
        var results = new List<SaveQueue.Result>();
        Assert.Equal(1, q.TakeResults(results));
        Assert.NotNull(results[0].Error);
        // The first call took the result out, so a second one has nothing to add.
        Assert.Equal(0, q.TakeResults(results));
        Assert.Equal(Bytes(1), File.ReadAllBytes(FilePath));
        Assert.Throws<ArgumentException>(() => q.Queue("", Bytes(3)));
    }
}

public sealed class TimedSaveTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("drift-timed-").FullName;
    readonly HeadlessHost _host;

    public TimedSaveTests() => _host = new HeadlessHost(_folder);

    public void Dispose()
    {
        _host.Dispose();
        Storage.SetDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void a_timed_save_holds_the_profile_of_its_frame_byte_for_byte()
    {
        var owner = new GameObject("Data").AddComponent<DataHandler>(d => d.fileName = "profile.sav");
        owner.inGameData.Coins = 111;
        _host.Run(5.02f);
        // Made after the timed save and before the change below, so both hold 111 coins.
        var expected = SaveFileWriter.ToBytes(owner.inGameData);
        // Changed the frame after the save was made: the file must not see it, however late the worker is.
        owner.inGameData.Coins = 999;
        owner.FinishSaves();
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(_folder, "profile.sav")));
        Assert.False(owner.SaveFailing);
    }
}
