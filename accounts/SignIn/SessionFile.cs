using System.Text;
using System.Text.Json;
using Platform;

namespace Plugins.Scripts.Accounts;

/// <summary>
/// The signed-in session's token, in a file of its own in the data folder that only the user can read (not in the
/// save file, which is copied and shared more freely).
/// </summary>
public static class SessionFile
{
    public const string FileName = "session.json";
    const int MaxBytes = 4096;

    public sealed record Session(string Token, DateTimeOffset ExpiresAt, string Email);

    public static string Path => Storage.PathOf(FileName);

    public static void Save(Session session)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["token"] = session.Token,
            ["expiresAt"] = session.ExpiresAt.ToString("O"),
            ["email"] = session.Email,
        });
        string path = Path;
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Born user-only, so there is no moment when others could read it.
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, create))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            try { File.Delete(tmp); } catch (IOException) { }
            Log.Error("Saving the session failed: " + e.Message);
        }
    }

    /// <summary>The stored session, or null when there is none or it is unreadable (then it is dropped).</summary>
    public static Session? Load()
    {
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes) throw new InvalidDataException("file too large");
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path, Encoding.UTF8));
            if (d == null || !d.TryGetValue("token", out var token) || token.Length is 0 or > 256) throw new InvalidDataException("no token");
            DateTimeOffset.TryParse(d.GetValueOrDefault("expiresAt"), System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var expires);
            return new Session(token, expires, d.GetValueOrDefault("email") ?? "");
        }
        catch (Exception e)
        {
            Log.Error("The session file is unreadable and is dropped: " + e.Message);
            Delete();
            return null;
        }
    }

    /// <summary>The token a signed-in player connects to the room service with; empty for a guest.</summary>
    public static string TokenFor(bool signedIn) => signedIn ? Load()?.Token ?? "" : "";

    public static void Delete()
    {
        try { Storage.Delete(FileName); }
        catch (Exception e) { Log.Error("Removing the session file failed: " + e.Message); }
    }
}
