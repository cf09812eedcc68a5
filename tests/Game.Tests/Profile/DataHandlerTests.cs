/*
 * Checks how the profile owner loads, saves and guards the player's file, using a real temporary
 * folder. Wake makes the component with its file name, after which a test changes inGameData,
 * saves directly or lets game time run, and loads the file back to compare. Log messages are
 * collected as well, since they are how a test sees that a save ran or failed. Log and Storage are
 * static, so Dispose has to undo what the constructor set up.
 */
using Platform;
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;

namespace Game.Tests.Profile;

public sealed class DataHandlerTests : IDisposable
{
    const string FileName = "profile.sav";
    readonly string _folder = Directory.CreateTempSubdirectory("drift-owner-").FullName;
    readonly HeadlessHost _host;
    /// <summary>
    /// Filled by OnLogged in the order of arrival, which the auto-save test relies on.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> _log = new();

    public DataHandlerTests()
    {
        _host = new HeadlessHost(_folder);
        Log.ConsoleEnabled = false;
        Log.Logged += OnLogged;
    }

    /// <summary>
    /// The handler must come off the static event, or later tests would go on writing to this
    /// instance's list. The folder is deleted last, once the host and the storage have let go of
    /// it.
    /// </summary>
    public void Dispose()
    {
        Log.Logged -= OnLogged;
        Log.ConsoleEnabled = true;
        _host.Dispose();
        Storage.SetDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    void OnLogged(LogLevel level, string text) => _log.Add((level, text));

    string SavePath => Path.Combine(_folder, FileName);
    /// <summary>
    /// Filters the list anew on each call, so a later call also sees messages logged in the
    /// meantime.
    /// </summary>
    IEnumerable<string> Lines(LogLevel level) => _log.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// The name is set inside the callback, before loading: the tests read path and inGameData as
    /// soon as this returns, without a frame.
    /// </summary>
    static DataHandler Wake() => new GameObject("Data").AddComponent<DataHandler>(d => d.fileName = FileName);

    [Fact]
    public void FirstStartUsesTheDefaultsQuietly()
    {
        var owner = Wake();
        Assert.Same(owner, DataHandler.Instance);
        Assert.Equal(SavePath, owner.path);
        Assert.Equal(Dump(new DATA()), Dump(owner.inGameData));
        Assert.False(owner.IsMultiplayer);
        Assert.Empty(Lines(LogLevel.Error));
        // Starting without a file must not create one; only a save does.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void LoadsTheSavedProfile()
    {
        // The "full" fixture holds a few values out of range on purpose; what loads is that profile clamped.
        var expected = GameProfile("full");
        // Only the expected profile is clamped here. The one written to disk comes from its own
        // GameProfile call, so the clamping has to happen on load.
        ProfileLimits.Clamp(expected);
        SaveFileStorage.Save(SavePath, GameProfile("full"));
        Assert.Equal(Dump(expected), Dump(Wake().inGameData));
    }

    /// <summary>
    /// One file is empty and the other has content that cannot be loaded; both must end the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x0C })]
    public void UnreadableFileGivesDefaultsAndIsKeptAsideAtOnce(byte[] broken)
    {
        File.WriteAllBytes(SavePath, broken);
        var owner = Wake();

        Assert.Equal(Dump(new DATA()), Dump(owner.inGameData));
        Assert.StartsWith("Error loading data: ", Assert.Single(Lines(LogLevel.Error)));
        string kept = Assert.Single(Directory.GetFiles(_folder, FileName + ".unreadable-*"));
        Assert.Equal(kept, owner.KeptUnreadableFile);
        Assert.Equal(broken, File.ReadAllBytes(kept));
        // The file was moved, not copied, and that happened on loading, before any save could
        // overwrite it.
        Assert.False(File.Exists(SavePath));

        owner.inGameData.Coins = 10;
        // Saving twice shows that a normal file is written again and that no second copy is set
        // aside.
        owner.saveData();
        owner.saveData();
        Assert.Equal(10, SaveFileStorage.Load(SavePath).Coins);
        Assert.Single(Directory.GetFiles(_folder, FileName + ".unreadable-*"));
        Assert.Equal(broken, File.ReadAllBytes(kept));
    }

    [Fact]
    public void AutoSavesEveryIntervalOfGameTimeAndNotWhilePaused()
    {
        var owner = Wake();
        owner.inGameData.Coins = 111;
        // The interval is 5 s: 4.5 s falls short of it, and the 1 s below brings the total to 5.5
        // s.
        _host.Run(4.5f);
        Assert.DoesNotContain("Auto-saving game data...", Lines(LogLevel.Info));

        _host.Run(1f);
        // Written off the frame: done when the owner has heard back.
        owner.FinishSaves();
        Assert.Equal(["Auto-saving game data...", "Data saved successfully."], Lines(LogLevel.Info));
        Assert.Equal(111, SaveFileStorage.Load(SavePath).Coins);

        Time.timeScale = 0; // 0.5 s of the next interval has passed
        owner.inGameData.Coins = 222;
        // Four intervals' worth of frames, none of which may count while the time scale is 0.
        _host.Run(20f);
        Assert.Single(Lines(LogLevel.Info), "Auto-saving game data...");

        Time.timeScale = 1; // the wait goes on where it stopped: 4.5 s to go
        // 0.5 s from before the pause plus 4 s is 4.5 s, still too short. The next second passes 5
        // s and triggers the second save.
        _host.Run(4f);
        Assert.Single(Lines(LogLevel.Info), "Auto-saving game data...");
        _host.Run(1f);
        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l == "Auto-saving game data..."));
        owner.FinishSaves();
        Assert.Equal(222, SaveFileStorage.Load(SavePath).Coins);
    }

    [Fact]
    public void QuitSavesAndResetWritesNothingUntilTheNextSave()
    {
        var owner = Wake();
        owner.inGameData.Gems = 7;
        owner.saveData();
        owner.resetData();
        // The reset changed only the profile in memory, so the file still holds the 7 gems saved
        // before it.
        Assert.Equal(7, SaveFileStorage.Load(SavePath).Gems);

        owner.inGameData.Coins = 5;
        _host.Quit();
        var saved = SaveFileStorage.Load(SavePath);
        // The quit wrote the profile as it was after the reset: 5000 gems is the default value,
        // and the coins were set afterwards.
        Assert.Equal((5, 5000), (saved.Coins, saved.Gems));
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeepsTheProfile()
    {
        Directory.CreateDirectory(SavePath); // a folder where the file should go
        var owner = Wake();
        owner.inGameData.Coins = 3;
        owner.saveData();
        // The failure ends in one log line and no exception, so the game can go on with the
        // profile in memory.
        Assert.StartsWith("Error saving data: ", Assert.Single(Lines(LogLevel.Error)));
        Assert.Equal(3, owner.inGameData.Coins);
    }

    [Fact]
    public void CopyFromAReloadedFirstSceneRemovesItself()
    {
        SceneManager.Register("First", () => new GameObject("Data").AddComponent<DataHandler>(d => d.fileName = FileName));
        _host.LoadScene("First");
        var owner = DataHandler.Instance;
        owner.inGameData.Coins = 42;
        owner.IsMultiplayer = true;

        // Runs the same factory again, so for a moment there are two owners. The older one must
        // win, or the 42 coins, which were never saved, would be lost.
        _host.LoadScene("First");
        _host.Step();
        Assert.Same(owner, DataHandler.Instance);
        Assert.Single(Engine.Objects, o => o.alive && o.GetComponent<DataHandler>() != null);
        Assert.Equal(42, DataHandler.Instance.inGameData.Coins);
        Assert.True(DataHandler.Instance.IsMultiplayer);
    }

    [Fact]
    public void InstanceWithoutAnOwnerCreatesOneThatNeverWrites()
    {
        var made = DataHandler.Instance;
        Assert.Same(made, DataHandler.Instance);
        // This owner has no file name, so the save must stop with an error in the log and leave
        // neither a profile nor a temporary file in any subfolder.
        made.saveData();
        Assert.DoesNotContain(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories), f => f.Contains(".sav") || f.EndsWith(".tmp"));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("no save file name"));
    }
}
