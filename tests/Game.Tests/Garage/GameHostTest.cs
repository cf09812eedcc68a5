using Platform;
using Plugins.Scripts;

namespace Game.Tests.Garage;

/// <summary>A headless game with the game's services on a data folder of its own, that can close and start again on it.</summary>
public abstract class GameHostTest : IDisposable
{
    protected readonly string _folder;
    protected HeadlessHost _host;

    protected GameHostTest(string folderPrefix)
    {
        _folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Log.ConsoleEnabled = false;
        _host = Start();
    }

    protected HeadlessHost Start()
    {
        var host = new HeadlessHost(_folder);
        GameSetup.EnsureServices();
        return host;
    }

    /// <summary>The app closes and starts again on the same data folder.</summary>
    protected void RestartHost()
    {
        _host.Dispose();
        _host = Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.ConsoleEnabled = true;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
