/*
 * Checks that the game's save reader and writer exchange files with a standard serialiser. One
 * side writes a profile, the other reads it, and the two are compared through their Dump text. The
 * mirror alias is needed because a second assembly declares the same Plugins.Scripts names, so
 * M.DATA and DATA are different types.
 */
extern alias mirror;
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;
using M = mirror::Plugins.Scripts;

namespace Game.Tests.Profile;

/// <summary>Our files and the standard serialiser's are interchangeable.</summary>
public class SaveFileCompatibilityTests
{
    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileFixtures))]
    public void StandardSerialiserFileLoads(string profile)
    {
        var original = MirrorProfile(profile);
        var loaded = SaveFileReader.Read(Serialize(original));
        Assert.Equal(Dump(original), Dump(loaded));
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileFixtures))]
    public void OurFileLoadsInStandardSerialiser(string profile)
    {
        var original = GameProfile(profile);
        var loaded = Deserialize(SaveFileWriter.ToBytes(original, MirrorLibrary));
        Assert.IsType<M.DATA>(loaded);
        Assert.Equal(Dump(original), Dump(loaded));
    }

    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileFixtures))]
    public void OurBytesEqualStandardSerialiserBytes(string profile)
    {
        // Writing under MirrorLibrary puts the same library name in both files; with another name
        // the bytes would differ even for equal values. Hex text makes a mismatch readable.
        byte[] ours = SaveFileWriter.ToBytes(GameProfile(profile), MirrorLibrary);
        byte[] standard = Serialize(MirrorProfile(profile));
        Assert.Equal(Convert.ToHexString(standard), Convert.ToHexString(ours));
    }

    [Fact]
    public void OurFileNamesTheGameLibraryAndLoadsThroughANameMap()
    {
        byte[] ours = SaveFileWriter.ToBytes(GameProfile("full"));
        Assert.Contains("DriftGame, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", System.Text.Encoding.UTF8.GetString(ours));
        // Without a library argument the file names DriftGame, so the standard serialiser is given
        // a Binder to turn that name into types it can load.
        var loaded = Deserialize(ours, new Binder());
        Assert.Equal(Dump(GameProfile("full")), Dump(loaded));
    }

    [Theory]
    [InlineData("Assembly-Of-An-Old-Build, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Other, Version=3.2.1.0, Culture=neutral, PublicKeyToken=0123456789abcdef")]
    public void AnyLibraryNameLoads(string library)
    {
        var original = MirrorProfile("full");
        var loaded = SaveFileReader.Read(Serialize(original, AsLibrary(library)));
        Assert.Equal(Dump(original), Dump(loaded));
    }
}
