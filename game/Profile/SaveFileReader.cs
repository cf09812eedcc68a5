/*
 * Turns the bytes of a save file into a profile in stages, each of which may assume that the one
 * before succeeded. The file or stream is read into memory under a size limit, the bytes are
 * checked for emptiness, size and header, the decoder turns them into records, and a Mapper walks
 * those records from the root and builds the profile. The Mapper keeps the set of records already
 * used, so each read needs a new one. Path strings such as DATA.UnlockedCars travel down the walk
 * only to make error messages precise.
 */
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using static Plugins.Scripts.SaveFileFormat;

namespace Plugins.Scripts;

/// <summary>
/// Reads a save file into a <see cref="DATA"/> without ever creating a type named by the file: records are
/// decoded as plain data and matched to the profile by class and member names (the library name is ignored,
/// so files of earlier builds load too). Every way a file can be wrong ends in a <see cref="SaveFileException"/>.
/// </summary>
public static class SaveFileReader
{
    /// <summary>A real profile is a few tens of kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Records a file may hold; a full profile has well under a thousand.</summary>
    public const int MaxRecords = 100_000;

    /// <summary>Elements one list or map may hold, counting the unused capacity of a list.</summary>
    public const int MaxElements = 65_536;

    /// <summary>
    /// Limits how deeply nested a type name in the file may be. The names the Mapper accepts need
    /// only a few nodes: a pair array is an array, a generic, its definition and two arguments.
    /// </summary>
    static readonly PayloadOptions DecodeOptions = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
    };

    /// <summary>Reads the file at <paramref name="path"/>. Input/output errors become <see cref="SaveFileException"/> too.</summary>
    public static DATA ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, which would gain nothing
            // because ReadBounded already reads in large chunks.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            bytes = ReadBounded(file);
        }
        catch (SaveFileException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The filter above includes ArgumentException, so a null or empty path also ends here
            // and not as an argument error.
            throw new SaveFileException($"The save file could not be read: {e.Message}", e);
        }
        return Read(bytes);
    }

    /// <summary>Like <see cref="ReadFile"/>, with the failure as a result instead of an exception.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out DATA? data, [NotNullWhen(false)] out SaveFileException? error)
    {
        // Turns only SaveFileException into a result; any other exception still reaches the
        // caller.
        try
        {
            data = ReadFile(path);
            error = null;
            return true;
        }
        catch (SaveFileException e)
        {
            data = null;
            error = e;
            return false;
        }
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open for the
    /// caller. A null stream is a caller's mistake and throws ArgumentNullException, not
    /// SaveFileException.
    /// </summary>
    public static DATA Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] bytes;
        try { bytes = ReadBounded(stream); }
        catch (SaveFileException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            throw new SaveFileException($"The save file could not be read: {e.Message}", e);
        }
        return Read(bytes);
    }

    /// <summary>
    /// The cheap checks come first, so that an empty, oversized or foreign file gets a plain
    /// message and never reaches the decoder. A null array throws ArgumentNullException.
    /// </summary>
    public static DATA Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new SaveFileException("The save file is empty.");
        if (bytes.Length > MaxFileBytes) throw TooLarge();
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new SaveFileException("The save file does not start with a serialisation header.");

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            // Decoding yields the root, from which the Mapper starts, and a table of all records
            // by id, which is used only for the count below.
            root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false), out records, DecodeOptions);
        }
        catch (Exception e)
        {
            // The decoder reports bad input with several exception types; all of them mean a damaged file.
            throw new SaveFileException($"The save file is damaged: {e.GetType().Name}: {e.Message}", e);
        }
        if (records.Count > MaxRecords)
            throw new SaveFileException($"The save file holds {records.Count} records, more than the {MaxRecords} allowed.");

        try
        {
            // A SaveFileException from the Mapper passes through with its precise path; anything
            // else the record classes throw is wrapped, which keeps the promise of a single
            // exception type.
            return new Mapper().Data(root);
        }
        catch (SaveFileException) { throw; }
        catch (Exception e)
        {
            throw new SaveFileException($"The save file has an unexpected shape: {e.GetType().Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Copies the rest of the stream into memory. Exactly MaxFileBytes is accepted and one byte
    /// more is refused, here as in Read.
    /// </summary>
    static byte[] ReadBounded(Stream stream)
    {
        // Where the length is known, a large file is refused before anything is read. Only the
        // part after the current position counts, since only that will be read.
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes) throw TooLarge();
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Checked while reading too: the length of a growing file or a pipe says nothing.
            if (buffer.Length + n > MaxFileBytes) throw TooLarge();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static SaveFileException TooLarge() => new($"The save file is larger than {MaxFileBytes} bytes.");

    /// <summary>Turns the decoded records into a profile, checking every name and type on the way.</summary>
    sealed class Mapper
    {
        // Every class and array record may be used once: that rules out cycles and one list standing in for many.
        readonly HashSet<SerializationRecordId> _seen = new();

        /// <summary>
        /// Starts at the root and fetches every member by name, so the order of members in the file
        /// does not matter. The first missing, null or mistyped member ends the read; there are no
        /// defaults and no partly filled profile. A new field in DATA needs a line here and a
        /// matching one in the writer.
        /// </summary>
        public DATA Data(SerializationRecord root)
        {
            if (root is not ClassRecord data || !IsNamed(data.TypeName, DataClass))
                throw new SaveFileException($"The save file holds {Describe(root)}, not a profile ({DataClass}).");
            // The root is marked as used too, so a member that points back to the profile is
            // refused.
            Visit(data);
            const string at = "DATA";
            return new DATA
            {
                Coins = Int32(data, at, nameof(DATA.Coins)),
                Gems = Int32(data, at, nameof(DATA.Gems)),
                GraphicsSettings = Int32(data, at, nameof(DATA.GraphicsSettings)),
                SoundSettings = Int32(data, at, nameof(DATA.SoundSettings)),
                MusicSettings = Int32(data, at, nameof(DATA.MusicSettings)),
                VFXEffects = Boolean(data, at, nameof(DATA.VFXEffects)),
                Haptic = Boolean(data, at, nameof(DATA.Haptic)),
                IsLoggedIn = Boolean(data, at, nameof(DATA.IsLoggedIn)),
                ColorWheelBought = Boolean(data, at, nameof(DATA.ColorWheelBought)),
                CurrentCar = Int32(data, at, nameof(DATA.CurrentCar)),
                LevelIndex = Int32(data, at, nameof(DATA.LevelIndex)),
                UserName = String(data, at, nameof(DATA.UserName)),
                UnlockedCars = ListOfInt32(data, at, nameof(DATA.UnlockedCars)),
                CarRimsUnlocked = GameDictionary(data, at, nameof(DATA.CarRimsUnlocked)),
                CurrentCarRim = Map(data, at, nameof(DATA.CurrentCarRim), Int32Name, (p, a) => Int32(p, a, "value")),
                CarBodyKit = GameDictionary(data, at, nameof(DATA.CarBodyKit)),
                CurrentBodyKit = Map(data, at, nameof(DATA.CurrentBodyKit), Int32Name, (p, a) => Int32(p, a, "value")),
                CarsColorUnlocked = GameDictionary(data, at, nameof(DATA.CarsColorUnlocked)),
                CurrentCarColor = Map(data, at, nameof(DATA.CurrentCarColor), StringName, (p, a) => String(p, a, "value")),
                CarsDecalsUnlocked = GameDictionary(data, at, nameof(DATA.CarsDecalsUnlocked)),
            };
        }

        /// <summary>
        /// Unwraps three layers: the game's Dictionary object, the runtime list in its _data
        /// member, and that list's backing array, whose elements are the DictItem records.
        /// </summary>
        Dictionary GameDictionary(ClassRecord owner, string at, string member)
        {
            string path = $"{at}.{member}";
            var dict = Class(owner, at, member, DictionaryClass);
            var list = Class(dict, path, "_data", null);
            // Class was given no name because a constructed generic cannot pass IsNamed; the
            // definition and the argument are compared here instead.
            if (!IsGeneric(list.TypeName, ListDefinition, DictItemClass))
                throw Wrong(path + "._data", $"a list of {DictItemClass}", list);
            var items = Items(list, path + "._data", out int size);
            // The order matters: GetElementType makes sense only once IsSZArray has shown that the
            // type is an array.
            if (items is not SZArrayRecord<SerializationRecord> records
                || !items.TypeName.IsSZArray || !IsNamed(items.TypeName.GetElementType(), DictItemClass))
                throw Wrong(path + "._data._items", $"an array of {DictItemClass}", items);

            var elements = records.GetArray(allowNulls: true);
            // Uses the array's length, not the element count, as capacity. The writer stores the
            // whole backing array, so the spare room survives loading and saving.
            var result = new Dictionary { _data = new List<DictItem>(elements.Length) };
            // Only the first size slots are elements; the rest are unused capacity and usually
            // null. With _size 5 and an array of 8, slots 0 to 4 must be DictItem records and
            // slots 5 to 7 are not looked at.
            for (int i = 0; i < size; i++)
            {
                string itemPath = $"{path}[{i}]";
                if (elements[i] is not ClassRecord item || !IsNamed(item.TypeName, DictItemClass))
                    throw Wrong(itemPath, DictItemClass, elements[i]);
                Visit(item);
                result._data.Add(new DictItem(Int32(item, itemPath, "key"), ListOfInt32(item, itemPath, "value")));
            }
            return result;
        }

        /// <summary>
        /// Serves both the profile's own list and the value of each DictItem. The list's _version
        /// member is not read, so its value in the file has no effect.
        /// </summary>
        List<int> ListOfInt32(ClassRecord owner, string at, string member)
        {
            string path = $"{at}.{member}";
            var list = Class(owner, at, member, null);
            if (!IsGeneric(list.TypeName, ListDefinition, Int32Name)) throw Wrong(path, "a list of System.Int32", list);
            var items = Items(list, path, out int size);
            if (items is not SZArrayRecord<int> ints) throw Wrong(path + "._items", "an array of System.Int32", items);
            // The array includes unused capacity, so only the first size values are copied, while
            // the full length becomes the new list's capacity.
            var values = ints.GetArray();
            var result = new List<int>(values.Length);
            for (int i = 0; i < size; i++) result.Add(values[i]);
            return result;
        }

        /// <summary>The backing array of a runtime list, with its element count checked against it.</summary>
        ArrayRecord Items(ClassRecord list, string path, out int size)
        {
            Require(list, path, "_items");
            ArrayRecord? items;
            try { items = list.GetArrayRecord("_items"); }
            catch (InvalidOperationException) { throw new SaveFileException($"{path}._items is not an array."); }
            if (items is null) throw new SaveFileException($"{path}._items is null.");
            if (items.Rank != 1) throw new SaveFileException($"{path}._items is not a one-dimensional array.");
            int length = items.Lengths[0];
            if (length > 0) Visit(items); // every empty list of the runtime shares one empty array
            if (length > MaxElements)
                throw new SaveFileException($"{path} has room for {length} elements, more than the {MaxElements} allowed.");
            size = Int32(list, path, "_size");
            // A _size equal to the length is a full list. For an array of 4, sizes 0 to 4 pass; -1
            // and 5 are refused, which keeps the callers' loops inside the array.
            if (size < 0 || size > length)
                throw new SaveFileException($"{path} claims {size} elements in an array of {length}.");
            return items;
        }

        /// <summary>
        /// Reads a runtime dictionary with int keys. The caller supplies both the expected value
        /// type name and the function that reads a value from a pair record, and the two must
        /// agree. The map's Version and Comparer members are ignored, so the result uses the
        /// default comparer.
        /// </summary>
        Dictionary<int, T> Map<T>(ClassRecord owner, string at, string member, string valueType, Func<ClassRecord, string, T> value)
        {
            string path = $"{at}.{member}";
            var map = Class(owner, at, member, null);
            if (!IsGeneric(map.TypeName, MapDefinition, Int32Name, valueType))
                throw Wrong(path, $"a map of System.Int32 to {valueType}", map);

            // A map that never held an entry is written without its pair array.
            if (!map.HasMember("KeyValuePairs"))
            {
                // The missing array is accepted only together with a HashSize of 0. Any other
                // number means that the map had buckets and its pairs are lost, which must not
                // load as an empty map.
                if (Int32(map, path, "HashSize") != 0) throw new SaveFileException($"{path} has no member KeyValuePairs.");
                return new Dictionary<int, T>();
            }
            ArrayRecord? pairs;
            try { pairs = map.GetArrayRecord("KeyValuePairs"); }
            catch (InvalidOperationException) { throw new SaveFileException($"{path}.KeyValuePairs is not an array."); }
            // A null array fails the first test too and is reported as null by Describe.
            if (pairs is not SZArrayRecord<SerializationRecord> records || !pairs.TypeName.IsSZArray
                || !IsGeneric(pairs.TypeName.GetElementType(), PairDefinition, Int32Name, valueType))
                throw Wrong(path + ".KeyValuePairs", $"an array of key/value pairs of System.Int32 and {valueType}", pairs);
            Visit(pairs);
            // Checked before GetArray, because a run of nulls takes a few bytes in the file but
            // would expand to its full length in memory.
            if (records.Length > MaxElements)
                throw new SaveFileException($"{path} holds {records.Length} pairs, more than the {MaxElements} allowed.");

            var elements = records.GetArray(allowNulls: true);
            var result = new Dictionary<int, T>(elements.Length);
            for (int i = 0; i < elements.Length; i++)
            {
                string pairPath = $"{path}[{i}]";
                if (elements[i] is not ClassRecord pair
                    || !IsGeneric(pair.TypeName, PairDefinition, Int32Name, valueType))
                    throw Wrong(pairPath, "a key/value pair", elements[i]);
                Visit(pair);
                int key = Int32(pair, pairPath, "key");
                // A real map cannot hold a key twice, so a repeat is an error and neither value
                // wins silently.
                if (!result.TryAdd(key, value(pair, pairPath)))
                    throw new SaveFileException($"{path} holds the key {key} twice.");
            }
            return result;
        }

        /// <summary>A non-null class member; <paramref name="className"/> null leaves the name to the caller.</summary>
        ClassRecord Class(ClassRecord owner, string at, string member, string? className)
        {
            // Presence, kind, null and name are tested one after another so that each failure has
            // its own message. The record is marked as used only after it has passed.
            Require(owner, at, member);
            ClassRecord? record;
            try { record = owner.GetClassRecord(member); }
            catch (InvalidOperationException) { throw new SaveFileException($"{at}.{member} is not an object."); }
            if (record is null) throw new SaveFileException($"{at}.{member} is null.");
            if (className != null && !IsNamed(record.TypeName, className)) throw Wrong($"{at}.{member}", className, record);
            Visit(record);
            return record;
        }

        /// <summary>
        /// Called for the root, the class members, the pair and DictItem records and the non-empty
        /// arrays. Strings do not pass through here, so one string may be used in several places,
        /// as the writer does when it meets the same instance again.
        /// </summary>
        void Visit(SerializationRecord record)
        {
            if (!_seen.Add(record.Id))
                throw new SaveFileException($"The save file uses {Describe(record)} twice (a shared or cyclic reference).");
        }

        static int Int32(ClassRecord owner, string at, string member)
        {
            Require(owner, at, member);
            try { return owner.GetInt32(member); }
            catch (InvalidOperationException) { throw new SaveFileException($"{at}.{member} is not an Int32."); }
        }

        static bool Boolean(ClassRecord owner, string at, string member)
        {
            Require(owner, at, member);
            try { return owner.GetBoolean(member); }
            catch (InvalidOperationException) { throw new SaveFileException($"{at}.{member} is not a Boolean."); }
        }

        /// <summary>
        /// A null string is refused while an empty one is accepted.
        /// </summary>
        static string String(ClassRecord owner, string at, string member)
        {
            Require(owner, at, member);
            string? value;
            try { value = owner.GetString(member); }
            catch (InvalidOperationException) { throw new SaveFileException($"{at}.{member} is not a string."); }
            return value ?? throw new SaveFileException($"{at}.{member} is null.");
        }

        /// <summary>
        /// Separates a missing member from one with the wrong type, which the getters report as
        /// InvalidOperationException.
        /// </summary>
        static void Require(ClassRecord owner, string at, string member)
        {
            if (!owner.HasMember(member)) throw new SaveFileException($"{at} has no member {member}.");
        }

        static SaveFileException Wrong(string path, string expected, SerializationRecord? found) =>
            new($"{path} should be {expected} but is {Describe(found)}.");
    }

    static string Describe(SerializationRecord? record) => record switch
    {
        null => "null",
        ClassRecord c => $"a {Shorten(c.TypeName.FullName)} record",
        ArrayRecord a => $"an array {Shorten(a.TypeName.FullName)}",
        _ => $"a {record.RecordType} record",
    };

    /// <summary>
    /// Type names come from the file and can be very long; the cut keeps error messages readable.
    /// </summary>
    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>
    /// Matches a plain class only: arrays, pointers, references and constructed generics are
    /// refused. The comparison is exact and case-sensitive, and FullName leaves out the library.
    /// </summary>
    static bool IsNamed(TypeName type, string fullName) =>
        !type.IsArray && !type.IsConstructedGenericType && !type.IsPointer && !type.IsByRef && type.FullName == fullName;

    /// <summary>A constructed generic whose definition and arguments have these names, whatever their libraries.</summary>
    static bool IsGeneric(TypeName type, string definition, params string[] arguments)
    {
        // The arguments go through IsNamed and so must be plain types themselves. A list of
        // System.Int32 matches whichever library the file names for Int32; a list of lists does
        // not.
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != definition) return false;
        var args = type.GetGenericArguments();
        if (args.Length != arguments.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!IsNamed(args[i], arguments[i])) return false;
        return true;
    }
}
