/*
 * Checks camber and wheel offset from the garage slider to the wheels of a driven car. Garage()
 * builds a bare model and a GarageCarActivator for the current car; values set there go to
 * PlayerPrefs under a key made of the setting and the car's number, and CamberFlange reads them
 * back within their limits. Restart() swaps the host on the same folder, so whatever is read after
 * it came from disk. The activator, model and sliders of the old host must then be built anew. The
 * last test puts the stored values on a real Vehicle through UpgradesApplier.
 */
using System.Numerics;
using Game.Tests.Flow;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;

namespace Game.Tests.Garage;

/// <summary>Camber and wheel offset: the garage model, the preference keys, the ranges, and the car on the track.</summary>
public sealed class CamberTests : GameHostTest
{
    public CamberTests() : base("drift-camber-") { }

    /// <summary>The app closes and starts again on the same data folder.</summary>
    void Restart() => RestartHost();

    static int CurrentCar { set => DataHandler.Instance.inGameData.CurrentCar = value; }

    /// <summary>A car model with the four wheel objects at the car's own places.</summary>
    static GameObject Model(int car)
    {
        // Builds only named, empty wheel objects, two per axle, because the code under test finds
        // wheels by name and moves their transforms. Nothing is drawn.
        var root = new GameObject("Model" + car);
        var spec = Plugins.Scripts.Content.Cars.CarCatalog.Get(car);
        for (int axle = 0; axle < 2; axle++)
            foreach (bool right in new[] { false, true })
                new GameObject(Plugins.Scripts.Content.Cars.CarSpec.WheelName(axle, right), root.transform).transform.localPosition = spec.WheelPosition(axle, right);
        return root;
    }

    static Transform Wheel(GameObject model, string name) => model.transform.Find(name)!;

    /// <summary>
    /// Brings an angle above 180 back to its negative form, so a wheel turned by -2.5 that reads as
    /// 357.5 gives -2.5 and can be compared with the camber it was given.
    /// </summary>
    static float Roll(Transform t)
    {
        float z = t.localEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    (GarageCarActivator activator, GameObject model) Garage(int car, bool sliders = true)
    {
        // The current car and its model are in place before the activator is added, and the
        // sliders are assigned in the setup callback, so its first step already finds them all.
        CurrentCar = car;
        var model = Model(car);
        var host = new GameObject("Garage");
        var canvas = Ui.Canvas("GarageCanvas");
        var a = host.AddComponent<GarageCarActivator>(g =>
        {
            g.ShownModel = () => model;
            if (sliders)
            {
                // The sliders are made with a range of 0 to 1, yet the tests set 2.5 and read
                // negative values from them. The activator has to give them the real camber and
                // flange ranges; without that 2.5 would not survive.
                g.FrontCamberSlider = Ui.Slider(canvas, "FrontCamberSlider", 0, 1, 0);
                g.RearCamberSlider = Ui.Slider(canvas, "RearCamberSlider", 0, 1, 0);
                g.FrontFlengeSlider = Ui.Slider(canvas, "FrontFlengeSlider", 0, 1, 0);
                g.RearFlengeSlider = Ui.Slider(canvas, "RearFlengeSlider", 0, 1, 0);
            }
        });
        // One step lets the activator start and fill the sliders before a test reads them.
        _host.Step();
        return (a, model);
    }

    [Fact]
    public void front_camber_of_car_3_goes_to_its_key_on_disk_and_comes_back_after_a_restart()
    {
        var (a, model) = Garage(3);
        var built = CamberFlange.AsBuilt(3);
        // Never tuned: the values as built, on the sliders and the model, and nothing written.
        Assert.Equal(built.FrontFlenge, a.FrontFlengeSlider!.value, 5);
        Assert.Equal(0f, a.FrontCamberSlider!.value);
        Assert.Equal(built.FrontFlenge, Wheel(model, "0RWheel").localPosition.X, 5);
        Assert.False(PlayerPrefs.HasKey("FrontCamber_3"));

        // Setting the slider is the whole action: the preference, the file on disk and the wheels
        // are checked right after it, with no step and no explicit save between.
        a.FrontCamberSlider.value = 2.5f;
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("FrontCamber_3"), 5);
        Assert.Contains("\"FrontCamber_3\": 2.5", File.ReadAllText(Path.Combine(_folder, PlayerPrefs.FileName)));
        // The left wheel takes the negative of the slider's value and the right wheel the value
        // itself, so 2.5 gives -2.5 and 2.5. The rear axle must not move.
        Assert.Equal(-2.5f, Roll(Wheel(model, "0LWheel")), 3);
        Assert.Equal(2.5f, Roll(Wheel(model, "0RWheel")), 3);
        Assert.Equal(0f, Roll(Wheel(model, "1LWheel")), 3);

        Restart();
        var (again, model2) = Garage(3);
        Assert.Equal(2.5f, again.FrontCamberSlider!.value, 5);
        Assert.Equal(-2.5f, Roll(Wheel(model2, "0LWheel")), 3);
        // The shared table is checked as well as the slider, since it is another way to read the
        // same value.
        Assert.Equal(2.5f, CamberFlange.Shared[3].FrontCamber, 5);
        Assert.Equal(0f, again.RearCamberSlider!.value);
    }

    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0.8f, 4f)]
    [InlineData(0.65f, -3f)]
    public void flange_and_camber_move_the_model_wheels_mirrored_and_keep_their_other_coordinates(float flange, float camber)
    {
        var model = Model(0);
        var c = model.AddComponent<ApplyCamber>();
        var before = Wheel(model, "0LWheel").localPosition;
        c.ApplyFlengeOnFrontTire(flange);
        c.ApplyCamberOnFrontTire(camber);
        // Exact equality on the whole vector: only X may change, to -0.8 for a flange of 0.8,
        // while Y and Z keep the very values they had.
        Assert.Equal(new Vector3(-flange, before.Y, before.Z), Wheel(model, "0LWheel").localPosition);
        Assert.Equal(flange, Wheel(model, "0RWheel").localPosition.X);
        Assert.Equal(-camber, Roll(Wheel(model, "0LWheel")), 3);
        Assert.Equal(camber, Roll(Wheel(model, "0RWheel")), 3);
        Assert.Equal(0f, Wheel(model, "0LWheel").localEulerAngles.Y, 3);
        // The rear stays as built.
        Assert.Equal(Plugins.Scripts.Content.Cars.CarCatalog.Get(0).WheelPosition(1, false), Wheel(model, "1LWheel").localPosition);
        Assert.Equal(Quaternion.Identity, Wheel(model, "1RWheel").localRotation);
    }

    [Fact]
    public void hubs_at_even_places_take_the_flange_and_at_odd_places_its_negative()
    {
        // The current car picks the row of the tuning table, so the values written to row 2 below
        // are the ones applied.
        CurrentCar = 2;
        var model = new GameObject("Car");
        var l = new GameObject("0LWheel", model.transform).transform;
        var r = new GameObject("0RWheel", model.transform).transform;
        var rl = new GameObject("1LWheel", model.transform).transform;
        // The hubs stand in the same order as the wheels in AllTires: 0L at place 0, 0R at 1, 1L
        // at 2. The sign follows the place and not the side, so the left front hub goes to +0.81
        // although its wheel's name says left, and the right one to -0.81.
        var hubs = new[] { "0LHub", "0RHub", "1LHub" }.Select(n => new GameObject(n, model.transform).transform).ToArray();
        hubs[0].localPosition = new Vector3(-0.7f, 0.4f, 1.2f);
        var table = CamberFlange.AsBuilt();
        table[2].FrontFlenge = 0.81f;
        table[2].RearFlenge = 0.77f;
        var f = model.AddComponent<FlangeApplier>(x => { x.AllTires = [l, r, rl]; x.TuningData = table; });
        f.UpdateFlangeValue();
        Assert.Equal(new Vector3(0.81f, 0.4f, 1.2f), hubs[0].localPosition);
        Assert.Equal(-0.81f, hubs[1].localPosition.X);
        Assert.Equal(0.77f, hubs[2].localPosition.X);
    }

    [Theory]
    [InlineData("FrontCamber_4", 45f, CamberFlange.CamberMax)]
    [InlineData("RearCamber_4", -30f, CamberFlange.CamberMin)]
    [InlineData("FrontCamber_4", 7.5f, 7.5f)]
    [InlineData("FrontFlenge_4", 5f, 1f)]    // 1: the built flange plus the travel
    [InlineData("RearFlenge_4", -1f, -1f)]   // -1: the built flange minus the travel
    [InlineData("RearFlenge_4", 0f, -1f)]
    public void values_out_of_range_in_the_preference_file_are_clamped(string key, float stored, float expected)
    {
        _host.Dispose();
        // The file is written between two hosts: the old one is gone and cannot write over it, and
        // the new one loads it at start. The invariant culture keeps 7.5 from being written with a
        // comma, which would break the JSON.
        File.WriteAllText(Path.Combine(_folder, PlayerPrefs.FileName), $"{{\"{key}\": {stored.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");
        _host = Start();
        bool front = key.StartsWith("Front");
        bool flange = key.Contains("Flenge");
        // Attribute arguments must be constants, but the flange limits depend on the car and the
        // axle. The 1 and -1 in the rows are therefore only markers, replaced here by the real
        // limits; camber rows keep their number.
        if (flange && expected == 1f) expected = CamberFlange.FlangeMax(4, front);
        if (flange && expected == -1f) expected = CamberFlange.FlangeMin(4, front);

        var (a, model) = Garage(4);
        var slider = flange ? (front ? a.FrontFlengeSlider : a.RearFlengeSlider) : (front ? a.FrontCamberSlider : a.RearCamberSlider);
        Assert.Equal(expected, slider!.value, 5);
        var v = CamberFlange.Of(4);
        Assert.Equal(expected, flange ? (front ? v.FrontFlenge : v.RearFlenge) : (front ? v.FrontCamber : v.RearCamber), 5);
        // The right wheel is read because it carries the value with its own sign, so no mirroring
        // enters the comparison.
        var wheel = Wheel(model, (front ? "0" : "1") + "RWheel");
        if (flange) Assert.Equal(expected, wheel.localPosition.X, 5);
        else Assert.Equal(expected, Roll(wheel), 3);
        // The track reads the same clamped value.
        Assert.Equal(expected, flange ? (front ? CamberFlange.Load(4).FrontFlenge : CamberFlange.Load(4).RearFlenge)
            : (front ? CamberFlange.Load(4).FrontCamber : CamberFlange.Load(4).RearCamber), 5);
    }

    [Fact]
    public void each_car_keeps_its_own_values_and_a_missing_slider_stops_nothing()
    {
        // Without sliders the value methods are called directly, as a slider's change would do,
        // and must still store what they are given.
        var (a, _) = Garage(2, sliders: false);
        a.FrontCamberValue(6f);
        a.RearFlengeValue(CamberFlange.FlangeMax(2, false));
        CurrentCar = 5;
        // The garage is activated again after the change of car and before the next value, so -4
        // has to land under car 5's key and leave car 2's rear camber at 0.
        a.ActivateGarage();
        a.RearCamberValue(-4f);

        Assert.Equal(6f, PlayerPrefs.GetFloat("FrontCamber_2"));
        Assert.Equal(CamberFlange.FlangeMax(2, false), PlayerPrefs.GetFloat("RearFlenge_2"), 5);
        Assert.Equal(-4f, PlayerPrefs.GetFloat("RearCamber_5"));
        Assert.False(PlayerPrefs.HasKey("FrontCamber_5"));
        Restart();
        Assert.Equal(6f, CamberFlange.Load(2).FrontCamber);
        Assert.Equal(0f, CamberFlange.Load(2).RearCamber);
        Assert.Equal(-4f, CamberFlange.Load(5).RearCamber);
        Assert.Equal(0f, CamberFlange.Load(5).FrontCamber);
        // Car 7 was never tuned, so loading it gives the flange as built.
        Assert.Equal(CamberFlange.AsBuilt(7).FrontFlenge, CamberFlange.Load(7).FrontFlenge);
    }

    [Fact]
    public void a_car_marked_in_the_types_disables_the_buttons_until_an_unmarked_car_is_activated()
    {
        var (a, _) = Garage(1, sliders: false);
        var canvas = Ui.Canvas("Buttons");
        var b = Ui.Button(canvas, "DecalsButton", "Decals");
        a.Buttons = [b];
        // The list is indexed by car: car 1 is marked and turns the button off, car 2 is not.
        a.AllCarsTypes = [false, true, false];
        a.ActivateGarage();
        Assert.False(b.interactable);
        CurrentCar = 2;
        // Changing the current car alone does nothing to the buttons; they follow at the next
        // ActivateGarage.
        Assert.False(b.interactable);
        a.ActivateGarage();
        Assert.True(b.interactable);
    }

    /// <summary>
    /// Applies the wheel options of each axle again, to show that a refresh neither drops the
    /// tuning nor adds it a second time.
    /// </summary>
    static void Refresh(Vehicle v)
    {
        for (int i = 0; i < v.getAxleCount(); i++) v.getAxle(i).applyWheelOptions();
    }

    [Fact]
    public void the_car_on_the_track_carries_the_chosen_camber_and_offset_and_rides_at_its_height()
    {
        const int car = 6;
        // The front sits on its upper limit and the rear just above its lower one. Both are in
        // range, so clamping leaves them alone, and they differ, so a mix-up of the axles would
        // show.
        float flangeF = CamberFlange.FlangeMax(car, true), flangeR = CamberFlange.FlangeMin(car, false) + 0.01f;
        PlayerPrefs.SetFloat("FrontCamber_" + car, 7f);
        PlayerPrefs.SetFloat("RearCamber_" + car, -2f);
        PlayerPrefs.SetFloat("FrontFlenge_" + car, flangeF);
        PlayerPrefs.SetFloat("RearFlenge_" + car, flangeR);
        PlayerPrefs.Save();
        Restart();

        FlowFixture.FlatGround(50f, 10f);
        var tuned = CarTemplates.Create(car, new Vector3(10f, 0.3f, 0f), Quaternion.Identity);
        // As a track scene fits it to each of its cars.
        tuned.gameObject.AddComponent<UpgradesApplier>(u => u.CarIndex = car);
        // This short run lets the applier put the tuning on before the wheels are refreshed; the
        // longer run after it gives the car time to settle on the ground, which the contact check
        // needs.
        _host.Run(0.1f);
        // The assists refresh the wheels every step while the car moves.
        Refresh(tuned);
        _host.Run(3f);

        var front = tuned.getAxle(0);
        var rear = tuned.getAxle(1);
        // The sign turns between garage and axle: a garage camber of 7 is -7 on the axle, and -2
        // at the rear is 2.
        Assert.Equal(-7f, front.mCamberAngle);
        Assert.Equal(2f, rear.mCamberAngle);
        // Left takes the axle's angle, right its mirror: both lean in for a positive garage camber.
        Assert.Equal(-7f, front.mWheelLeft.mCamberAngle);
        Assert.Equal(7f, front.mWheelRight.mCamberAngle);
        Assert.Equal(-flangeF, front.mWheelLeft.getLocalHubPosition().X, 4);
        Assert.Equal(flangeF, front.mWheelRight.getLocalHubPosition().X, 4);
        Assert.Equal(-flangeR, rear.mWheelLeft.getLocalHubPosition().X, 4);
        Assert.Equal(flangeR, rear.mWheelRight.getLocalHubPosition().X, 4);
        Assert.True(front.mWheelLeft.hasContact() && rear.mWheelRight.hasContact());
        // The visible wheel leans with it.
        Assert.Equal(-7f, Roll(front.mWheelLeft.mWheelTransform!), 1);

        // The hubs stay one up travel above the wheels' mounts after any number of refreshes: the offset lifts nothing.
        Refresh(tuned);
        var spec = Plugins.Scripts.Content.Cars.CarCatalog.Get(car);
        foreach (var (w, axle) in new[] { (front.mWheelLeft, 0), (front.mWheelRight, 0), (rear.mWheelLeft, 1), (rear.mWheelRight, 1) })
        {
            // The left mount serves for both sides because only Y and Z are taken from it; X, the
            // mirrored part, was checked above.
            Assert.Equal(spec.WheelPosition(axle, false).Y + w.mSuspensionUpTravel, w.getLocalHubPosition().Y, 4);
            Assert.Equal(spec.WheelPosition(axle, false).Z, w.getLocalHubPosition().Z, 4);
            // The lean belongs to the visible wheel, so the hub itself stays unrotated.
            Assert.Equal(Quaternion.Identity, w.mHubTransform!.localRotation);
        }
    }
}
