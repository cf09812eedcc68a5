/*
 * Writes profiles to memory with SaveFileWriter, reads them back with SaveFileReader and compares
 * the Dump text of both. The writer is also given profiles with a null in one place, to show that
 * it refuses them before touching the stream.
 */
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;

namespace Game.Tests.Profile;

public class SaveFileRoundTripTests
{
    [Theory]
    [MemberData(nameof(ProfileNames), MemberType = typeof(ProfileFixtures))]
    public void SaveThenLoadKeepsEveryFieldAndOrder(string profile)
    {
        var original = GameProfile(profile);
        var loaded = SaveFileReader.Read(SaveFileWriter.ToBytes(original));
        Assert.Equal(Dump(original), Dump(loaded));
    }

    [Fact]
    public void LoadedProfileIsIndependentOfTheFileAndWritesTheSameValues()
    {
        var loaded = SaveFileReader.Read(SaveFileWriter.ToBytes(GameProfile("full")));
        // The change is made to the loaded copy, so the second round trip must carry that object's
        // present values and not what the first file held.
        loaded.CarRimsUnlocked.Update(2, 99);
        var again = SaveFileReader.Read(SaveFileWriter.ToBytes(loaded));
        Assert.Equal(Dump(loaded), Dump(again));
        Assert.Contains(99, again.CarRimsUnlocked.GetValue(2));
    }

    [Theory]
    [InlineData(nameof(DATA.UserName))]
    [InlineData(nameof(DATA.UnlockedCars))]
    [InlineData(nameof(DATA.CarBodyKit))]
    [InlineData(nameof(DATA.CurrentCarColor))]
    [InlineData("CarRimsUnlocked._data[0]")]
    [InlineData("CurrentCarColor[5]")]
    public void NullsAreRefusedBeforeAnythingIsWritten(string member)
    {
        var d = new DATA();
        switch (member)
        {
            case nameof(DATA.UserName): d.UserName = null!; break;
            case nameof(DATA.UnlockedCars): d.UnlockedCars = null!; break;
            case nameof(DATA.CarBodyKit): d.CarBodyKit = null!; break;
            case nameof(DATA.CurrentCarColor): d.CurrentCarColor = null!; break;
            case "CarRimsUnlocked._data[0]": d.CarRimsUnlocked._data[0] = null!; break;
            case "CurrentCarColor[5]": d.CurrentCarColor[5] = null!; break;
        }
        // An empty stream after the throw shows that validation, down to elements such as
        // CurrentCarColor[5], finishes before the first byte goes out.
        var target = new MemoryStream();
        var e = Assert.Throws<SaveFileException>(() => SaveFileWriter.Write(target, d));
        Assert.Contains(member, e.Message);
        Assert.Equal(0, target.Length);
    }
}
