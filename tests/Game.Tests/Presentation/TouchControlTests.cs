/*
 * Drives the on-screen controls on a headless host and checks what reaches the car's standard
 * input. Scene sets the mode, registers the templates, makes a car and its MobileInput, and steps
 * one frame so that the two are bound. A test then presses buttons, touches, keys or a gamepad,
 * steps again, and reads the result through Pushed and the flags of MobileInput. Input set between
 * frames has no effect on the car until the next step. Later tests cover when the buttons show,
 * how the setting is stored, the nitro button and the feed to a car's network copy.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation;
using Plugins.Scripts.Presentation.Controls;

namespace Game.Tests.Presentation;

public class TouchControlTests : IDisposable
{
    // The touch setting lives in the preference store: a folder of the test's own, never the player's.
    readonly string _folder = Directory.CreateTempSubdirectory("drift-touch-").FullName;
    readonly HeadlessHost _host;

    /// <summary>
    /// The host gets the folder at construction, so the preferences are already in it when the
    /// first test line sets the mode.
    /// </summary>
    public TouchControlTests() => _host = new HeadlessHost(_folder);

    /// <summary>
    /// The order matters: the host stops first, then the storage lets go of the folder, and only
    /// then is the folder deleted. Otherwise something could still use a folder that is gone.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Storage.SetDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One frame at 60 per second, so 30 steps make half a second.
    /// </summary>
    const float Dt = 1f / 60f;
    // Presses that stay down across frames use ids outside the finger range: the UI lets go of any finger
    // the backend stopped reporting, and a scripted press is reported by nobody.
    const int Held = -1000;

    // The button tests press the buttons themselves, so the buttons are on screen whatever input came last.
    (MobileInput input, Vehicle car) Scene(bool register = true, TouchControlsMode mode = TouchControlsMode.Always)
    {
        // Set before the controls are made, so their first frame already follows this mode. It is
        // written to the preferences, which is why the tests need their own folder.
        TouchControls.Mode = mode;
        if (register) PresentationResources.Register();
        var car = FrozenCar.Create();
        var input = new GameObject("Controls").AddComponent<MobileInput>(m => m.Vehicle = car);
        // Without this frame the controls would not yet have taken over the car, and the first
        // press would test the binding as well.
        _host.Step(Dt);
        return (input, car);
    }

    /// <summary>
    /// Collects the four values the controls write, so a test can compare them in one go and catch
    /// an input that moved when it should not have.
    /// </summary>
    static (float forward, float backward, float steer, bool hb) Pushed(Vehicle car)
    {
        var si = car.getStandardInput();
        return (si.mForward, si.mBackward, si.mHorizontal, si.mHandBrakeInput);
    }

    /// <summary>
    /// Each row holds a button and the expected forward, backward, steer and handbrake values.
    /// Steering is negative to the left and positive to the right.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Buttons => new()
    {
        { "leftButton", 0, 0, -1, false },
        { "rightButton", 0, 0, 1, false },
        { "gasButton", 1, 0, 0, false },
        { "brakeButton", 0, 1, 0, false },
        { "handbrakeButton", 0, 0, 0, true },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void PressingAButtonDrivesItsInputAndReleasingClearsIt(string button, float fwd, float back, float steer, bool hb)
    {
        var (input, car) = Scene();
        // The controls have to switch this off when they take the car, since the values are to
        // come from them alone.
        Assert.False(car.getStandardInput().mReadInputs);

        UiTest.PointerDown(button, Held);
        _host.Step(Dt);
        Assert.Equal((fwd, back, steer, hb), Pushed(car));
        // Exactly one flag may be up, so a button wired to two inputs fails even if the car's
        // values happen to match.
        Assert.Equal(1, new[] { input.left, input.right, input.up, input.down, input.handbrake }.Count(f => f));

        UiTest.PointerUp(button, Held);
        _host.Step(Dt);
        Assert.Equal((0f, 0f, 0f, false), Pushed(car));
        Assert.DoesNotContain(true, new[] { input.left, input.right, input.up, input.down, input.handbrake });
    }

    [Fact]
    public void TwoFingersHoldGasAndSteerTogether()
    {
        var (input, car) = Scene();
        // This test goes through real touches at screen positions, not scripted presses, so the
        // hit test of the buttons is covered too.
        var gas = UiTest.ScreenCenter("gasButton");
        var left = UiTest.ScreenCenter("leftButton");
        Input.SetTouch(1, TouchPhase.Began, gas);
        Input.SetTouch(2, TouchPhase.Began, left);
        _host.Step(Dt);
        for (int i = 0; i < 5; i++)
        {
            // Both fingers are reported again in each frame, because a finger that is not reported
            // counts as lifted.
            Input.SetTouch(1, TouchPhase.Stationary, gas);
            Input.SetTouch(2, TouchPhase.Stationary, left);
            _host.Step(Dt);
        }
        Assert.True(input.up && input.left);
        Assert.Equal((1f, 0f, -1f, false), Pushed(car));

        // The steering finger slides off its button and lifts elsewhere: only steering lets go.
        Input.SetTouch(1, TouchPhase.Stationary, gas);
        Input.SetTouch(2, TouchPhase.Moved, new Vector2(640, 200), new Vector2(300, -200));
        _host.Step(Dt);
        // Sliding off the button does not release it; only lifting the finger does.
        Assert.True(input.left);
        Input.SetTouch(1, TouchPhase.Stationary, gas);
        Input.SetTouch(2, TouchPhase.Ended, new Vector2(640, 200));
        _host.Step(Dt);
        // The gas finger is still reported after the other has gone, or this frame would drop the
        // gas as well.
        Input.SetTouch(1, TouchPhase.Stationary, gas);
        _host.Step(Dt);
        Assert.False(input.left);
        Assert.True(input.up);
        Assert.Equal((1f, 0f, 0f, false), Pushed(car));
    }

    [Fact]
    public void LeftWinsOverRightAndGasAndBrakeGoTogether()
    {
        var (_, car) = Scene();
        // Four different ids, so the presses count as four fingers and none replaces another.
        UiTest.PointerDown("leftButton", -1001);
        UiTest.PointerDown("rightButton", -1002);
        UiTest.PointerDown("gasButton", -1003);
        UiTest.PointerDown("brakeButton", -1004);
        _host.Step(Dt);
        // Left and right together give -1, not 0, while gas and brake both pass through at full
        // and do not cancel out.
        Assert.Equal((1f, 1f, -1f, false), Pushed(car));
    }

    /// <summary>
    /// Rows mix letter and arrow keys, alone and in pairs, and expect the same values as the
    /// matching buttons.
    /// </summary>
    public static TheoryData<Key[], float, float, float, bool> Keys => new()
    {
        { new[] { Key.W }, 1, 0, 0, false },
        { new[] { Key.UpArrow, Key.LeftArrow }, 1, 0, -1, false },
        { new[] { Key.S, Key.D }, 0, 1, 1, false },
        { new[] { Key.DownArrow }, 0, 1, 0, false },
        { new[] { Key.A, Key.Space }, 0, 0, -1, true },
    };

    [Theory, MemberData(nameof(Keys))]
    public void KeyboardDrivesTheSameFlags(Key[] keys, float fwd, float back, float steer, bool hb)
    {
        var (input, car) = Scene();
        foreach (var k in keys) Input.SetKey(k, true);
        _host.Step(Dt);
        Assert.Equal((fwd, back, steer, hb), Pushed(car));
        // The flag has to follow the key too, not only the car's value, since buttons and keys
        // share it.
        Assert.Equal(fwd == 1, input.up);
        foreach (var k in keys) Input.SetKey(k, false);
        _host.Step(Dt);
        Assert.Equal((0f, 0f, 0f, false), Pushed(car));
    }

    [Fact]
    public void ReleasingAKeyKeepsTheButtonThatIsStillHeld()
    {
        var (input, car) = Scene();
        // Two sources hold the same input here. Letting go of the key must not clear what the
        // finger still holds.
        UiTest.PointerDown("gasButton", Held);
        Input.SetKey(Key.W, true);
        _host.Step(Dt);
        Input.SetKey(Key.W, false);
        _host.Step(Dt);
        Assert.True(input.up);
        Assert.Equal(1f, Pushed(car).forward);
    }

    [Fact]
    public void GamepadGivesPartialAmounts()
    {
        var (input, car) = Scene();
        var pad = Input.ConnectGamepad("Pad");
        pad.axes[(int)GamepadAxis.LeftX] = -0.5f;
        pad.axes[(int)GamepadAxis.RightTrigger] = 0.6f;
        pad.buttons[(int)GamepadButton.South] = true;
        _host.Step(Dt);
        // A partial axis still raises its flag, while the car receives the exact amount: 0.6 of
        // gas and -0.5 of steering, not 1 and -1.
        Assert.True(input.left && input.up && input.handbrake);
        Assert.Equal((0.6f, 0f, -0.5f, true), Pushed(car));
    }

    [Fact]
    public void ACarHandedOverLaterIsDrivenByTheButtons()
    {
        TouchControls.Mode = TouchControlsMode.Always;
        PresentationResources.Register();
        // No vehicle is given, so the next frame runs the controls without a car and must not
        // fail.
        var input = new GameObject("Controls").AddComponent<MobileInput>();
        _host.Step(Dt);
        var car = FrozenCar.Create();
        input.Vehicle = car;
        UiTest.PointerDown("gasButton", Held);
        _host.Step(Dt);
        Assert.False(car.getStandardInput().mReadInputs);
        Assert.Equal(1f, Pushed(car).forward);
    }

    [Fact]
    public void ASecondControllerBindsToTheSameCanvas()
    {
        var (a, _) = Scene();
        var car2 = FrozenCar.Create("Other(Clone)");
        // The canvas already exists by now, so the second controller has to use it and not create
        // another. One press must then reach both controllers.
        var b = new GameObject("Controls 2").AddComponent<MobileInput>(m => m.Vehicle = car2);
        _host.Step(Dt);
        Assert.Single(Platform.Engine.Objects, o => o.name == "MobileUICanvas");
        UiTest.PointerDown("handbrakeButton", Held);
        _host.Step(Dt);
        Assert.True(a.handbrake && b.handbrake);
        Assert.True(Pushed(car2).hb);
    }

    [Fact]
    public void WithoutCanvasOrTemplateTheCarGetsNeutralInput()
    {
        var (input, car) = Scene(register: false);
        Assert.Null(input.canvas);
        // Fills the input with values first, so the zeros below prove that the controls overwrite
        // it in each frame even with no buttons.
        car.getStandardInput().setInputs(1, 1, 1, 0, 0, true);
        _host.Step(Dt);
        Assert.Equal((0f, 0f, 0f, false), Pushed(car));
    }

    [Fact]
    public void RegisteringTwiceKeepsOneTemplate()
    {
        // The setup may run more than once, so a second call must leave the loaded template the
        // same object.
        PresentationResources.Register();
        var first = Resources.Load<Template>("MobileUICanvas");
        PresentationResources.Register();
        Assert.Same(first, Resources.Load<Template>("MobileUICanvas"));
        Assert.NotNull(Resources.Load<Template>("UICanvas"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ButtonsSitInsideTheScreenWithoutOverlapping(int w, int h)
    {
        // The size is set before the canvas is made, so the layout is worked out for this screen.
        Screen.SetSize(w, h);
        Scene();
        var names = MobileInput.ButtonNames.Append(MobileInput.NitroButtonName).Append("ResetButton").Append("RewindButton").ToArray();
        var rects = names.Select(n => RectTransform.Of(UiTest.Find(n)).screenRect).ToArray();
        foreach (var r in rects)
        {
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= w && r.y + r.height <= h, $"{r} outside {w}x{h}");
            // 8% of the width is about 102 pixels at 1280 and 154 at 1920.
            Assert.True(r.width >= w * 0.08f, "big enough for a thumb");
        }
        // Starting j at i + 1 compares each pair once and no button with itself.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{names[i]} overlaps {names[j]}");
    }

    /// <summary>
    /// A hidden canvas is not found by name, so this is false both when it is switched off and when
    /// it does not exist.
    /// </summary>
    static bool Shown => GameObject.Find("MobileUICanvas") != null;

    /// <summary>
    /// A short touch: down in one frame, up in the next, so the controls see both phases. Finger 7
    /// is used by no other test here.
    /// </summary>
    void Touch(Vector2 at)
    {
        Input.SetTouch(7, TouchPhase.Began, at);
        _host.Step(Dt);
        Input.SetTouch(7, TouchPhase.Ended, at);
        _host.Step(Dt);
    }

    /// <summary>
    /// The key is down for one whole frame, since a press and release within the same frame might
    /// go unseen.
    /// </summary>
    void Tap(Key key)
    {
        Input.SetKey(key, true);
        _host.Step(Dt);
        Input.SetKey(key, false);
        _host.Step(Dt);
    }

    [Fact]
    public void OnADesktopTheButtonsWaitForATouchAndHideAgainAfterAKey()
    {
        var (input, car) = Scene(mode: TouchControlsMode.Auto);
        Assert.False(Shown);
        Assert.NotNull(input.canvas); // there, only hidden

        // A mouse click is a mouse: the buttons stay away.
        Input.SetMousePosition(new Vector2(1100, 650));
        Input.SetMouseButton(0, true);
        _host.Step(Dt);
        Input.SetMouseButton(0, false);
        _host.Step(Dt);
        Assert.False(Shown);

        Touch(new Vector2(640, 360));
        Assert.True(Shown);
        // The button is pressed right after it came back, which shows that it works again and
        // gives the key below something to release.
        UiTest.PointerDown("gasButton", Held);
        _host.Step(Dt);
        Assert.Equal(1f, Pushed(car).forward);

        // A key while a finger holds gas: the buttons go and let go of what they held.
        Tap(Key.C);
        Assert.False(Shown);
        Assert.False(input.up);
        Assert.Equal(0f, Pushed(car).forward);
        // Ends the scripted press while the buttons are hidden, so that it is not still down when
        // the next touch brings them back.
        UiTest.PointerUp("gasButton", Held, over: false);

        Touch(new Vector2(640, 360));
        Assert.True(Shown);
        var pad = Input.ConnectGamepad("Pad");
        pad.axes[(int)GamepadAxis.LeftX] = 0.2f; // a resting stick's drift is no use of the pad
        _host.Step(Dt);
        Assert.True(Shown);
        // Unlike the slight stick movement above, a pressed pad button counts as use of the pad
        // and hides the buttons.
        pad.buttons[(int)GamepadButton.South] = true;
        _host.Step(Dt);
        Assert.False(Shown);
    }

    [Fact]
    public void ATouchInTheMenusCarriesIntoTheTrackAndAKeyThere()
    {
        GameSetup.EnsureServices(); // every scene of the game has them: the menus are watched too
        // The touch comes before any controls exist, so the last kind of input has to be
        // remembered outside of them.
        Touch(new Vector2(640, 360));
        Scene(mode: TouchControlsMode.Auto);
        Assert.True(Shown);

        Tap(Key.Return);
        // Stands in for a scene change: root objects go and take their children along, while the
        // one with the DataHandler lives on. The list is copied first because it may change while
        // objects are destroyed.
        foreach (var o in Platform.Engine.Objects.ToArray())
            if (o.transform.parent == null && o.GetComponent<DataHandler>() == null) EngineObject.Destroy(o);
        _host.Step(Dt);
        Scene(mode: TouchControlsMode.Auto);
        Assert.False(Shown);
    }

    [Theory]
    [InlineData(TouchControlsMode.Always, true)]
    [InlineData(TouchControlsMode.Never, false)]
    public void TheSettingWinsOverTheLastInput(TouchControlsMode mode, bool shown)
    {
        Scene(mode: mode);
        Assert.Equal(shown, Shown);
        Touch(new Vector2(640, 360));
        Assert.Equal(shown, Shown);
        Tap(Key.W);
        Assert.Equal(shown, Shown);

        // Changed while driving: takes effect on the next frame.
        TouchControls.Mode = TouchControlsMode.Auto;
        _host.Step(Dt);
        Assert.False(Shown); // a key came last
        TouchControls.Mode = mode;
        _host.Step(Dt);
        Assert.Equal(shown, Shown);
    }

    [Fact]
    public void TheSettingIsKeptInThePreferences()
    {
        TouchControls.Mode = TouchControlsMode.Never;
        Storage.SetDataFolder(_folder); // drops the in-memory store: read back from disk
        Assert.Equal(TouchControlsMode.Never, TouchControls.Mode);
        // 42 is no known mode, so reading it must fall back to Auto and not return an undefined
        // value.
        PlayerPrefs.SetInt(TouchControls.PrefKey, 42); // a hand-edited value
        Assert.Equal(TouchControlsMode.Auto, TouchControls.Mode);
    }

    [Fact]
    public void TheNitroButtonBoostsTheCarAndShowsWhatIsLeft()
    {
        var (input, car) = Scene();
        // The effects are attached after the controls took the car, so the controls have to find
        // them later and not only once at the start.
        var fx = Plugins.Scripts.Presentation.CarEffects.Effects.AttachTo(car.gameObject, 0); // dressed after the car was handed over
        _host.Step(Dt);
        UiTest.PointerDown(MobileInput.NitroButtonName, Held);
        _host.Step(Dt);
        Assert.True(input.nitro && fx.NitroButton);
        for (int i = 0; i < 30; i++) _host.Step(Dt);
        Assert.True(fx.NitroLevel < 1f, "the tank empties while held");
        var level = UiTest.Get<Image>(MobileUICanvas.NitroLevelName);
        // The bar must show the same level as the tank, compared to three decimals.
        Assert.Equal(fx.NitroLevel, level.fillAmount, 3);

        UiTest.PointerUp(MobileInput.NitroButtonName, Held);
        _host.Step(Dt);
        Assert.False(input.nitro || fx.NitroButton);
    }

    /// <summary>
    /// Stands for the online copy of a car: it counts the writes and keeps only the two values that
    /// the test compares.
    /// </summary>
    sealed class NetworkCopy : Behaviour, INetworkInputSink
    {
        public int writes;
        public float engine, steer;
        public void WriteLastInput(float engine, float brake, float steer, float clutch, int gearbox, bool handbrake)
        {
            writes++;
            this.engine = engine;
            this.steer = steer;
        }
    }

    // The profile owner says whether the player is online; the controls only ever see the game's answer.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void OnlineTheButtonsAlsoFeedTheCarsNetworkCopy(bool online, bool fed)
    {
        var (_, car) = Scene();
        var copy = car.gameObject.AddComponent<NetworkCopy>();
        // The long interval keeps auto-saving out of the few frames of this test.
        var data = new GameObject("DataHandler").AddComponent<DataHandler>(h =>
        {
            h.fileName = "profile.dat";
            h.saveInterval = 1e6f;
        });
        data.IsMultiplayer = online;
        UiTest.PointerDown("gasButton", Held);
        // A different id from the gas press, so both are held at once.
        UiTest.PointerDown("rightButton", Held - 1);
        _host.Step(Dt);
        Assert.Equal(fed, copy.writes > 0);
        // Gas arrives as engine 1 and the right button as steer 1.
        if (fed) Assert.Equal((1f, 1f), (copy.engine, copy.steer));

        // Leaving the room (or losing the profile owner) stops the feed.
        data.IsMultiplayer = false;
        // Counted before the next frame, so a single write after going offline would show.
        int before = copy.writes;
        _host.Step(Dt);
        EngineObject.Destroy(data.gameObject);
        // Set on the owner that was just destroyed: a reference to it that still says online must
        // not start the feed again.
        data.IsMultiplayer = true;
        _host.Step(Dt);
        _host.Step(Dt);
        Assert.Equal(before, copy.writes);
    }
}
