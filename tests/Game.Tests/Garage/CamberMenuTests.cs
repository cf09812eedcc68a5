/*
 * Plays the garage's wheel screen from end to end in the running game: keys and pad buttons, or
 * direct slider values, go in, and the results are read from the focus, the labels, the
 * preferences, the shown model and finally the physics car. The first test stays in the menu,
 * while the second drives off and follows the settings into the track scene. Both begin with
 * ToMenu, since the panel's buttons can only be clicked there.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Garage;

/// <summary>The wheel screen of the garage, played with keys.</summary>
public sealed class CamberMenuTests : Flow.FlowTestBase
{
    static string? Focused => UiSystem.current?.selected?.name;

    [Fact]
    public void arrows_move_the_focused_slider_and_the_model_leans_with_it()
    {
        ToMenu();
        Assert.True(UiTest.Click("CamberButton"));
        Frames(2);
        Assert.True(Active("CamberPanel"));
        var model = EngineObject.FindObjectOfType<GarageCarActivator>()!.ModelOf(0)!;

        Host.Press(Key.LeftArrow); // the first press shows the focus on front camber
        Host.Press(Key.LeftArrow);
        Host.Press(Key.LeftArrow);
        Assert.Equal("FrontCamberSlider", Focused);
        // Left leans the wheels in: a tenth of the range per press, shown as a driver reads it.
        float stored = PlayerPrefs.GetFloat("FrontCamber_0");
        // Only two of the three presses above change the value, so it lands near 3 degrees.
        Assert.InRange(stored, 2.9f, 3.1f);
        // The label flips the sign of the stored value and uses the typographic minus, which a
        // plain hyphen would not match.
        Assert.Equal("−" + stored.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "°", UiTest.Get<Text>("FrontCamberValue").text);
        // Euler angles read from 0 to 360, so a lean of -3 comes back as 357 and needs 360 taken
        // off.
        Assert.Equal(-stored, model.FLTire!.localEulerAngles.Z - 360f, 2);

        Host.Press(Key.DownArrow);
        Host.Press(Key.DownArrow);
        Assert.Equal("FrontFlengeSlider", Focused);
        Host.Press(Key.RightArrow);
        Assert.Equal(CamberFlange.AsBuilt(0).FrontFlenge + 0.01f, PlayerPrefs.GetFloat("FrontFlenge_0"), 4);
        Assert.Equal("+1.0 cm", UiTest.Get<Text>("FrontFlengeValue").text);
        // The pad's D-pad does the same.
        Host.Press(GamepadButton.DpadLeft);
        // Two presses from +1.0 cm cross the built offset and end at -1.0 cm.
        Host.Press(GamepadButton.DpadLeft);
        Assert.Equal("−1.0 cm", UiTest.Get<Text>("FrontFlengeValue").text);
        Assert.Equal(CamberFlange.AsBuilt(0).FrontFlenge - 0.01f, model.FRTire!.localPosition.X, 4);

        Host.Press(Key.Escape);
        Frames(2);
        Assert.False(Active("CamberPanel"));
    }

    [Fact]
    public void the_car_driven_from_the_garage_carries_the_wheel_settings_into_the_track()
    {
        ToMenu();
        Assert.True(UiTest.Click("CamberButton"));
        var a = EngineObject.FindObjectOfType<GarageCarActivator>()!;
        a.RearCamberSlider!.value = 6f;
        a.RearFlengeSlider!.value = a.RearFlengeSlider.maxValue;
        Assert.True(UiTest.Click("CloseCamberButton"));
        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene(TrackScenes.SceneName(0));
        Frames(10);

        var rear = GameManager.Instance!.PlayerVehicle!.getAxle(1);
        Assert.Equal(-6f, rear.mCamberAngle);
        // The right wheel mirrors the axle's angle, hence +6 here against -6 on the axle.
        Assert.Equal(6f, rear.mWheelRight.mCamberAngle);
        Assert.Equal(CamberFlange.FlangeMax(0, false), rear.mWheelRight.getLocalHubPosition().X, 4);
        Assert.Equal(-CamberFlange.FlangeMax(0, false), rear.mWheelLeft.getLocalHubPosition().X, 4);
        Assert.Equal(0f, GameManager.Instance.PlayerVehicle.getAxle(0).mCamberAngle);
    }
}
