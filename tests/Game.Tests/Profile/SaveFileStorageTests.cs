/*
 * Exercises saving in a real folder on disk: replacing a save, failing part way through one,
 * meeting a leftover temp file and moving a damaged save aside. New content goes through the file
 * at TempPath, so a failed write leaves the earlier save in place. xUnit creates a new instance
 * for each test case, so each case has its own folder, which Dispose deletes.
 */
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;

namespace Game.Tests.Profile;

public sealed class SaveFileStorageTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("drift-save-").FullName;
    string SavePath => Path.Combine(_folder, "profile.dat");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SaveReplacesTheFileAndLoadsBack()
    {
        SaveFileStorage.Save(SavePath, new DATA());
        var full = GameProfile("full");
        SaveFileStorage.Save(SavePath, full);
        Assert.Equal(Dump(full), Dump(SaveFileStorage.Load(SavePath)));
        // One file in the folder shows that the second save replaced the profile and left no temp
        // file behind.
        Assert.Equal([SavePath], Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void CrashDuringASaveLeavesTheOldSaveReadable(double writtenFraction)
    {
        var old = GameProfile("full");
        SaveFileStorage.Save(SavePath, old);
        byte[] next = SaveFileWriter.ToBytes(GameProfile("edge"));

        Assert.Throws<IOException>(() => SaveFileStorage.WriteAtomic(SavePath, stream =>
        {
            // At 0.5 half the bytes are written before the throw. At 1.0 the content is complete,
            // yet the old save must still stand, because the callback did not return normally.
            stream.Write(next, 0, (int)(next.Length * writtenFraction));
            throw new IOException("device lost");
        }));

        Assert.Equal(Dump(old), Dump(SaveFileStorage.Load(SavePath)));
        Assert.False(File.Exists(SaveFileStorage.TempPath(SavePath)));
    }

    [Fact]
    public void TempFileLeftByAKilledSaveDoesNotGetInTheWay()
    {
        SaveFileStorage.Save(SavePath, new DATA());
        // The next save has to get past these three bytes, not fail because the temp name is
        // taken.
        File.WriteAllBytes(SaveFileStorage.TempPath(SavePath), [1, 2, 3]);
        var full = GameProfile("full");
        SaveFileStorage.Save(SavePath, full);
        Assert.Equal(Dump(full), Dump(SaveFileStorage.Load(SavePath)));
        Assert.False(File.Exists(SaveFileStorage.TempPath(SavePath)));
    }

    [Fact]
    public void ProfileThatCannotBeWrittenLeavesTheOldSave()
    {
        SaveFileStorage.Save(SavePath, GameProfile("full"));
        var broken = new DATA { UserName = null! };
        Assert.Throws<SaveFileException>(() => SaveFileStorage.Save(SavePath, broken));
        Assert.Equal(Dump(GameProfile("full")), Dump(SaveFileStorage.Load(SavePath)));
    }

    [Fact]
    public void UnreadableSaveIsMovedAsideUnderAStampedName()
    {
        File.WriteAllBytes(SavePath, [0xde, 0xad]);
        var when = new DateTime(2026, 3, 4, 5, 6, 7);

        // Both calls get the same time, so the second finds the stamped name taken and adds -2;
        // neither moved file overwrites the other.
        string? first = SaveFileStorage.MoveAside(SavePath, when);
        File.WriteAllBytes(SavePath, [0xbe, 0xef]);
        string? second = SaveFileStorage.MoveAside(SavePath, when);

        Assert.Equal(SavePath + ".unreadable-20260304-050607", first);
        Assert.Equal(SavePath + ".unreadable-20260304-050607-2", second);
        Assert.Equal([0xde, 0xad], File.ReadAllBytes(first!));
        Assert.Equal([0xbe, 0xef], File.ReadAllBytes(second!));
        Assert.False(File.Exists(SavePath));
        // The second move left nothing at the path, so there is no new name to return.
        Assert.Null(SaveFileStorage.MoveAside(SavePath, when));
    }

    [Fact]
    public void MissingOrUnopenableFileIsAReadFailure()
    {
        Assert.False(SaveFileReader.TryReadFile(SavePath, out var data, out var error));
        Assert.Null(data);
        Assert.Contains("could not be read", error.Message);
        Assert.False(SaveFileReader.TryReadFile(_folder, out _, out error)); // a folder, not a file
        Assert.NotNull(error);
    }
}
