extern alias mirror;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Plugins.Scripts;
using M = mirror::Plugins.Scripts;

namespace Game.Tests.Profile;

/// <summary>Profiles built the same way on the game's records and on the mirror records, and the standard serialiser.</summary>
internal static class ProfileFixtures
{
    public static readonly string MirrorLibrary = typeof(M.DATA).Assembly.FullName!;

    public static IEnumerable<object[]> ProfileNames() => [["default"], ["full"], ["edge"]];

    public static DATA GameProfile(string name) => Build(new DATA(), name);
    public static M.DATA MirrorProfile(string name) => Build(new M.DATA(), name);

    static T Build<T>(T profile, string name) where T : class
    {
        if (name == "full") Fill(profile);
        else if (name == "edge") Edge(profile);
        return profile;
    }

    /// <summary>Every car owns many items; values chosen so a swapped or dropped field shows.</summary>
    public static void Fill(dynamic d)
    {
        d.Coins = 1_234_567;
        d.Gems = -3;
        d.GraphicsSettings = 2;
        d.SoundSettings = 0;
        d.MusicSettings = 3;
        d.VFXEffects = false;
        d.Haptic = false;
        d.IsLoggedIn = true;
        d.ColorWheelBought = true;
        d.CurrentCar = 7;
        d.LevelIndex = 4;
        d.UserName = "Drifter Ünal 漂移";
        for (int car = 10; car >= 1; car--) d.UnlockedCars.Add(car); // purchase order, not sorted
        for (int car = 0; car <= 10; car++)
        {
            for (int rim = 0; rim < 12; rim++) d.CarRimsUnlocked.Update(car, (rim * 7 + car) % 15);
            d.CurrentCarRim[car] = car % 4;
            for (int slot = 1; slot <= 8; slot++) d.CarsColorUnlocked.Update(car, slot);
            d.CurrentCarColor[car] = $"#{car * 20:X2}{255 - car:X2}80";
            for (int decal = 0; decal < 9; decal++) d.CarsDecalsUnlocked.Update(car, decal * 3);
        }
        foreach (int car in new[] { 0, 6, 1, 5, 10, 9 })
        {
            for (int kit = 1; kit <= 4; kit++) d.CarBodyKit.Update(car, kit);
            d.CurrentBodyKit[car] = 3;
        }
        d.CarBodyKit.Add(7, 2);
        d.CurrentBodyKit.Remove(6);
        d.CurrentBodyKit[42] = 1; // takes the freed slot: enumeration order is no longer insertion order
        string shared = "#00FF00";
        d.CurrentCarColor[3] = shared;
        d.CurrentCarColor[4] = shared;
    }

    /// <summary>Empty and unusual shapes: empty lists and maps, spare capacity, stale slots, long null runs.</summary>
    public static void Edge(dynamic d)
    {
        d.UserName = "";
        d.UnlockedCars = Activator.CreateInstance(d.UnlockedCars.GetType()); // capacity 0
        d.CarBodyKit = Activator.CreateInstance(d.CarBodyKit.GetType());     // no pairs
        d.CurrentBodyKit = Activator.CreateInstance(d.CurrentBodyKit.GetType()); // never held an entry
        d.CurrentCarRim.Clear();                                             // empty, but has buckets
        d.CarsDecalsUnlocked._data.Capacity = 600;                           // a run of 589 nulls
        d.CarsColorUnlocked._data.Add(Activator.CreateInstance(d.CarsColorUnlocked._data[0].GetType()));
        d.CarsColorUnlocked.Update(3, 7);
        d.CarsColorUnlocked.Update(3, 8);
        d.CarsColorUnlocked._data[3].value.RemoveAt(2); // leaves 8 in the spare slot
        d.CarRimsUnlocked._data.RemoveAt(0);
        d.CarRimsUnlocked._data.Capacity = 12;           // one null after the pairs
    }

    /// <summary>Everything a profile holds, in order, for either kind of record.</summary>
    public static string Dump(object profile)
    {
        dynamic d = profile;
        var s = new StringBuilder();
        s.Append($"Coins={d.Coins} Gems={d.Gems} Graphics={d.GraphicsSettings} Sound={d.SoundSettings} Music={d.MusicSettings}\n");
        s.Append($"VFX={d.VFXEffects} Haptic={d.Haptic} LoggedIn={d.IsLoggedIn} Wheel={d.ColorWheelBought}\n");
        s.Append($"Car={d.CurrentCar} Level={d.LevelIndex} User=<{d.UserName}>\n");
        s.Append($"UnlockedCars={Ints(d.UnlockedCars)}\n");
        s.Append($"CarRimsUnlocked={Pairs(d.CarRimsUnlocked)}\nCurrentCarRim={Map(d.CurrentCarRim)}\n");
        s.Append($"CarBodyKit={Pairs(d.CarBodyKit)}\nCurrentBodyKit={Map(d.CurrentBodyKit)}\n");
        s.Append($"CarsColorUnlocked={Pairs(d.CarsColorUnlocked)}\nCurrentCarColor={Map(d.CurrentCarColor)}\n");
        s.Append($"CarsDecalsUnlocked={Pairs(d.CarsDecalsUnlocked)}\n");
        return s.ToString();

        static string Ints(object list) => "[" + string.Join(",", (IEnumerable<int>)list) + "]";
        static string Pairs(dynamic dict)
        {
            var parts = new List<string>();
            foreach (dynamic item in dict._data) parts.Add($"{item.key}:{Ints(item.value)}");
            return string.Join(" ", parts);
        }
        static string Map(object map)
        {
            var parts = new List<string>();
            foreach (dynamic pair in (System.Collections.IEnumerable)map) parts.Add($"{pair.Key}={pair.Value}");
            return string.Join(" ", parts);
        }
    }

#pragma warning disable SYSLIB0011 // the standard serialiser is what the save files must agree with
    public static byte[] Serialize(object graph, SerializationBinder? binder = null)
    {
        var buffer = new MemoryStream();
        new BinaryFormatter { Binder = binder }.Serialize(buffer, graph);
        return buffer.ToArray();
    }

    public static object Deserialize(byte[] bytes, SerializationBinder? binder = null) =>
        new BinaryFormatter { Binder = binder }.Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// <summary>Renames types on the way out (writes) and maps the game's library onto the mirror on the way in.</summary>
    public sealed class Binder(Func<Type, (string? Assembly, string? Name)>? rename = null) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            (assemblyName, typeName) = rename?.Invoke(serializedType) ?? (null, null);
        }

        public override Type BindToType(string assemblyName, string typeName)
        {
            assemblyName = assemblyName.Replace(SaveFileWriter.Library, MirrorLibrary);
            typeName = typeName.Replace(SaveFileWriter.Library, MirrorLibrary);
            return assemblyName == MirrorLibrary
                ? typeof(M.DATA).Assembly.GetType(typeName, throwOnError: true)!
                : Type.GetType($"{typeName}, {assemblyName}", throwOnError: true)!;
        }
    }

    /// <summary>Names the mirror's records as if another build of the game, in library <paramref name="library"/>, wrote them.</summary>
    public static Binder AsLibrary(string library) => new(t =>
        t.Assembly == typeof(M.DATA).Assembly ? ((string?)library, t.FullName)
        : t.IsGenericType ? ((string?)null, t.FullName!.Replace(MirrorLibrary, library))
        : ((string?)null, (string?)null));
}
