/*
 * Checks a profile for nulls and then encodes it as one stream of binary records. The Encoder
 * writes the header, the library and the root, and puts each object it refers to in a queue;
 * taking objects from the queue writes them and may add more, until it is empty. Layout objects
 * describe the members of each class, and the code that writes the values must follow the same
 * order, since values carry no names. Ids, the queue and the known class metadata are state of one
 * Encoder, so each write uses a new one. Internals supplies the private counters and arrays of the
 * runtime collections.
 */
using System.Runtime.CompilerServices;
using static Plugins.Scripts.SaveFileFormat;

namespace Plugins.Scripts;

/// <summary>
/// Writes a <see cref="DATA"/> in the remoting binary format exactly as the standard serialiser lays it out:
/// objects breadth-first, one id counter for objects, strings and the library, repeated classes as
/// class-with-id records, runs of nulls folded, key/value pairs inline, and the collections' capacity and
/// version counters as the runtime holds them. Old readers of the format load these files unchanged.
/// </summary>
public static class SaveFileWriter
{
    /// <summary>The library name our files give the game's records.</summary>
    public const string Library = GameLibrary;

    /// <summary>
    /// Encodes fully in memory, so a refused profile yields an exception and no bytes. The size
    /// given is only a starting capacity; the buffer grows when needed.
    /// </summary>
    public static byte[] ToBytes(DATA data, string library = Library)
    {
        var buffer = new MemoryStream(16 * 1024);
        Write(buffer, data, library);
        return buffer.ToArray();
    }

    /// <summary>Writes one object graph; throws <see cref="SaveFileException"/> for a profile our reader would refuse.</summary>
    public static void Write(Stream stream, DATA data, string library = Library)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(library);
        // Runs before the first byte is written, so a profile with a null leaves the caller's
        // stream untouched. The stream also stays open afterwards.
        Validate(data);
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        new Encoder(writer, library).Run(data);
    }

    /// <summary>Refuses nulls up front, so a save never produces a file that cannot be loaded back.</summary>
    static void Validate(DATA d)
    {
        // Checks the same members that the reader refuses as null and stops at the first one,
        // naming it in the message. An empty name, list or map is allowed.
        if (d.UserName is null) throw Null(nameof(DATA.UserName));
        if (d.UnlockedCars is null) throw Null(nameof(DATA.UnlockedCars));
        CheckPairs(d.CarRimsUnlocked, nameof(DATA.CarRimsUnlocked));
        CheckPairs(d.CarBodyKit, nameof(DATA.CarBodyKit));
        CheckPairs(d.CarsColorUnlocked, nameof(DATA.CarsColorUnlocked));
        CheckPairs(d.CarsDecalsUnlocked, nameof(DATA.CarsDecalsUnlocked));
        if (d.CurrentCarRim is null) throw Null(nameof(DATA.CurrentCarRim));
        if (d.CurrentBodyKit is null) throw Null(nameof(DATA.CurrentBodyKit));
        if (d.CurrentCarColor is null) throw Null(nameof(DATA.CurrentCarColor));
        foreach (var pair in d.CurrentCarColor)
            if (pair.Value is null) throw Null($"{nameof(DATA.CurrentCarColor)}[{pair.Key}]");

        // Goes from the outside in, because each test needs the object that the one before found
        // not to be null. Only counted elements are checked; the null slots of spare capacity are
        // normal and are written as such.
        static void CheckPairs(Dictionary? dict, string name)
        {
            if (dict is null) throw Null(name);
            if (dict._data is null) throw Null(name + "._data");
            for (int i = 0; i < dict._data.Count; i++)
            {
                if (dict._data[i] is null) throw Null($"{name}._data[{i}]");
                if (dict._data[i].value is null) throw Null($"{name}._data[{i}].value");
            }
        }
    }

    static SaveFileException Null(string member) => new($"Cannot save the profile: DATA.{member} is null.");

    // Record types of the format.
    const byte ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11,
        BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15;

    // Member type kinds and primitive codes.
    const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeClass = 4, TypePrimitiveArray = 7;
    const byte PrimBoolean = 1, PrimInt32 = 8;

    /// <summary>
    /// Primitive matters only for primitive members and primitive arrays, ClassName only for the
    /// two class kinds; ClassHeader relies on it being set there. A string member needs neither.
    /// </summary>
    readonly record struct Member(string Name, byte Type, byte Primitive = 0, string? ClassName = null);

    /// <summary>The metadata of one class record. Identity decides metadata reuse, as it does for the standard serialiser.</summary>
    sealed class Layout(string name, bool system, params Member[] members)
    {
        public readonly string Name = name;
        public readonly bool System = system;
        public readonly Member[] Members = members;
    }

    /// <summary>
    /// These helpers keep the member kind and its extra data together, so that a layout cannot name
    /// a class kind without a class.
    /// </summary>
    static Member Int(string name) => new(name, TypePrimitive, PrimInt32);
    static Member Bool(string name) => new(name, TypePrimitive, PrimBoolean);
    static Member Str(string name) => new(name, TypeString);
    static Member Sys(string name, string className) => new(name, TypeSystemClass, ClassName: className);
    static Member Game(string name, string className) => new(name, TypeClass, ClassName: className);

    /// <summary>
    /// The order of members here is the order in which Object must write the values. A change in
    /// one place without the other shifts every value that follows.
    /// </summary>
    static readonly Layout ListOfInt32Layout = new(ListOfInt32, true,
        new Member("_items", TypePrimitiveArray, PrimInt32), Int("_size"), Int("_version"));
    static readonly Layout DictItemLayout = new(DictItemClass, false, Int("key"), Sys("value", ListOfInt32));
    static readonly Layout ComparerLayout = new(Int32Comparer, true);
    /// <summary>
    /// The filled and the empty variant share a class name but differ in members. They are separate
    /// objects so that ClassHeader can tell them apart.
    /// </summary>
    static readonly Layout MapInt32Layout = MapLayout(MapOfInt32Int32, PairOfInt32Int32, withPairs: true);
    static readonly Layout EmptyMapInt32Layout = MapLayout(MapOfInt32Int32, PairOfInt32Int32, withPairs: false);
    static readonly Layout MapStringLayout = MapLayout(MapOfInt32String, PairOfInt32String, withPairs: true);
    static readonly Layout EmptyMapStringLayout = MapLayout(MapOfInt32String, PairOfInt32String, withPairs: false);
    static readonly Layout PairInt32Layout = new(PairOfInt32Int32, true, Int("key"), Int("value"));
    static readonly Layout PairStringLayout = new(PairOfInt32String, true, Int("key"), Str("value"));
    /// <summary>
    /// These names must equal the DATA member names that the reader looks up, and their order must
    /// equal the order of the writes in Encoder.Run.
    /// </summary>
    static readonly Layout DataLayout = new(DataClass, false,
        Int("Coins"), Int("Gems"), Int("GraphicsSettings"), Int("SoundSettings"), Int("MusicSettings"),
        Bool("VFXEffects"), Bool("Haptic"), Bool("IsLoggedIn"), Bool("ColorWheelBought"),
        Int("CurrentCar"), Int("LevelIndex"), Str("UserName"),
        Sys("UnlockedCars", ListOfInt32),
        Game("CarRimsUnlocked", DictionaryClass), Sys("CurrentCarRim", MapOfInt32Int32),
        Game("CarBodyKit", DictionaryClass), Sys("CurrentBodyKit", MapOfInt32Int32),
        Game("CarsColorUnlocked", DictionaryClass), Sys("CurrentCarColor", MapOfInt32String),
        Game("CarsDecalsUnlocked", DictionaryClass));

    // A map that never held an entry has no bucket array, and then the runtime leaves the pairs out.
    static Layout MapLayout(string name, string pairName, bool withPairs) => withPairs
        ? new(name, true, Int("Version"), Sys("Comparer", Int32Comparer), Int("HashSize"), Sys("KeyValuePairs", pairName + "[]"))
        : new(name, true, Int("Version"), Sys("Comparer", Int32Comparer), Int("HashSize"));

    /// <summary>
    /// Tells Object how to cast and write a queued object. The object's type alone would not do,
    /// because a map is queued twice: once as the map and once as the source of its pair array.
    /// </summary>
    enum Kind : byte { ListOfInt32, Int32Items, GameDictionary, ListOfDictItem, DictItemItems, DictItem, MapInt32, MapString, Comparer, PairsInt32, PairsString }

    sealed class Encoder(BinaryWriter w, string library)
    {
        /// <summary>
        /// These two layouts depend on the library name and so belong to the Encoder. They are
        /// created once per run because ClassHeader recognises a repeated class by the identity of
        /// its layout.
        /// </summary>
        readonly Layout _gameDictionary = new(DictionaryClass, false, Sys("_data", ListOfDictItem(library)));
        readonly Layout _listOfDictItem = new(ListOfDictItem(library), true,
            Game("_items", DictItemClass + "[]"), Int("_size"), Int("_version"));

        /// <summary>
        /// Compares by reference, not by content: two lists with equal numbers are two objects in
        /// the file, and one list used twice is one object.
        /// </summary>
        readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// First in, first out, which gives the breadth-first order: all objects the root refers to
        /// are written before anything they refer to.
        /// </summary>
        readonly Queue<(object Obj, Kind Kind, int Id)> _pending = new();
        /// <summary>
        /// For each class name, the layout last written in full and the id of the record that holds
        /// it.
        /// </summary>
        readonly Dictionary<string, (int Id, Layout Layout)> _metadata = new();
        int _nextId = 1;
        int _libraryId;

        public void Run(DATA d)
        {
            w.Write((byte)0); // stream header: root id, header id, version 1.0
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // The root must take the first id, 1, because the header above has already named 1 as
            // the root. The library then gets 2.
            int rootId = _nextId++;
            _libraryId = _nextId++;
            w.Write(BinaryLibrary);
            w.Write(_libraryId);
            w.Write(library);

            // The writes from here on follow DataLayout member by member. If all objects are
            // distinct, UserName takes id 3, UnlockedCars 4 and so on to CarsDecalsUnlocked with
            // 11, and the backing array of UnlockedCars, written next, gets 12.
            ClassHeader(rootId, DataLayout);
            w.Write(d.Coins);
            w.Write(d.Gems);
            w.Write(d.GraphicsSettings);
            w.Write(d.SoundSettings);
            w.Write(d.MusicSettings);
            w.Write(d.VFXEffects);
            w.Write(d.Haptic);
            w.Write(d.IsLoggedIn);
            w.Write(d.ColorWheelBought);
            w.Write(d.CurrentCar);
            w.Write(d.LevelIndex);
            String(d.UserName);
            Ref(d.UnlockedCars, Kind.ListOfInt32);
            Ref(d.CarRimsUnlocked, Kind.GameDictionary);
            Ref(d.CurrentCarRim, Kind.MapInt32);
            Ref(d.CarBodyKit, Kind.GameDictionary);
            Ref(d.CurrentBodyKit, Kind.MapInt32);
            Ref(d.CarsColorUnlocked, Kind.GameDictionary);
            Ref(d.CurrentCarColor, Kind.MapString);
            Ref(d.CarsDecalsUnlocked, Kind.GameDictionary);

            // Object may add to the queue while it is being emptied. The loop still ends, because
            // Ref queues an object only the first time it is seen and Fresh is called only for the
            // contents of a list or map being written.
            while (_pending.TryDequeue(out var next))
                Object(next.Obj, next.Kind, next.Id);
            w.Write(MessageEnd);
            w.Flush();
        }

        /// <summary>
        /// Writes one queued record under the id that was promised when the reference to it was
        /// written. Nested objects appear only as references, while pairs and strings are written
        /// in place.
        /// </summary>
        void Object(object obj, Kind kind, int id)
        {
            switch (kind)
            {
                case Kind.ListOfInt32:
                {
                    var list = (List<int>)obj;
                    ClassHeader(id, ListOfInt32Layout);
                    // Writes only the reference to the backing array; its numbers follow later as
                    // a record of their own. Count and version come next, as the layout lists
                    // them.
                    Items(list, Kind.Int32Items);
                    w.Write(list.Count);
                    w.Write(Internals.Version(list));
                    break;
                }
                case Kind.Int32Items:
                {
                    var items = (int[])obj;
                    w.Write(ArraySinglePrimitive);
                    w.Write(id);
                    // The length of the whole backing array, unused capacity included. A list of 3
                    // numbers with room for 4 writes 4 values here and a _size of 3 in its own
                    // record, which the reader uses to cut off the rest.
                    w.Write(items.Length);
                    w.Write(PrimInt32);
                    foreach (int v in items) w.Write(v);
                    break;
                }
                case Kind.GameDictionary:
                    ClassHeader(id, _gameDictionary);
                    Ref(((Dictionary)obj)._data, Kind.ListOfDictItem);
                    break;
                case Kind.ListOfDictItem:
                {
                    var list = (List<DictItem>)obj;
                    ClassHeader(id, _listOfDictItem);
                    Items(list, Kind.DictItemItems);
                    w.Write(list.Count);
                    w.Write(Internals.Version(list));
                    break;
                }
                case Kind.DictItemItems:
                {
                    var items = (DictItem?[])obj;
                    ArrayHeader(id, items.Length, TypeClass, DictItemClass);
                    int nulls = 0;
                    foreach (var item in items)
                    {
                        // Nulls are only counted here and written as one run before the next item.
                        // With 5 items and room for 8, the array holds 5 references followed by a
                        // single record for 3 nulls.
                        if (item is null) { nulls++; continue; }
                        Nulls(ref nulls);
                        Ref(item, Kind.DictItem);
                    }
                    // Spare capacity lies at the end, so this call writes the usual run; without
                    // it the array would hold fewer elements than its header promises.
                    Nulls(ref nulls);
                    break;
                }
                case Kind.DictItem:
                {
                    var item = (DictItem)obj;
                    ClassHeader(id, DictItemLayout);
                    w.Write(item.key);
                    Ref(item.value, Kind.ListOfInt32);
                    break;
                }
                case Kind.MapInt32:
                {
                    var map = (Dictionary<int, int>)obj;
                    int hashSize = map.EnsureCapacity(0); // the bucket count; asks for nothing, changes nothing
                    // The bucket count decides, not the number of entries. A map that was filled
                    // and then emptied still has buckets, so it uses the full layout and writes a
                    // pair array of length 0.
                    ClassHeader(id, hashSize == 0 ? EmptyMapInt32Layout : MapInt32Layout);
                    w.Write(Internals.Version(map));
                    // Maps with the default comparer share one comparer object, so the first map
                    // queues it and later ones refer to the same id. Its record has no members and
                    // consists of the class header alone.
                    Ref(map.Comparer, Kind.Comparer);
                    w.Write(hashSize);
                    // Queues the map itself a second time, now as the source of its pairs. Ref
                    // would not work here: it would find the map's own id and never queue the
                    // array.
                    if (hashSize != 0) Fresh(map, Kind.PairsInt32);
                    break;
                }
                case Kind.MapString:
                {
                    var map = (Dictionary<int, string>)obj;
                    int hashSize = map.EnsureCapacity(0);
                    ClassHeader(id, hashSize == 0 ? EmptyMapStringLayout : MapStringLayout);
                    w.Write(Internals.Version(map));
                    Ref(map.Comparer, Kind.Comparer);
                    w.Write(hashSize);
                    if (hashSize != 0) Fresh(map, Kind.PairsString);
                    break;
                }
                case Kind.Comparer:
                    ClassHeader(id, ComparerLayout);
                    break;
                case Kind.PairsInt32:
                {
                    var map = (Dictionary<int, int>)obj;
                    ArrayHeader(id, map.Count, TypeSystemClass, PairOfInt32Int32);
                    foreach (var pair in map)
                    {
                        // The increment takes effect after the value is read and the minus applies
                        // to that value: with the counter at 20, the pair gets id -20 and the
                        // counter moves to 21. The number is spent as for any other object.
                        ClassHeader(-_nextId++, PairInt32Layout); // value types get negative ids
                        w.Write(pair.Key);
                        w.Write(pair.Value);
                    }
                    break;
                }
                case Kind.PairsString:
                {
                    var map = (Dictionary<int, string>)obj;
                    ArrayHeader(id, map.Count, TypeSystemClass, PairOfInt32String);
                    foreach (var pair in map)
                    {
                        ClassHeader(-_nextId++, PairStringLayout);
                        w.Write(pair.Key);
                        String(pair.Value);
                    }
                    break;
                }
            }
        }

        /// <summary>The list's backing array, shared where the runtime shares it (every empty list has the same one).</summary>
        void Items<T>(List<T> list, Kind kind)
        {
            // The real array can be recognised when another list shares it, so it goes through
            // Ref. A copy is a new object each time and cannot be met again, so Fresh is enough.
            if (Internals.Available) Ref(Internals.Items(list), kind);
            else Fresh(Internals.CopyItems(list), kind);
        }

        void ClassHeader(int id, Layout layout)
        {
            // A repeated class is written as its own id plus the id of the earlier record with the
            // metadata. The layout must match as well as the name: after an empty map, a filled
            // one of the same class has one member more and needs its metadata in full.
            if (_metadata.TryGetValue(layout.Name, out var known) && ReferenceEquals(known.Layout, layout))
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(known.Id);
                return;
            }
            // Replaces an earlier entry of the same name, so later records refer to the latest
            // full metadata. An empty, a filled and an empty map in turn write full metadata three
            // times.
            _metadata[layout.Name] = (id, layout);
            w.Write(layout.System ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(layout.Name);
            w.Write(layout.Members.Length);
            foreach (var m in layout.Members) w.Write(m.Name);
            foreach (var m in layout.Members) w.Write(m.Type);
            // Names, kinds and extra data are three separate passes because the format stores them
            // as three blocks, not member by member. String members add nothing to the third.
            foreach (var m in layout.Members)
            {
                switch (m.Type)
                {
                    case TypePrimitive or TypePrimitiveArray: w.Write(m.Primitive); break;
                    case TypeSystemClass: w.Write(m.ClassName!); break;
                    case TypeClass: w.Write(m.ClassName!); w.Write(_libraryId); break;
                }
            }
            // Game classes end with the id of their library; the record type for system classes
            // has no such field.
            if (!layout.System) w.Write(_libraryId);
        }

        void ArrayHeader(int id, int length, byte elementType, string elementClass)
        {
            w.Write(BinaryArray);
            w.Write(id);
            w.Write((byte)0); // single-dimensional
            w.Write(1);
            w.Write(length);
            w.Write(elementType);
            w.Write(elementClass);
            // An element type from the game needs its library id, just as a member of that kind
            // does in ClassHeader.
            if (elementType == TypeClass) w.Write(_libraryId);
        }

        /// <summary>
        /// Picks the shortest record for the run: one null has its own record type, 2 to 255 fit in
        /// a single count byte, and 256 or more need a full integer. Resets the counter, so that
        /// the caller can start the next run; zero writes nothing.
        /// </summary>
        void Nulls(ref int count)
        {
            if (count == 0) return;
            if (count == 1) w.Write(ObjectNull);
            else if (count < 256) { w.Write(ObjectNullMultiple256); w.Write((byte)count); }
            else { w.Write(ObjectNullMultiple); w.Write(count); }
            count = 0;
        }

        /// <summary>
        /// Strings are written in place at first use and as a reference afterwards, so they never
        /// enter the queue. Only the same instance counts as a repeat; an equal string held in
        /// another object is written again under a new id.
        /// </summary>
        void String(string s)
        {
            if (_ids.TryGetValue(s, out int id))
            {
                w.Write(MemberReference);
                w.Write(id);
                return;
            }
            id = _nextId++;
            _ids.Add(s, id);
            w.Write(BinaryObjectString);
            w.Write(id);
            w.Write(s);
        }

        /// <summary>
        /// A reference to an object written later; the same object always gets the same id. Meeting an object
        /// again still spends an id in the standard serialiser (strings excepted), so the ids after it shift.
        /// </summary>
        void Ref(object obj, Kind kind)
        {
            // For example, with the counter at 20, meeting an object that has id 15 writes 15 and
            // moves the counter to 21, so the next new object gets 21.
            if (_ids.TryGetValue(obj, out int id)) _nextId++;
            else
            {
                id = _nextId++;
                _ids.Add(obj, id);
                _pending.Enqueue((obj, kind, id));
            }
            w.Write(MemberReference);
            w.Write(id);
        }

        /// <summary>A reference to an object that exists only in the stream (the pair array of a map).</summary>
        void Fresh(object obj, Kind kind)
        {
            // Leaves no entry in _ids, so nothing else can refer to this id later.
            int id = _nextId++;
            _pending.Enqueue((obj, kind, id));
            w.Write(MemberReference);
            w.Write(id);
        }
    }

    /// <summary>
    /// The runtime collections' version counters and backing arrays, which the standard serialiser writes.
    /// Without them the file is still valid, only not byte-equal to the standard serialiser's.
    /// </summary>
    static class Internals
    {
        /// <summary>
        /// Determined once, when the class is first used, and then fixed for the whole process.
        /// </summary>
        public static readonly bool Available = Probe();

        static bool Probe()
        {
            try
            {
                // Tries each accessor with the element types the Encoder uses, on collections that
                // hold an entry. It calls ListFields and MapFields directly because Available has
                // no value yet while this runs.
                var list = new List<int> { 1 };
                var items = new List<DictItem> { new() };
                var map = new Dictionary<int, int> { [1] = 1 };
                var colours = new Dictionary<int, string> { [1] = "" };
                return ListFields<int>.Items(list).Length >= 1 && ListFields<int>.Version(list) >= 0
                    && ListFields<DictItem>.Items(items).Length >= 1 && ListFields<DictItem>.Version(items) >= 0
                    && MapFields<int>.Version(map) >= 0 && MapFields<string>.Version(colours) >= 0;
            }
            catch (MissingMemberException) { return false; }
        }

        /// <summary>
        /// Returns the list's live array and not a copy, so callers must only read it.
        /// </summary>
        public static T[] Items<T>(List<T> list) => ListFields<T>.Items(list);

        public static T[] CopyItems<T>(List<T> list)
        {
            // Sized by capacity, not count, so that the copy has the same unused tail, zeros or
            // nulls, as the real array.
            var copy = new T[list.Capacity];
            list.CopyTo(copy);
            return copy;
        }

        /// <summary>
        /// Without access to the counter, the count stands in for it. Loading is not affected,
        /// since the reader ignores this member.
        /// </summary>
        public static int Version<T>(List<T> list) => Available ? ListFields<T>.Version(list) : list.Count;
        public static int Version<T>(Dictionary<int, T> map) => Available ? MapFields<T>.Version(map) : map.Count;

        static class ListFields<T>
        {
            /// <summary>
            /// Binds to the private field by its exact name. If the runtime has no such field, the
            /// call throws a MissingFieldException, which Probe catches through its base class.
            /// </summary>
            [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
            public static extern ref T[] Items(List<T> list);

            [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
            public static extern ref int Version(List<T> list);
        }

        static class MapFields<T>
        {
            [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
            public static extern ref int Version(Dictionary<int, T> map);
        }
    }
}
