// Written from the save file's description, not copied from the game: a field the game misnames or
// misorders shows up as a difference between the two.
namespace Plugins.Scripts;

/// <summary>
/// The standard serialiser accepts only types marked Serializable and writes their field names, so
/// renaming a field here changes the bytes the tests compare with.
/// </summary>
[Serializable]
public class DATA
{
    public int Coins = 65000;
    public int Gems = 5000;
    public int GraphicsSettings = 1;
    public int SoundSettings = 1;
    public int MusicSettings = 1;
    public bool VFXEffects = true;
    public bool Haptic = true;
    public bool IsLoggedIn;
    public bool ColorWheelBought;
    public int CurrentCar;
    public int LevelIndex;
    public string UserName = "Guest";
    /// <summary>
    /// The initialiser calls Add, which gives the list a backing array of four slots for one
    /// element; the serialiser writes the spare slots too.
    /// </summary>
    public List<int> UnlockedCars = new() { 0 };
    public Dictionary CarRimsUnlocked = new();
    public Dictionary<int, int> CurrentCarRim = new();
    public Dictionary CarBodyKit = new();
    public Dictionary<int, int> CurrentBodyKit = new();
    public Dictionary CarsColorUnlocked = new();
    public Dictionary<int, string> CurrentCarColor = new();
    public Dictionary CarsDecalsUnlocked = new();

    public DATA()
    {
        for (int i = 0; i <= 10; i++) { CarRimsUnlocked.Add(i, 10); CurrentCarRim.Add(i, 10); }
        // Only these six cars get a body kit entry, and in this order, which shows in both dumps
        // and files.
        foreach (int i in new[] { 0, 6, 1, 5, 10, 9 }) { CarBodyKit.Add(i, 0); CurrentBodyKit.Add(i, 0); }
        for (int i = 0; i <= 10; i++) { CarsColorUnlocked.Add(i, 0); CurrentCarColor.Add(i, "#FFFFFF"); }
        for (int i = 0; i <= 10; i++) CarsDecalsUnlocked.Add(i, -1);
    }
}

[Serializable]
public class Dictionary
{
    public List<DictItem> _data = new();

    /// <summary>
    /// Keys are not checked for duplicates. A second pair with the same key is stored but stays
    /// hidden, since Find returns the first match.
    /// </summary>
    public void Add(int Key, int Value) => _data.Add(new DictItem { key = Key, value = new List<int> { Value } });

    /// <summary>
    /// Returns a new list, empty for an unknown key, so changes to it do not reach the stored pair.
    /// </summary>
    public List<int> GetValue(int Key) => new(_data.Find(d => d.key == Key)?.value ?? new List<int>());

    /// <summary>
    /// Appends to the key's list instead of replacing it, and does nothing when the key is missing.
    /// </summary>
    public void Update(int Key, int _newValue) => _data.Find(d => d.key == Key)?.value.Add(_newValue);
}

[Serializable]
public class DictItem
{
    public int key = -1;
    public List<int> value = new();
}
