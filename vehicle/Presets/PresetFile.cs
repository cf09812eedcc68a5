namespace Kavrel;

/// <summary>Reading a preset file as untrusted input: bounded size, no empty file, no byte-order mark.</summary>
internal static class PresetFile
{
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The file's JSON text, or a reason why it cannot be used.</summary>
    public static string? TryRead(string path, out ReadOnlyMemory<byte> text)
    {
        text = default;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return "file not found";
            if (info.Length > MaxFileBytes)
                return $"file is larger than {MaxFileBytes} bytes";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return e.Message;
        }
        if (bytes.Length == 0)
            return "file is empty";
        text = bytes;
        // Some editors start UTF-8 text with a byte-order mark; the parser does not skip it.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            text = text.Slice(3);
        return null;
    }

    /// <summary>Writes beside the target, flushes and renames, so a failed write never leaves half a preset.</summary>
    public static void Write(string path, MemoryStream buffer)
    {
        string full = Path.GetFullPath(path);
        // A preset goes where it is asked to go: a mistyped folder is an error, not a new folder.
        if (!Directory.Exists(Path.GetDirectoryName(full)))
            throw new DirectoryNotFoundException($"no folder \"{Path.GetDirectoryName(full)}\"");
        Platform.Storage.WriteAtomic(full, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
