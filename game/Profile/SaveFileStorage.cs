using System.Globalization;

namespace Plugins.Scripts;

/// <summary>File handling of the save: whole-file atomic replacement and setting an unreadable file aside.</summary>
public static class SaveFileStorage
{
    /// <summary>
    /// Serialises <paramref name="data"/> in memory first, then replaces the file atomically: a failure at
    /// any point, or a crash, leaves the previous save as it was.
    /// </summary>
    public static void Save(string path, DATA data) => WriteAtomic(path, SaveFileWriter.ToBytes(data));

    public static DATA Load(string path) => SaveFileReader.ReadFile(path);

    public static void WriteAtomic(string path, byte[] contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        WriteAtomic(path, stream => stream.Write(contents, 0, contents.Length));
    }

    /// <summary>
    /// Writes a temporary file next to <paramref name="path"/>, forces it to the disk, then renames it over
    /// the old file. If <paramref name="write"/> throws, the temporary file is removed and the old file kept.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = TempPath(full);
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The temporary file of a save; same folder, so the rename never crosses file systems.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Renames an unreadable save to "&lt;name&gt;.unreadable-&lt;yyyyMMdd-HHmmss&gt;" beside it, so the next save
    /// does not destroy what may still be recovered. Returns the new path, or null when there is no file.
    /// </summary>
    public static string? MoveAside(string path, DateTime? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) return null;
        string stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.unreadable-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }
}
