namespace Plugins.Scripts;

/// <summary>A save file that cannot be read or a profile that cannot be written; the message says why.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message) : base(message) { }
    public SaveFileException(string message, Exception inner) : base(message, inner) { }
}
