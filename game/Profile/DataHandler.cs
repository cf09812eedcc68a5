using System.Collections;
using Platform;
using Plugins.Scripts.Presentation;

namespace Plugins.Scripts;

/// <summary>
/// Owns the player's profile for the whole run: loads it when the first scene wakes, saves it every
/// <see cref="saveInterval"/> seconds of game time, on demand and when the application quits. The timed saves
/// are encoded in the frame and written by <see cref="SaveQueue"/> off it (the flush to disk took up to 8 ms);
/// the saves on demand and at quit are written before the call returns.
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

    readonly SaveQueue _queue = new();
    readonly List<SaveQueue.Result> _finished = new();

    // A file that failed to load and could not be renamed at once: renamed before a save would overwrite it.
    bool _keepUnreadableFile;
    // Set by a failed save, cleared by the next good one: the player hears of a failing save once, not every 5 s.
    bool _saveFailing;

    /// <summary>True from a failed save until a save succeeds again.</summary>
    public bool SaveFailing => _saveFailing;

    /// <summary>Where the unreadable file of the last load was put (null when the load was fine or nothing was moved).</summary>
    public string? KeptUnreadableFile { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return; // a duplicate neither loads nor saves: it is being removed
        // The touch controls hand their input to the network copy of the car while this says online.
        PresentationSettings.Current.Online = () => alive && IsMultiplayer;
        if (string.IsNullOrWhiteSpace(fileName))
            Log.Error("DataHandler has no save file name; the profile will not be loaded or saved.");
        else
            path = Path.Combine(Application.persistentDataPath, fileName);
        loadData();
        StartCoroutine(AutoSave());
    }

    public void loadData()
    {
        KeptUnreadableFile = null;
        if (path.Length == 0 || !File.Exists(path))
        {
            inGameData = new DATA();
            return;
        }
        try
        {
            var loaded = SaveFileReader.ReadFile(path);
            var fixedFields = ProfileLimits.Clamp(loaded);
            if (fixedFields.Count > 0)
                Log.Warning("The profile held values out of range, brought back into range: " + string.Join(", ", fixedFields));
            inGameData = loaded;
            _keepUnreadableFile = false;
        }
        catch (SaveFileException e)
        {
            Log.Error("Error loading data: " + e);
            inGameData = new DATA();
            KeepUnreadableFile();
        }
    }

    // The damaged file is renamed at once, so the player can be told where it is and no save can overwrite it.
    void KeepUnreadableFile()
    {
        string folder = Path.GetDirectoryName(path) ?? "";
        try
        {
            KeptUnreadableFile = SaveFileStorage.MoveAside(path);
            _keepUnreadableFile = false;
            if (KeptUnreadableFile != null) Log.Warning("The unreadable save file was kept as " + Path.GetFileName(KeptUnreadableFile));
            AlertPopup.Notify(UnreadableMessage(Path.GetFileName(KeptUnreadableFile ?? path), KeptUnreadableFile != null, folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The unreadable save file could not be set aside: " + e.Message);
            _keepUnreadableFile = true;
            AlertPopup.Notify(UnreadableMessage(Path.GetFileName(path), moved: false, folder));
        }
    }

    /// <summary>What the player reads when the profile could not be read.</summary>
    public static string UnreadableMessage(string fileName, bool moved, string folder) => moved
        ? $"Your saved profile could not be read, so a fresh one was started. The old file was kept as \"{fileName}\" in {folder}."
        : $"Your saved profile could not be read, so a fresh one was started. The old file, \"{fileName}\", was left untouched in {folder}.";

    /// <summary>What the player reads when a save fails.</summary>
    public static string SaveFailedMessage(string folder, string reason) =>
        $"Your progress could not be saved ({reason}). The game keeps trying; check that {folder} is writable and not full.";

    /// <summary>For screens that want the profile on disk at once.</summary>
    public void saveData() => save();

    /// <summary>Waits for the timed saves on their way and reports how they went (quitting, tests).</summary>
    public void FinishSaves()
    {
        _queue.Flush();
        ReportFinished();
    }

    // A timed save: the bytes are made here, from the profile as it is this frame; the disk is the worker's.
    void saveInBackground()
    {
        if (path.Length == 0) return;
        try
        {
            if (_keepUnreadableFile)
            {
                _queue.Flush();
                string? kept = SaveFileStorage.MoveAside(path);
                _keepUnreadableFile = false;
                if (kept != null) Log.Warning("The unreadable save file was kept as " + Path.GetFileName(kept));
            }
            _queue.Queue(path, SaveFileWriter.ToBytes(inGameData));
        }
        catch (Exception e) { Failed(e); }
    }

    protected override void Update() => ReportFinished();

    void ReportFinished()
    {
        _finished.Clear();
        if (_queue.TakeResults(_finished) == 0) return;
        foreach (var r in _finished)
        {
            if (r.Error == null) Saved();
            else Failed(r.Error);
        }
        _finished.Clear();
    }

    void Saved()
    {
        _saveFailing = false;
        Log.Info("Data saved successfully.");
    }

    void Failed(Exception e)
    {
        Log.Error("Error saving data: " + e);
        if (!_saveFailing) AlertPopup.Notify(SaveFailedMessage(Path.GetDirectoryName(path) ?? path, Reason(e)));
        _saveFailing = true;
    }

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
            // Encoded in memory, written to a temporary file and renamed: a crash never leaves half a save. A
            // timed save still on its way is finished first, or dropped if not begun: this one is newer.
            _queue.WriteNow(path, SaveFileWriter.ToBytes(inGameData));
            ReportFinished();
            Saved();
        }
        catch (Exception e) { Failed(e); }
    }

    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "no permission to write",
        IOException io when io.HResult is 28 or 0x70 or unchecked((int)0x80070070) => "the disk is full",
        IOException io when io.HResult is 30 => "the folder is read-only",
        _ => e.Message,
    };

    IEnumerator AutoSave()
    {
        while (true)
        {
            yield return new WaitForSeconds(saveInterval); // scaled time: no saves while paused
            saveInBackground();
            Log.Info("Auto-saving game data...");
        }
    }

    protected override void OnApplicationQuit()
    {
        if (IsRegisteredInstance) save();
    }

    // Nothing is left writing into a folder after its owner is gone.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _queue.Flush();
    }
}
