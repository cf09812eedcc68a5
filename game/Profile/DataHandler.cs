using System.Collections;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Owns the player's profile for the whole run: loads it when the first scene wakes, saves it every
/// <see cref="saveInterval"/> seconds of game time, on demand and when the application quits.
/// </summary>
public class DataHandler : SingeltonBase<DataHandler>
{
    /// <summary>The save file's name in the data folder; set on the component in the first scene.</summary>
    public string fileName = "";

    /// <summary>The live profile every screen reads and changes.</summary>
    public DATA inGameData = new();

    /// <summary>Full path of the save file, worked out on wake.</summary>
    public string path = "";

    /// <summary>True while the player is playing online; never saved.</summary>
    public bool IsMultiplayer;

    public float saveInterval = 5f;

    // The file that failed to load is renamed before the first save would overwrite it.
    bool _keepUnreadableFile;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return; // a duplicate neither loads nor saves: it is being removed
        if (string.IsNullOrWhiteSpace(fileName))
            Log.Error("DataHandler has no save file name; the profile will not be loaded or saved.");
        else
            path = Path.Combine(Application.persistentDataPath, fileName);
        loadData();
        StartCoroutine(AutoSave());
    }

    public void loadData()
    {
        if (path.Length == 0 || !File.Exists(path))
        {
            inGameData = new DATA();
            return;
        }
        try
        {
            inGameData = SaveFileReader.ReadFile(path);
            _keepUnreadableFile = false;
        }
        catch (SaveFileException e)
        {
            Log.Error("Error loading data: " + e);
            inGameData = new DATA();
            _keepUnreadableFile = true;
        }
    }

    /// <summary>For screens that want the profile on disk at once.</summary>
    public void saveData() => save();

    /// <summary>A fresh default profile; the file changes only with the next save.</summary>
    public void resetData() => inGameData = new DATA();

    void save()
    {
        if (path.Length == 0) return;
        try
        {
            if (_keepUnreadableFile)
            {
                string? kept = SaveFileStorage.MoveAside(path);
                _keepUnreadableFile = false;
                if (kept != null) Log.Warning("The unreadable save file was kept as " + Path.GetFileName(kept));
            }
            // Encoded in memory, written to a temporary file and renamed: a crash never leaves half a save.
            SaveFileStorage.Save(path, inGameData);
            Log.Info("Data saved successfully.");
        }
        catch (Exception e)
        {
            Log.Error("Error saving data: " + e);
        }
    }

    IEnumerator AutoSave()
    {
        while (true)
        {
            yield return new WaitForSeconds(saveInterval); // scaled time: no saves while paused
            save();
            Log.Info("Auto-saving game data...");
        }
    }

    protected override void OnApplicationQuit()
    {
        if (IsRegisteredInstance) save();
    }
}
