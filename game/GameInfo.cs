namespace Plugins.Scripts;

/// <summary>The game's name and where it keeps its files, handed to the host.</summary>
public static class GameInfo
{
    public const string Title = "Drift";

    public static Platform.HostOptions HostOptions { get; } = new()
    {
        GameName = Title,
        DataFolderName = "drift-game",
        DataFolderVariable = "DRIFT_DATA_DIR",
    };
}
