/*
 * Checks what the player is told when the profile cannot be read or saved, and that loading brings
 * out-of-range values back into range. Wake loads the profile, Screen builds a canvas with the
 * message box, and Frames steps the host while recording in _shown each message that opens.
 * DataHandler may raise a notice before a screen exists, so the tests wake it first and create the
 * box afterwards. The clamping tests need no screen: they save a changed profile, load it and
 * compare one value.
 */
using Platform;
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;

namespace Game.Tests.Profile;

/// <summary>The player is told when the profile could not be read or saved, and hand-edited values are clamped.</summary>
public sealed class DataProblemTests : IDisposable
{
    const string FileName = "profile.dat";
    readonly string _folder = Directory.CreateTempSubdirectory("drift-problems-").FullName;
    readonly HeadlessHost _host;
    readonly List<string> _shown = new();

    public DataProblemTests()
    {
        _host = new HeadlessHost(_folder);
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = true;
        _host.Dispose();
        Storage.SetDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    string SavePath => Path.Combine(_folder, FileName);

    static DataHandler Wake() => new GameObject("Data").AddComponent<DataHandler>(d => d.fileName = FileName);

    /// <summary>A screen with the game's message box; every message it shows is recorded.</summary>
    AlertPopup Screen()
    {
        // Each call builds a new canvas and box, so a second call stands for the next scene's
        // screen.
        var popup = MenuLook.Popup(Ui.Canvas("Screen"));
        _host.Step();
        return popup;
    }

    // Counts the box opening, so the same text shown twice counts twice.
    void Frames(AlertPopup popup, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Only a change from closed to open across one step is recorded. A box already open
            // when Frames is called adds nothing, so a test must press OK before it can count
            // another message.
            bool was = popup.Popup!.activeSelf;
            _host.Step();
            if (!was && popup.Popup.activeSelf) _shown.Add(popup.Text!.text);
        }
    }

    static void PressOk(AlertPopup popup) => Assert.True(UiTest.Click("OkButton"));

    [Fact]
    public void ATruncatedProfileIsReportedOnceWithTheNameOfTheKeptFile()
    {
        // Half of a valid file starts correctly and then breaks off, so the failure comes from the
        // missing rest and not from a wrong header.
        var good = SaveFileWriter.ToBytes(GameProfile("full"));
        File.WriteAllBytes(SavePath, good[..(good.Length / 2)]);
        var owner = Wake();
        string kept = Path.GetFileName(Assert.Single(Directory.GetFiles(_folder, FileName + ".unreadable-*")));

        // The message waits for a screen: the profile loads before any exists.
        var popup = Screen();
        Frames(popup, 3);
        string message = Assert.Single(_shown);
        Assert.Contains(kept, message);
        Assert.Contains(_folder, message);

        PressOk(popup);
        owner.saveData();
        Frames(popup, 3);
        var next = Screen(); // a later scene's box does not repeat it
        Frames(next, 3);
        Assert.Single(_shown);
        Assert.False(next.Popup!.activeSelf);
    }

    [Fact]
    public void AMessageCutOffByASceneChangeShowsOnTheNextScreen()
    {
        File.WriteAllBytes(SavePath, [1, 2, 3]);
        Wake();
        var first = Screen();
        Frames(first, 3);
        Assert.True(first.Popup!.activeSelf);
        // Destroying the canvas takes the open box with it while OK is still unpressed. That press
        // is what ends a message, so the next screen has to show it again.
        EngineObject.Destroy(first.transform.parent!.gameObject); // the screen moved on before the player pressed OK
        _host.Step();
        var second = Screen();
        Frames(second, 3);
        Assert.True(second.Popup!.activeSelf);
        Assert.Contains("could not be read", second.Text!.text);
    }

    [Fact]
    public void SaveFailuresAreReportedOnceUntilASaveSucceedsAndFailsAgain()
    {
        var owner = Wake();
        var popup = Screen();
        // The folder is created after Wake, so loading finds nothing at the path and the message
        // can only come from saving.
        Directory.CreateDirectory(SavePath); // a folder where the file should go: every save fails

        Frames(popup, 16 * 60); // three automatic saves
        owner.saveData();
        Frames(popup, 3);
        string message = Assert.Single(_shown);
        Assert.Contains("could not be saved", message);
        Assert.True(owner.SaveFailing);
        PressOk(popup);
        // Another 11 s at 60 steps a second brings two more failing automatic saves. The box was
        // closed by OK, so a repeated notice would open it and be recorded.
        Frames(popup, 11 * 60);
        Assert.Single(_shown);
        Assert.False(popup.Popup!.activeSelf);

        Directory.Delete(SavePath);
        owner.saveData();
        Assert.False(owner.SaveFailing);
        // No step runs between the good save and the new obstacle, so no automatic save can slip
        // in. The two failing saves that follow must give one message, which makes two in total.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath); // failing anew after a good save is news again
        owner.saveData();
        owner.saveData();
        Frames(popup, 3);
        Assert.Equal(2, _shown.Count);
    }

    [Fact]
    public void AProfileThatReadsWellShowsNoMessage()
    {
        SaveFileStorage.Save(SavePath, new DATA { Coins = 12 });
        var owner = Wake();
        var popup = Screen();
        owner.saveData();
        Frames(popup, 5);
        Assert.Empty(_shown);
        // An empty _shown alone would also fit a notice still waiting for a screen, so the queue
        // is checked too.
        Assert.Empty(AlertPopup.PendingNotices);
        Assert.Equal(12, owner.inGameData.Coins);
    }

    /// <summary>
    /// Each row holds a label, an edit to a default profile, a reader for the affected value and
    /// the value expected after loading. Numbers go to the nearest limit or back to a default:
    /// track 12 becomes 4, while rim 57 becomes 10. Car lists are filtered and keep their order:
    /// [0] plus 3, -2, 3, 11, 7 gives 0,3,7, losing both unknown cars and the second 3. A current
    /// car must also be owned, so car 5 falls back to 0 unless it is in UnlockedCars.
    /// </summary>
    public static TheoryData<string, Action<DATA>, Func<DATA, object>, object> HandEdits => new()
    {
        { "negative coins", d => d.Coins = -500, d => d.Coins, 0 },
        { "huge coins", d => d.Coins = int.MaxValue, d => d.Coins, ProfileLimits.MaxCurrency },
        { "negative gems", d => d.Gems = int.MinValue, d => d.Gems, 0 },
        { "sound level 0", d => d.SoundSettings = 0, d => d.SoundSettings, 1 },
        { "music level 99", d => d.MusicSettings = 99, d => d.MusicSettings, SettingsPanel.VolumeLevelCount },
        { "graphics level 7", d => d.GraphicsSettings = 7, d => d.GraphicsSettings, SettingsPanel.GraphicsLevelCount },
        { "track past the list", d => d.LevelIndex = 12, d => d.LevelIndex, 4 },
        { "track below the list", d => d.LevelIndex = -1, d => d.LevelIndex, 0 },
        { "car past the list", d => { d.CurrentCar = 40; d.UnlockedCars.Add(40); }, d => d.CurrentCar, 0 },
        { "car not owned", d => d.CurrentCar = 5, d => d.CurrentCar, 0 },
        { "owned car kept", d => { d.UnlockedCars.Add(5); d.CurrentCar = 5; }, d => d.CurrentCar, 5 },
        { "unknown and twice-owned cars", d => d.UnlockedCars.AddRange([3, -2, 3, 11, 7]), d => string.Join(",", d.UnlockedCars), "0,3,7" },
        { "starter car missing", d => { d.UnlockedCars.Clear(); d.UnlockedCars.Add(4); }, d => string.Join(",", d.UnlockedCars), "0,4" },
        { "rim outside the rack", d => d.CurrentCarRim[2] = 57, d => d.CurrentCarRim[2], 10 },
        { "kit outside the list", d => d.CurrentBodyKit[0] = -4, d => d.CurrentBodyKit[0], 0 },
        { "map entry of no car", d => d.CurrentBodyKit[42] = 1, d => d.CurrentBodyKit.ContainsKey(42), false },
        { "colour that is no colour", d => d.CurrentCarColor[1] = "red", d => d.CurrentCarColor[1], "#FFFFFF" },
        { "empty name", d => d.UserName = "  ", d => d.UserName, "Guest" },
        { "very long name", d => d.UserName = new string('x', 500), d => d.UserName.Length, ProfileLimits.MaxUserNameLength },
    };

    [Theory, MemberData(nameof(HandEdits))]
    public void HandEditedValuesAreClampedWhenLoaded(string edit, Action<DATA> change, Func<DATA, object> read, object expected)
    {
        var d = new DATA();
        change(d);
        SaveFileStorage.Save(SavePath, d);
        var loaded = Wake().inGameData;
        // Both values are boxed, so Equals compares type as well as value: an expected int matches
        // only an int from the reader.
        Assert.True(Equals(expected, read(loaded)), $"{edit}: {read(loaded)} instead of {expected}");
        // The file itself is not rewritten by loading.
        Assert.Equal(SaveFileWriter.ToBytes(d), File.ReadAllBytes(SavePath));
    }

    [Theory, MemberData(nameof(ProfileNames), MemberType = typeof(ProfileFixtures))]
    public void ClampingTwiceChangesNothingMore(string name)
    {
        // Clamp alters the profile in place and returns what it changed. An empty second result
        // shows that no correction produces a value which another rule would correct again.
        var once = GameProfile(name);
        ProfileLimits.Clamp(once);
        string dump = Dump(once);
        Assert.Empty(ProfileLimits.Clamp(once));
        Assert.Equal(dump, Dump(once));
    }

    /// <summary>
    /// A default outside the limits would be altered as soon as a new player's profile was saved
    /// and loaded.
    /// </summary>
    [Fact]
    public void TheDefaultProfileNeedsNoClamping() => Assert.Empty(ProfileLimits.Clamp(new DATA()));
}
