namespace Platform;

/// <summary>
/// Copies of a list to walk while the walk may change the list (a component enabling another, a child
/// deactivating its siblings), taken from a pool so the walk allocates nothing once the pool has grown.
/// </summary>
internal static class Snapshot<T>
{
    [ThreadStatic] static Stack<List<T>>? _free;

    public static List<T> Of(IReadOnlyList<T> source)
    {
        var free = _free ??= new Stack<List<T>>();
        var copy = free.Count > 0 ? free.Pop() : new List<T>();
        for (int i = 0; i < source.Count; i++) copy.Add(source[i]);
        return copy;
    }

    public static void Return(List<T> copy)
    {
        copy.Clear();
        (_free ??= new Stack<List<T>>()).Push(copy);
    }
}
