/*
 * Checks that preferences and files survive a reopen, a failed write and unreadable content, and
 * that paths outside the data folder and non-web addresses are refused. A reopen is imitated by
 * setting the same data folder again, which drops the values in memory and makes the next read
 * come from disk. The hooks used here are static, so they are set back to null after use.
 */
using Platform;

namespace Platform.Tests.Core;

public class StorageTests : IDisposable
{
    readonly EngineFixture _f = new();
    /// <summary>
    /// Clears the hook even when a test fails halfway, so that it can't throw in a later test's
    /// writes.
    /// </summary>
    public void Dispose() { Storage.AfterPartialWrite = null; _f.Dispose(); }

    [Fact]
    public void PreferencesSurviveAReopen()
    {
        PlayerPrefs.SetInt("AgreedToEULA", 1);
        PlayerPrefs.SetFloat("FrontCamber_3", -2.5f);
        PlayerPrefs.SetString("Name", "Kai");
        PlayerPrefs.Save();
        Storage.SetDataFolder(_f.DataDir); // drops the in-memory store
        Assert.Equal(1, PlayerPrefs.GetInt("AgreedToEULA"));
        Assert.Equal(-2.5f, PlayerPrefs.GetFloat("FrontCamber_3"));
        Assert.Equal("Kai", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Nope"));
        Assert.Equal(7, PlayerPrefs.GetInt("Nope", 7));
        PlayerPrefs.DeleteKey("Name");
        PlayerPrefs.Save();
        Storage.SetDataFolder(_f.DataDir);
        Assert.False(PlayerPrefs.HasKey("Name"));
    }

    [Fact]
    public void ChangesAreFlushedAtTheEndOfAFrame()
    {
        PlayerPrefs.SetInt("k", 5);
        // Save isn't called here: the step itself has to write the pending change to disk.
        _f.Host.Step();
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(_f.DataDir, PlayerPrefs.FileName)));
    }

    [Fact]
    public void CrashInTheMiddleOfAWriteLeavesThePreviousFileReadable()
    {
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("coins", 999);
        // Throws in the middle of the write, before the new content has replaced the old file.
        Storage.AfterPartialWrite = _ => throw new IOException("power cut");
        PlayerPrefs.Save(); // logged, not thrown
        Storage.AfterPartialWrite = null;
        // Memory still holds 999, so without this reopen the next read wouldn't show what is on
        // disk.
        Storage.SetDataFolder(_f.DataDir);
        Assert.Equal(100, PlayerPrefs.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(_f.DataDir, "*.tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void AnUnreadablePreferenceFileStartsEmptyAndIsKeptAside(string text)
    {
        // Written straight to disk, past the store. The third row is valid JSON but an array, not
        // an object with keys.
        File.WriteAllText(Path.Combine(_f.DataDir, PlayerPrefs.FileName), text);
        Storage.SetDataFolder(_f.DataDir);
        Assert.Equal(0, PlayerPrefs.GetInt("anything"));
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Storage.SetDataFolder(_f.DataDir);
        Assert.Equal(1, PlayerPrefs.GetInt("x"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void PathsOutsideTheDataFolderAreRefused(string name) =>
        Assert.Throws<ArgumentException>(() => Storage.PathOf(name));

    [Fact]
    public void WholeFileReadsAndWrites()
    {
        // The "sub" folder doesn't exist yet, so the write has to create it.
        Storage.WriteAllText("sub/notes.txt", "héllo");
        Assert.Equal("héllo", Storage.ReadAllText("sub/notes.txt"));
        Storage.WriteAllBytes("b.bin", new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, Storage.ReadAllBytes("b.bin"));
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        string? seen = null;
        // Records the address instead of opening it, which also shows that a refused address
        // doesn't get as far as the opener.
        Application.UrlOpener = u => seen = u;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened, seen != null);
        }
        finally { Application.UrlOpener = null; }
    }
}
