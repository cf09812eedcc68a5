/*
 * Keeps a small table of boxed values under case-sensitive keys and carries it over the wire. Set
 * and TryRead check key, kind and size before an entry stays, so Write can rely on the four kinds
 * and on a count that fits one byte. TryMerge and Clone copy values without checking them again,
 * since they already passed in the other table.
 */
namespace Rooms.Protocol;

/// <summary>
/// A player's property table: short keys to a 32-bit int, float, bool or short string. Only these kinds
/// cross the wire, so nothing received can name a type to create.
/// </summary>
public sealed class Props
{
    /// <summary>
    /// The tag goes before each value on the wire, so Write and TryRead must agree on these
    /// numbers.
    /// </summary>
    const byte TInt = 1, TFloat = 2, TBool = 3, TString = 4;
    readonly Dictionary<string, object> _map = new(StringComparer.Ordinal);

    public int Count => _map.Count;
    public IEnumerable<string> Keys => _map.Keys;
    public IReadOnlyDictionary<string, object> Entries => _map;

    public Props Set(string key, object value)
    {
        if (!ValidKey(key)) throw new ArgumentException($"bad property key \"{key}\"");
        _map[key] = value switch
        {
            int or float or bool => value,
            string s when s.Length <= Limits.MaxPropString => s,
            _ => throw new ArgumentException($"property \"{key}\" is of a kind that cannot be sent"),
        };
        // Replacing a value leaves the count alone, so passing the limit means the key was new,
        // and removing it restores the earlier table.
        if (_map.Count > Limits.MaxPropEntries) { _map.Remove(key); throw new ArgumentException("too many properties"); }
        return this;
    }

    public bool TryGet<T>(string key, out T value)
    {
        // No conversion is made: a stored int asked for as a float gives false.
        if (_map.TryGetValue(key, out var o) && o is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    public object? this[string key] => _map.GetValueOrDefault(key);

    public Props Clone()
    {
        var p = new Props();
        // The values are immutable, so sharing them still leaves the two tables independent.
        foreach (var (k, v) in _map) p._map[k] = v;
        return p;
    }

    /// <summary>Merges <paramref name="other"/> in; false when the result would hold too many entries.</summary>
    public bool TryMerge(Props other)
    {
        // Only new keys add to the count, and counting them first leaves the table untouched on
        // failure. With 15 entries, merging three of which two are present gives 16 and passes.
        int extra = other._map.Keys.Count(k => !_map.ContainsKey(k));
        if (_map.Count + extra > Limits.MaxPropEntries) return false;
        foreach (var (k, v) in other._map) _map[k] = v;
        return true;
    }

    static bool ValidKey(string key) => Names.IsValidName(key, Limits.MaxPropKey);

    public void Write(WireWriter w)
    {
        w.U8((byte)_map.Count);
        foreach (var (k, v) in _map)
        {
            w.Str(k);
            switch (v)
            {
                case int i: w.U8(TInt).I32(i); break;
                case float f: w.U8(TFloat).F32(f); break;
                case bool b: w.U8(TBool).Bool(b); break;
                case string s: w.U8(TString).Str(s); break;
            }
        }
    }

    public static bool TryRead(ref WireReader r, out Props props)
    {
        props = new Props();
        if (!r.U8(out byte n) || n > Limits.MaxPropEntries) return false;
        for (int i = 0; i < n; i++)
        {
            // A repeated key fails the whole read. On false, props may already hold the entries
            // before the bad one.
            if (!r.Str(out string key, Limits.MaxPropKey) || !ValidKey(key) || props._map.ContainsKey(key) || !r.U8(out byte t))
                return false;
            object value;
            switch (t)
            {
                case TInt: if (!r.I32(out int iv)) return false; value = iv; break;
                case TFloat: if (!r.Finite(out float fv)) return false; value = fv; break;
                case TBool: if (!r.Bool(out bool bv)) return false; value = bv; break;
                case TString: if (!r.Str(out string sv, Limits.MaxPropString)) return false; value = sv; break;
                default: return false;
            }
            props._map[key] = value;
        }
        return true;
    }

    public override string ToString() => "{" + string.Join(", ", _map.Select(kv => $"{kv.Key}: {kv.Value}")) + "}";
}
