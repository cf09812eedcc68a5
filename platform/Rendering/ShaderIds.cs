using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Property ids of the surface shader: a name looked up once gives an int that names the same property in every
/// material afterwards, so hot code sets properties without hashing strings.
/// </summary>
public static class ShaderIds
{
    static readonly ConcurrentDictionary<string, int> _ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> _names = new();
    static int _next;

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _ids.GetOrAdd(name, static n =>
        {
            int id = Interlocked.Increment(ref _next);
            _names[id] = n;
            return id;
        });
    }

    /// <summary>The name behind an id; null for an id never handed out.</summary>
    public static string? NameOf(int id) => _names.TryGetValue(id, out var n) ? n : null;
}
