/*
 * Feeds damaged and oddly shaped save files to SaveFileReader and requires a SaveFileException for
 * what it cannot read. Most inputs start from Good, a default profile written by the game's
 * writer, which is cut, patched or spliced at offsets found by searching for known byte patterns.
 * Others are object graphs written by the standard serialiser, with a binder that renames types so
 * they pose as profile records. Cases pairs each input with words its message must contain, and
 * Fails runs the read under a time limit.
 */
extern alias mirror;
using System.Text;
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;
using M = mirror::Plugins.Scripts;

namespace Game.Tests.Profile;

/// <summary>A save file is untrusted input: every damaged or hostile file is a clean failure, never a crash or a hang.</summary>
public class SaveFileBrokenFileTests
{
    /// <summary>
    /// Shared by all tests in the class, so helpers copy it before changing a byte. Its layout
    /// follows from the defaults, and the fixed ids in the search patterns, such as 12, depend on
    /// that.
    /// </summary>
    static readonly byte[] Good = SaveFileWriter.ToBytes(new DATA());
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20); // a hang guard, not a speed target

    /// <summary>
    /// The read runs on a pool thread so that WaitAsync can give up on it. A hang then surfaces as
    /// a TimeoutException, which ThrowsAsync rejects because it wants exactly SaveFileException.
    /// </summary>
    static Task<SaveFileException> Fails(byte[] bytes) =>
        Assert.ThrowsAsync<SaveFileException>(() => Task.Run(() => SaveFileReader.Read(bytes)).WaitAsync(Bound));

    /// <summary>Each case: how the bytes are made and words the failure message must contain.</summary>
    static readonly Dictionary<string, (Func<byte[]> Bytes, string Reason)> Cases = new()
    {
        ["empty"] = (() => Array.Empty<byte>(), "empty"),
        ["header only"] = (() => Good[..17], "damaged"),
        ["cut in the library record"] = (() => Good[..40], "damaged"),
        ["cut in the root class"] = (() => Good[..300], "damaged"),
        ["cut in half"] = (() => Good[..(Good.Length / 2)], "damaged"),
        ["last byte missing"] = (() => Good[..^1], "damaged"),
        ["not the format"] = (() => Encoding.UTF8.GetBytes("{\"Coins\": 65000}"), "header"),
        ["array length of int.MaxValue"] = (() => PatchInt32(Good, UnlockedCarsItems(Good) + 5, int.MaxValue), "damaged"),
        ["pair array length of int.MaxValue"] = (() => PatchInt32(Good, FirstPairArrayLength(Good), int.MaxValue), "damaged"),
        ["string length of int.MaxValue"] = (() => Splice(Good, GuestLength(Good), 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x07]), "damaged"),
        ["member count of int.MaxValue"] = (() => PatchInt32(Good, DataMemberCount(Good), int.MaxValue), "damaged"),
        ["list size beyond its array"] = (() => PatchInt32(Good, UnlockedCarsSize(Good), 5), "claims 5 elements"),
        ["negative list size"] = (() => PatchInt32(Good, UnlockedCarsSize(Good), -1), "claims -1 elements"),
        ["pair value points at its own list"] = (() => PatchInt32(Good, FirstItemValueRef(Good), 13), "cyclic"),
        ["pair value points at the root"] = (() => PatchInt32(Good, FirstItemValueRef(Good), 1), "cyclic"),
        ["reference to a record that does not exist"] = (() => PatchInt32(Good, FirstItemValueRef(Good), 99999), "Invalid member reference"),
        ["larger than the limit"] = (() => Good.Concat(new byte[SaveFileReader.MaxFileBytes]).ToArray(), "larger than"),
        ["a list as the root"] = (() => Serialize(new M.Dictionary()), "not a profile"),
        ["a string as the root"] = (() => Serialize("Plugins.Scripts.DATA"), "not a profile"),
        ["wrong member type"] = (() => Serialize(new CoinsAsText(), RenameTo(typeof(CoinsAsText), "Plugins.Scripts.DATA")), "DATA.Coins is not an Int32"),
        ["missing members"] = (() => Serialize(new CoinsOnly(), RenameTo(typeof(CoinsOnly), "Plugins.Scripts.DATA")), "DATA has no member Gems"),
        ["unexpected class in a pair list"] = (() => Serialize(MirrorProfile("full"), RenameTo(typeof(M.DictItem), "Plugins.Scripts.Intruder")), "should be an array of Plugins.Scripts.DictItem"),
        ["two fields sharing one pair list"] = (() => Serialize(SharedPairs()), "twice"),
        ["two pairs sharing one int list"] = (() => Serialize(SharedItemList()), "twice"),
        ["a chain of 150000 records"] = (() => Serialize(Chain(150_000), RenameTo(typeof(Link), "Plugins.Scripts.DATA")), "records"),
        ["a chain of 50000 records"] = (() => Serialize(Chain(50_000), RenameTo(typeof(Link), "Plugins.Scripts.DATA")), "no member Gems"),
    };

    // Only the names go to the test runner: it would otherwise copy every byte array while discovering.
    public static TheoryData<string> Broken() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task BrokenFileFailsCleanly(string name)
    {
        // The bytes are built only now, so a large case costs nothing until its own test runs.
        var (bytes, reason) = Cases[name];
        var e = await Fails(bytes());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task EveryTruncationFails()
    {
        await Task.Run(() =>
        {
            // Runs from no bytes up to one short of the full file, so even losing just the final
            // byte has to be noticed.
            for (int length = 0; length < Good.Length; length++)
                Assert.Throws<SaveFileException>(() => SaveFileReader.Read(Good[..length]));
        }).WaitAsync(Bound * 3);
    }

    [Fact]
    public async Task EveryFlippedByteFailsCleanlyOrStillReads()
    {
        await Task.Run(() =>
        {
            for (int i = 0; i < Good.Length; i++)
            {
                byte[] bytes = (byte[])Good.Clone();
                // Index 9 is divisible by 3 and has all eight bits flipped; index 10 has only bit
                // 2 flipped, because 10 % 8 is 2.
                bytes[i] ^= (byte)(i % 3 == 0 ? 0xFF : 1 << (i % 8)); // whole bytes and single bits
                // A flip inside a plain value, such as a coin count, can leave a readable file, so
                // success is accepted as long as a profile comes back.
                try { Assert.NotNull(SaveFileReader.Read(bytes)); }
                catch (SaveFileException) { }
            }
        }).WaitAsync(Bound * 3); // any other exception type fails here
    }

    [Fact]
    public void EndlessStreamStopsAtTheLimit()
    {
        // The stream has no usable Length and never ends, so the limit can only be enforced by
        // counting bytes while reading.
        var e = Assert.Throws<SaveFileException>(() => SaveFileReader.Read(new EndlessStream()));
        Assert.Contains("larger than", e.Message);
    }

    // ---- hostile graphs made with the standard serialiser ----

    [Serializable] sealed class CoinsAsText { public string Coins = "lots"; }
    [Serializable] sealed class CoinsOnly { public int Coins = 5; }
    /// <summary>
    /// Has Coins but no Gems, so a chain short enough to pass the record limit still fails as a
    /// profile. That is why 50000 links report the missing member and 150000 report the records.
    /// </summary>
    [Serializable] sealed class Link { public int Coins; public Link? Next; }

    /// <summary>
    /// Puts each new link in front of the last. It starts with one link and adds length - 1, so the
    /// result has exactly length links, built without recursion.
    /// </summary>
    static Link Chain(int length)
    {
        var head = new Link();
        for (int i = 1; i < length; i++) head = new Link { Coins = i, Next = head };
        return head;
    }

    static M.DATA SharedPairs()
    {
        var d = new M.DATA();
        // Both fields now hold the same object. The serialiser writes it once and refers to it
        // twice, a shape the reader has to refuse.
        d.CarBodyKit = d.CarRimsUnlocked;
        return d;
    }

    static M.DATA SharedItemList()
    {
        var d = new M.DATA();
        // The same sharing one level deeper: pairs 0 and 1 point at a single list of ints.
        d.CarRimsUnlocked._data[1].value = d.CarRimsUnlocked._data[0].value;
        return d;
    }

    /// <summary>
    /// Only the given type gets a new name; a pair of nulls leaves the serialiser's own naming in
    /// place. The cases using it expect complaints about members or record counts, so the made-up
    /// library name must not be what stops the reader.
    /// </summary>
    static Binder RenameTo(Type type, string name) =>
        new(t => t == type ? ((string?)"Anything, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", name) : ((string?)null, (string?)null));

    // ---- byte surgery on one of our own files ----

    static int Find(byte[] haystack, byte[] needle, int from = 0)
    {
        // IndexOf counts from the start of the slice, so from is added back to give an offset into
        // the whole array. The first match wins.
        int at = haystack.AsSpan(from).IndexOf(needle);
        Assert.True(at >= 0, "pattern not found");
        return from + at;
    }

    /// <summary>
    /// Strings in the format carry a length prefix that takes one byte below 128. The longest name
    /// used here, ListOfInt32, has 126 characters and still fits.
    /// </summary>
    static byte[] Name(string s) => [(byte)s.Length, .. Encoding.UTF8.GetBytes(s)];

    static byte[] PatchInt32(byte[] bytes, int at, int value)
    {
        byte[] copy = (byte[])bytes.Clone();
        // Overwrites four bytes in place, so the length and all other offsets stay as they were.
        BitConverter.TryWriteBytes(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Unlike PatchInt32 this can change the length. The string case swaps the one-byte length of
    /// Guest for five bytes: four groups of seven set bits and then three more make 31 set bits,
    /// which is int.MaxValue.
    /// </summary>
    static byte[] Splice(byte[] bytes, int at, int remove, byte[] insert) => [.. bytes[..at], .. insert, .. bytes[(at + remove)..]];

    /// <summary>The int[] record behind UnlockedCars: id 12, four slots.</summary>
    static int UnlockedCarsItems(byte[] b) => Find(b, [0x0F, 12, 0, 0, 0, 4, 0, 0, 0, 8]);

    /// <summary>UnlockedCars' _size: after the reference to its array (id 12).</summary>
    static int UnlockedCarsSize(byte[] b) => Find(b, [0x09, 12, 0, 0, 0, 1, 0, 0, 0]) + 5;

    /// <summary>
    /// The 0x04 in the pattern marks the element type of an array of classes, and the four bytes
    /// just before it are the array's length.
    /// </summary>
    static int FirstPairArrayLength(byte[] b) => Find(b, [0x04, .. Name("Plugins.Scripts.DictItem")]) - 4;

    /// <summary>
    /// Points at the length byte, not at the G, because Name includes the prefix.
    /// </summary>
    static int GuestLength(byte[] b) => Find(b, Name("Guest"));

    /// <summary>
    /// The member count follows the class name: 1 length byte plus 20 characters gives the 21.
    /// </summary>
    static int DataMemberCount(byte[] b) => Find(b, Name("Plugins.Scripts.DATA")) + 21;

    /// <summary>The reference from the first pair to its list of items.</summary>
    static int FirstItemValueRef(byte[] b)
    {
        // The member count of 2 and the name key after it single out the class definition; the
        // array record names the same type without them.
        int record = Find(b, [.. Name("Plugins.Scripts.DictItem"), 2, 0, 0, 0, .. Name("key")]);
        byte[] listName = Name(SaveFileFormatNames.ListOfInt32);
        int valueStart = Find(b, listName, record) + listName.Length + 4; // type name, library id
        // Guards the computed offset: if the layout shifts, the test stops here instead of
        // patching an unrelated byte.
        Assert.Equal(0x09, b[valueStart + 4]);                           // key, then a member reference
        return valueStart + 5;
    }

    sealed class EndlessStream : Stream
    {
        /// <summary>
        /// Fills whatever is asked for and reports the full count. Returning 0 would mean the end
        /// of the stream, which must not come here.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { buffer.AsSpan(offset, count).Fill(0x42); return count; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

static class SaveFileFormatNames
{
    /// <summary>
    /// Has to match the type name in the file character for character, or Find stops with its
    /// pattern not found message.
    /// </summary>
    public const string ListOfInt32 =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
}
