namespace Plugins.Scripts;

/// <summary>
/// The player's whole profile. Field names and their order are the save file's member names and order,
/// so renaming or reordering a field breaks every existing save.
/// </summary>
[Serializable]
public class DATA
{
    /// <summary>Cars 0..10 of the store's list.</summary>
    public const int DefaultCarCount = 11;

    /// <summary>Cars that ship with body kits, in the order their entries are created.</summary>
    static readonly int[] BodyKitCars = [0, 6, 1, 5, 10, 9];

    public int Coins;
    public int Gems;
    public int GraphicsSettings;
    public int SoundSettings;
    public int MusicSettings;
    public bool VFXEffects;
    public bool Haptic;
    public bool IsLoggedIn;
    public bool ColorWheelBought;
    public int CurrentCar;
    public int LevelIndex;
    public string UserName;
    public List<int> UnlockedCars;
    public Dictionary CarRimsUnlocked;
    public Dictionary<int, int> CurrentCarRim;
    public Dictionary CarBodyKit;
    public Dictionary<int, int> CurrentBodyKit;
    public Dictionary CarsColorUnlocked;
    public Dictionary<int, string> CurrentCarColor;
    public Dictionary CarsDecalsUnlocked;

    public DATA()
    {
        Coins = 65000;
        Gems = 5000;
        GraphicsSettings = 1;
        SoundSettings = 1;
        MusicSettings = 1;
        VFXEffects = true;
        Haptic = true;
        IsLoggedIn = false;
        ColorWheelBought = false;
        CurrentCar = 0;
        LevelIndex = 0;
        UserName = "Guest";
        UnlockedCars = new List<int> { 0 }; // grown by Add, as the standard serialiser's files have it

        CarRimsUnlocked = new Dictionary();
        CurrentCarRim = new Dictionary<int, int>();
        for (int car = 0; car < DefaultCarCount; car++)
        {
            CarRimsUnlocked.Add(car, 10);
            CurrentCarRim[car] = 10;
        }

        CarBodyKit = new Dictionary();
        CurrentBodyKit = new Dictionary<int, int>();
        foreach (int car in BodyKitCars)
        {
            CarBodyKit.Add(car, 0);
            CurrentBodyKit[car] = 0;
        }

        CarsColorUnlocked = new Dictionary();
        CurrentCarColor = new Dictionary<int, string>();
        CarsDecalsUnlocked = new Dictionary();
        for (int car = 0; car < DefaultCarCount; car++)
        {
            CarsColorUnlocked.Add(car, 0);
            CurrentCarColor[car] = "#FFFFFF";
        }
        // -1 is a placeholder that matches no decal, so "bought" checks never see an empty list.
        for (int car = 0; car < DefaultCarCount; car++)
            CarsDecalsUnlocked.Add(car, -1);
    }
}
