/*
 * Pins the values a new player starts with and the behaviour of the game's own Dictionary, a list
 * of pairs that differs from the generic one. The defaults are checked twice: against literal
 * values, and through Dump against the separately written mirror record. The remaining tests cover
 * duplicate keys, missing keys and copies.
 */
using Plugins.Scripts;
using static Game.Tests.Profile.ProfileFixtures;

namespace Game.Tests.Profile;

public class ProfileDefaultsTests
{
    [Fact]
    public void FirstStartProfile()
    {
        var d = new DATA();
        Assert.Equal((65000, 5000, 1, 1, 1), (d.Coins, d.Gems, d.GraphicsSettings, d.SoundSettings, d.MusicSettings));
        Assert.Equal((true, true, false, false), (d.VFXEffects, d.Haptic, d.IsLoggedIn, d.ColorWheelBought));
        Assert.Equal((0, 0, "Guest"), (d.CurrentCar, d.LevelIndex, d.UserName));
        Assert.Equal([0], d.UnlockedCars);
        for (int car = 0; car <= 10; car++)
        {
            Assert.Equal([10], d.CarRimsUnlocked.GetValue(car));
            Assert.Equal(10, d.CurrentCarRim[car]);
            Assert.Equal([0], d.CarsColorUnlocked.GetValue(car));
            Assert.Equal("#FFFFFF", d.CurrentCarColor[car]);
            Assert.Equal([-1], d.CarsDecalsUnlocked.GetValue(car));
        }
        Assert.Equal([0, 6, 1, 5, 10, 9], d.CarBodyKit._data.Select(p => p.key));
        Assert.All(d.CarBodyKit._data, p => Assert.Equal([0], p.value));
        // Nothing has been removed from this map, so its keys come out in the order they were
        // added.
        Assert.Equal([0, 6, 1, 5, 10, 9], d.CurrentBodyKit.Keys);
        Assert.All(d.CurrentBodyKit.Values, kit => Assert.Equal(0, kit));
        Assert.Empty(d.CarBodyKit.GetValue(2)); // cars without body kits own none
    }

    [Fact]
    public void DefaultsAgreeWithTheFileDescriptionOfTheRecord()
    {
        Assert.Equal(Dump(MirrorProfile("default")), Dump(new DATA()));
    }

    [Fact]
    public void UpdateAppendsToTheFirstPairOnlyAndKeepsDuplicates()
    {
        var dict = new Dictionary();
        dict.Add(3, 1);
        dict.Add(3, 2); // a second pair with the same key is allowed and shadowed
        dict.Update(3, 1);
        dict.Update(3, 5);
        // The first pair starts as [1] and both updates land there, giving [1, 1, 5], while the
        // second pair keeps its [2].
        Assert.Equal([1, 1, 5], dict.GetValue(3));
        Assert.Equal([2], dict._data[1].value);
    }

    [Fact]
    public void UpdateOfAMissingKeyChangesNothing()
    {
        var d = new DATA();
        string before = Dump(d);
        d.CarBodyKit.Update(2, 4);
        Assert.Equal(before, Dump(d));
    }

    [Fact]
    public void GetValueReturnsACopy()
    {
        var d = new DATA();
        var rims = d.CarRimsUnlocked.GetValue(4);
        // Rim 3 is added to the returned list only; a shared list would show it in the next
        // GetValue.
        rims.Add(3);
        Assert.DoesNotContain(3, d.CarRimsUnlocked.GetValue(4));
        Assert.Equal(-1, new DictItem().key);
        Assert.Empty(new DictItem().value);
    }
}
