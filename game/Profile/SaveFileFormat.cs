/*
 * Holds the type names that a save file carries, so that the writer and the reader agree on them.
 * The constants without type arguments are what the reader compares against, one definition or
 * argument at a time and without any library. The longer names are put together from those pieces
 * and go into the file whole, as the writer's class and array names. Changing a constant therefore
 * changes both what is written and which existing files load.
 */
namespace Plugins.Scripts;

/// <summary>Names as they stand in the save file, shared by the reader and the writer.</summary>
internal static class SaveFileFormat
{
    /// <summary>The library our own files name for the game's records.</summary>
    public const string GameLibrary = "DriftGame, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string DataClass = "Plugins.Scripts.DATA";
    public const string DictionaryClass = "Plugins.Scripts.Dictionary";
    public const string DictItemClass = "Plugins.Scripts.DictItem";

    public const string Int32Name = "System.Int32";
    public const string StringName = "System.String";
    public const string ListDefinition = "System.Collections.Generic.List`1";
    public const string MapDefinition = "System.Collections.Generic.Dictionary`2";
    public const string PairDefinition = "System.Collections.Generic.KeyValuePair`2";

    // The standard serialiser names the runtime's own types after the desktop framework's core library.
    const string CoreLib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// Each argument brings its own brackets and the composed names add the outer pair, so a list
    /// reads List`1[[System.Int32, ...]] and a map reads Dictionary`2[[...],[...]].
    /// </summary>
    const string Int32Arg = "[System.Int32, " + CoreLib + "]";
    const string StringArg = "[System.String, " + CoreLib + "]";

    public const string ListOfInt32 = ListDefinition + "[" + Int32Arg + "]";
    public const string MapOfInt32Int32 = MapDefinition + "[" + Int32Arg + "," + Int32Arg + "]";
    public const string MapOfInt32String = MapDefinition + "[" + Int32Arg + "," + StringArg + "]";
    public const string PairOfInt32Int32 = PairDefinition + "[" + Int32Arg + "," + Int32Arg + "]";
    public const string PairOfInt32String = PairDefinition + "[" + Int32Arg + "," + StringArg + "]";
    public const string Int32Comparer = "System.Collections.Generic.GenericEqualityComparer`1[" + Int32Arg + "]";

    /// <summary>
    /// A method rather than a constant because the argument is a game class, whose name includes
    /// the library. The writer passes the same library here that it declares in the file's library
    /// record.
    /// </summary>
    public static string ListOfDictItem(string library) => ListDefinition + "[[" + DictItemClass + ", " + library + "]]";

    /// <summary>The members of <see cref="DATA"/> in file order.</summary>
    public static readonly string[] DataMembers =
    [
        nameof(DATA.Coins), nameof(DATA.Gems), nameof(DATA.GraphicsSettings), nameof(DATA.SoundSettings),
        nameof(DATA.MusicSettings), nameof(DATA.VFXEffects), nameof(DATA.Haptic), nameof(DATA.IsLoggedIn),
        nameof(DATA.ColorWheelBought), nameof(DATA.CurrentCar), nameof(DATA.LevelIndex), nameof(DATA.UserName),
        nameof(DATA.UnlockedCars), nameof(DATA.CarRimsUnlocked), nameof(DATA.CurrentCarRim), nameof(DATA.CarBodyKit),
        nameof(DATA.CurrentBodyKit), nameof(DATA.CarsColorUnlocked), nameof(DATA.CurrentCarColor),
        nameof(DATA.CarsDecalsUnlocked),
    ];
}
