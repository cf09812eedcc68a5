namespace Plugins.Scripts;

/// <summary>
/// Per-car lists of bought items, kept as a plain list of pairs so the save file can hold it.
/// Lookups are linear: a profile has a dozen pairs.
/// </summary>
[Serializable]
public class Dictionary
{
    public List<DictItem> _data = new();

    /// <summary>Appends a new pair holding just <paramref name="Value"/>; an existing pair with the same key is not looked for.</summary>
    public void Add(int Key, int Value)
    {
        var item = new DictItem { key = Key };
        item.value.Add(Value);
        _data.Add(item);
    }

    /// <summary>
    /// A copy of the first pair's list for <paramref name="Key"/>, free for the caller to change;
    /// an empty list when no pair has the key (nothing unlocked).
    /// </summary>
    public List<int> GetValue(int Key)
    {
        var item = Find(Key);
        return item == null ? new List<int>() : new List<int>(item.value);
    }

    /// <summary>Appends <paramref name="_newValue"/> to the first pair for <paramref name="Key"/>; no pair, no change.</summary>
    public void Update(int Key, int _newValue) => Find(Key)?.value.Add(_newValue);

    DictItem? Find(int key)
    {
        foreach (var item in _data)
            if (item.key == key) return item;
        return null;
    }
}

/// <summary>One key and its list of item indexes.</summary>
[Serializable]
public class DictItem
{
    public int key = -1;
    public List<int> value = new();

    public DictItem() { }

    public DictItem(int key, List<int> value)
    {
        this.key = key;
        this.value = value;
    }
}
