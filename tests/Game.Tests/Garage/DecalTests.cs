using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Garage;

/// <summary>
/// The decal tab of the customise screen: buying per car, stamping by a tap on the garage car, undo, remove-all, the
/// stored textures after a restart (garage and track car), a broken file, and painting off when the screen closes.
/// </summary>
public sealed class DecalTests : Flow.FlowTestBase
{
    static DATA Data => DataHandler.Instance.inGameData;

    /// <summary>The menu with car <paramref name="car"/> on the stand and the decal tab open.</summary>
    void OpenFor(int car, int coins = 65000)
    {
        GameSetup.EnsureServices();
        Data.UnlockedCars = new List<int> { 0, car };
        Data.CurrentCar = car;
        Data.Coins = coins;
        ToMenu();
        Assert.True(UiTest.Click("CustomiseButton"));
        Assert.True(UiTest.Click("DecalsTab"));
        Frames(3);
        Assert.True(Active("DecalsPanel"));
    }

    /// <summary>Opens the category of decal <paramref name="index"/> and presses its slot.</summary>
    static void Choose(int index)
    {
        var cats = DecalPictures.Categories;
        int c = cats.ToList().FindIndex(x => index >= x.First && index < x.First + x.Count);
        Assert.True(UiTest.Click("DecalCategory" + c));
        Assert.True(UiTest.Click("DecalSlot" + index));
    }

    static GameObject StandModel(int car) => GameObject.Find(MainMenuScene.StandName)!.transform.Find("ShowCar" + car)!.gameObject;

    static PaintableTexture PartOf(GameObject model, string path) => model.transform.Find(path)!.gameObject.GetComponent<PaintableTexture>()!;

    static PaintFromCode Painter => EngineObject.FindObjectOfType<PaintFromCode>(includeInactive: true)!;

    static bool On(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    static int PaintedTexels(PaintableTexture p)
    {
        int n = 0;
        var px = p.committedPixels;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 0) n++;
        return n;
    }

    /// <summary>The screen point of a part's middle, seen from the garage camera.</summary>
    static Vector2 ScreenPointOf(GameObject part)
    {
        var cam = Camera.main!;
        var centre = part.GetComponent<MeshRenderer>()!.bounds.center;
        var s = cam.WorldToScreenPoint(centre);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point near the middle of <paramref name="part"/> where a tap stamps that part (nothing in front of it).</summary>
    static Vector2 TapPointOn(GameObject part, Vector2 offset = default)
    {
        var centre = ScreenPointOf(part) + offset;
        for (int ring = 0; ring < 12; ring++)
            for (int k = 0; k < Math.Max(1, ring * 8); k++)
            {
                float a = k * MathF.Tau / Math.Max(1, ring * 8);
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring * 6f;
                if (Painter.HitAt(Camera.main!, p, out var hit) && hit.target.gameObject == part) return p;
            }
        throw new InvalidOperationException($"no clear tap point on {part.name}");
    }

    /// <summary>A mouse click at a screen point, as the window delivers it: moved there, pressed, released.</summary>
    void Tap(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Frames(2);
        Input.SetMouseButton(0, true);
        Frames(1);
        Input.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>The app closes and starts again on the same data folder (<paramref name="between"/> runs while it is closed).</summary>
    void Restart(Action? between = null)
    {
        Host.Dispose();
        Engine.Reset();
        between?.Invoke();
        Host = new HeadlessHost(DataDir);
        Log.Logged += (level, text) => { if (level == LogLevel.Error) Errors.Add(text); };
        GameSetup.RegisterAll();
        ToMenu();
        Frames(3);
    }

    void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    public static TheoryData<int, bool> Purchases => new()
    {
        // coins, bought
        { 2000, true },
        { 1999, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void a_decal_is_bought_once_for_one_car_and_turns_painting_on_or_the_coins_are_short(int coins, bool bought)
    {
        OpenFor(1, coins);
        for (int i = 0; i < DecalPictures.Count; i++) Assert.True(On($"DecalSlot{i}Price") || !On($"DecalSlot{i}"), $"decal {i} shows no price");
        // The tabs switch the grids; decal 7 is a number, in the first.
        Assert.True(UiTest.Click("DecalCategory1"));
        Assert.False(On("DecalSlot7"));
        Assert.True(On("DecalSlot12"));
        Assert.True(UiTest.Click("DecalCategory0"));
        Assert.True(UiTest.Click("DecalSlot7"));
        Frames(1);

        Assert.Equal(bought ? 0 : coins, Data.Coins);
        Assert.Equal(bought ? new[] { -1, 7 } : new[] { -1 }, Data.CarsDecalsUnlocked.GetValue(1));
        Assert.Equal(new[] { -1 }, Data.CarsDecalsUnlocked.GetValue(2));
        Assert.Equal(bought, Painter.Enabled);
        Assert.Equal(bought, On("DecalSlot7Tick"));
        Assert.Equal(!bought, On("DecalSlot7Price"));
        Assert.Same(DecalPictures.Get(7), UiTest.Get<Image>("DecalSlot7Picture").texture);
        if (bought) Assert.Same(DecalPictures.Get(7), Painter.MyDecal!.decal);
        else Assert.Equal("Not Enough Coins", AlertPopup.Instance!.Text!.text);

        // Choosing it again costs nothing.
        if (bought)
        {
            Assert.True(UiTest.Click("DecalSlot7"));
            Assert.Equal(0, Data.Coins);
        }

        // Another car has to buy it for itself.
        Assert.True(UiTest.Click("CloseCustomiseButton"));
        Data.UnlockedCars.Add(2);
        Data.CurrentCar = 2;
        Data.Coins = 2000;
        Assert.True(UiTest.Click("CustomiseButton"));
        Assert.True(UiTest.Click("DecalsTab"));
        Frames(1);
        Assert.True(On("DecalSlot7Price"));
        Assert.False(Painter.Enabled);
        Assert.True(UiTest.Click("DecalSlot7"));
        Assert.Equal(0, Data.Coins);
        Assert.Equal(new[] { -1, 7 }, Data.CarsDecalsUnlocked.GetValue(2));
    }

    [Fact]
    public void a_tap_on_the_car_stamps_the_decal_at_the_texels_under_it_and_a_tap_beside_it_stamps_nothing()
    {
        OpenFor(0);
        Assert.True(UiTest.Click("DecalSlot0"));
        UiTest.Get<Slider>("DecalSizeSlider").value = DecalsPanel.MinSize;
        var model = StandModel(0);
        var body = PartOf(model, "Body");
        var all = model.GetComponentsInChildren<PaintableTexture>();
        Assert.True(all.Length >= 3, "the body and the stock kit's parts are paintable");

        // Beside the car: nothing, and no preview left on the car.
        Tap(new Vector2(4, Screen.height * 0.5f));
        Assert.All(all, p => Assert.Equal(0, PaintedTexels(p)));
        Assert.Equal(0, Painter.Stamps);

        // On the car's side: the ray from the garage camera meets the body; the decal's middle lands on the texel there.
        var screen = TapPointOn(body.gameObject);
        Assert.True(DecalTool.Raycast(Camera.main!.ScreenPointToRay(screen), out var hit));
        Assert.Same(body, hit.target);
        Tap(screen);
        Assert.Equal(1, Painter.Stamps);
        var px = body.committedPixels;
        int w = body.texture.width, h = body.texture.height;
        int at = ((int)(hit.textureCoord.Y * h) * w + (int)(hit.textureCoord.X * w)) * 4;
        var middle = DecalPictures.Get(0).GetPixelBilinear(0.5f, 0.5f);
        Assert.Equal(255, px[at + 3]);
        Assert.InRange(px[at], (int)(middle.r * 255) - 12, (int)(middle.r * 255) + 12);
        Assert.InRange(px[at + 2], (int)(middle.b * 255) - 12, (int)(middle.b * 255) + 12);
        int painted = PaintedTexels(body);
        // A small decal: some hundreds of texels, not the whole body.
        Assert.InRange(painted, 50, w * h / 20);
        Assert.All(all.Where(p => p != body), p => Assert.Equal(0, PaintedTexels(p)));

        // Stored a second later, loaded back 1.2 s after that, and still there.
        Assert.False(File.Exists(Path.Combine(DataDir, "decals", "0BaseMesh.png")));
        Seconds(1.1f);
        Assert.True(File.Exists(Path.Combine(DataDir, "decals", "0BaseMesh.png")));
        Seconds(1.4f);
        Assert.Equal(painted, PaintedTexels(body));
        Assert.Empty(Errors);
    }

    [Fact]
    public void a_press_on_the_message_box_over_the_car_stamps_nothing()
    {
        OpenFor(0, coins: 2000);
        Assert.True(UiTest.Click("DecalSlot0"));
        Assert.True(Painter.Enabled);
        // Coins short for a second decal: the message box comes up over the whole screen, the car included.
        Assert.True(UiTest.Click("DecalSlot1"));
        Assert.True(On("AlertOverlay"));
        var body = PartOf(StandModel(0), "Body");
        var screen = TapPointOn(body.gameObject);
        Tap(screen);
        Assert.Equal(0, Painter.Stamps);
        Assert.Equal(0, PaintedTexels(body));
    }

    [Fact]
    public void a_tap_on_a_part_of_the_car_that_takes_no_paint_does_not_stamp_the_body_hidden_behind_it()
    {
        OpenFor(0);
        Assert.True(UiTest.Click("DecalSlot0"));
        var model = StandModel(0);
        var body = PartOf(model, "Body");
        var cam = Camera.main!;
        var screen = TapPointOn(body.gameObject);
        Assert.True(DecalTool.Raycast(cam.ScreenPointToRay(screen), out var hit));

        // A small unpainted box of the car (as glass, a wheel or a light is) between the camera and that point.
        var shield = new GameObject("Shield", model.transform);
        shield.transform.position = hit.point + (cam.transform.position - hit.point) * 0.1f;
        shield.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box(new Vector3(0.2f, 0.2f, 0.2f));
        shield.AddComponent<MeshRenderer>();
        // The painter looks at the car's parts again whenever painting is turned on.
        Assert.True(UiTest.Click("DecalSlot0"));
        Tap(screen);
        Assert.Equal(0, Painter.Stamps);
        Assert.Equal(0, PaintedTexels(body));

        // Out of the way, the same tap stamps.
        shield.SetActive(false);
        Tap(screen);
        Assert.Equal(1, Painter.Stamps);
        Assert.True(PaintedTexels(body) > 0);
    }

    [Fact]
    public void a_stamp_made_between_the_store_and_the_reload_of_the_one_before_is_kept_and_stored()
    {
        OpenFor(0);
        Assert.True(UiTest.Click("DecalSlot3"));
        UiTest.Get<Slider>("DecalSizeSlider").value = DecalsPanel.MinSize;
        var body = PartOf(StandModel(0), "Body");
        Tap(TapPointOn(body.gameObject));
        // The first stamp is stored; its reload is still to come when the second stamp lands.
        Seconds(1.5f);
        int first = PaintedTexels(body);
        Tap(TapPointOn(body.gameObject, new Vector2(70, -10)));
        int both = PaintedTexels(body);
        Assert.True(both > first, "the second stamp painted nothing");
        Seconds(4f);
        Assert.Equal(both, PaintedTexels(body));
        Assert.True(body.Load("0BaseMesh"));
        Assert.Equal(both, PaintedTexels(body));
        Assert.Empty(Errors);
    }

    [Fact]
    public void undo_steps_back_one_stamp_and_stores_the_result()
    {
        OpenFor(0);
        Assert.True(UiTest.Click("DecalSlot3"));
        UiTest.Get<Slider>("DecalSizeSlider").value = DecalsPanel.MinSize;
        var model = StandModel(0);
        var body = PartOf(model, "Body");
        Tap(TapPointOn(body.gameObject));
        Seconds(2.5f);
        var afterFirst = body.committedPixels.ToArray();
        Tap(TapPointOn(body.gameObject, new Vector2(70, -10)));
        Seconds(0.3f);
        Assert.NotEqual(afterFirst, body.committedPixels.ToArray());

        Assert.True(UiTest.Click("DecalUndoButton"));
        Frames(2);
        Assert.Equal(afterFirst, body.committedPixels.ToArray());
        // The stamp's own store comes after the undo: it stores what is there, the undone state.
        Seconds(3f);
        Assert.Equal(afterFirst, body.committedPixels.ToArray());
        Assert.True(body.Load("0BaseMesh"));
        Assert.Equal(afterFirst, body.committedPixels.ToArray());

        // Once more: back to clean paint, stored.
        Assert.True(UiTest.Click("DecalUndoButton"));
        Seconds(0.5f);
        Assert.Equal(0, PaintedTexels(body));
        Assert.True(body.Load("0BaseMesh"));
        Assert.Equal(0, PaintedTexels(body));
        Assert.Empty(Errors);
    }

    [Fact]
    public void remove_all_clears_and_stores_every_shown_part()
    {
        OpenFor(0);
        Choose(12);
        var model = StandModel(0);
        var body = PartOf(model, "Body");
        var bumper = PartOf(model, "BodyKits/Kit0/FrontBumper");
        Tap(TapPointOn(body.gameObject));
        Tap(TapPointOn(bumper.gameObject));
        Seconds(2.5f);
        Assert.True(PaintedTexels(body) > 0);
        Assert.True(PaintedTexels(bumper) > 0);

        Assert.True(UiTest.Click("DecalRemoveAllButton"));
        Frames(2);
        var shown = model.GetComponentsInChildren<CarTextureApplier>();
        Assert.NotEmpty(shown);
        foreach (var part in shown)
        {
            var p = part.gameObject.GetComponent<PaintableTexture>()!;
            Assert.Equal(0, PaintedTexels(p));
            Assert.True(p.Load(part.NameOfTexture), part.NameOfTexture + " was not stored");
            Assert.Equal(0, PaintedTexels(p));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void after_a_restart_the_stamp_shows_again_on_the_garage_car_and_on_the_track_car()
    {
        OpenFor(0);
        Choose(28);
        var body = PartOf(StandModel(0), "Body");
        Tap(TapPointOn(body.gameObject));
        Seconds(2.5f);
        var stamped = body.committedPixels.ToArray();
        Assert.True(PaintedTexels(body) > 0);
        Assert.True(UiTest.Click("CloseCustomiseButton"));

        Restart();
        Assert.Equal(stamped, PartOf(StandModel(0), "Body").committedPixels.ToArray());

        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene(TrackScenes.SceneName(0));
        Frames(3);
        var car = GameManager.Instance!.PlayerVehicle!.gameObject;
        Assert.Equal(stamped, PartOf(car, "Body").committedPixels.ToArray());
        Assert.Empty(Errors);
    }

    public static TheoryData<string, int> BrokenFiles => new()
    {
        { "not a picture at all", 0 },
        { "truncated", 1 },
        { "too big", 2 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void a_broken_texture_file_is_ignored_with_one_error_and_the_part_shows_clean_paint(string what, int kind)
    {
        // A real stored picture to break.
        OpenFor(0);
        Choose(22);
        var body = PartOf(StandModel(0), "Body");
        Tap(TapPointOn(body.gameObject));
        Seconds(1.5f);
        string file = Path.Combine(DataDir, "decals", "0BaseMesh.png");
        var good = File.ReadAllBytes(file);
        Assert.Empty(Errors);
        Restart(() => File.WriteAllBytes(file, kind switch
        {
            0 => "GIF89a this is no picture"u8.ToArray(),
            1 => good[..(good.Length / 2)],
            _ => good.Concat(new byte[8 * 1024 * 1024]).ToArray(),
        }));
        body = PartOf(StandModel(0), "Body");
        Assert.Equal(0, PaintedTexels(body));
        Assert.Single(Errors, e => e.Contains("0BaseMesh"));
        Assert.True(body.gameObject.activeInHierarchy, what);
    }

    [Fact]
    public void closing_the_decal_screen_or_leaving_its_tab_turns_painting_off()
    {
        OpenFor(0);
        Assert.True(UiTest.Click("DecalSlot4"));
        Assert.True(Painter.Enabled);
        Assert.True(UiTest.Click("RimsTab"));
        Frames(1);
        Assert.False(Painter.Enabled);

        Assert.True(UiTest.Click("DecalsTab"));
        Assert.True(UiTest.Click("DecalSlot4"));
        Assert.True(Painter.Enabled);
        Assert.True(UiTest.Click("CloseCustomiseButton"));
        Frames(1);
        Assert.False(Painter.Enabled);
        // Nothing is stamped by a click on the car once the screen is closed.
        var body = PartOf(StandModel(0), "Body");
        Tap(TapPointOn(body.gameObject));
        Assert.Equal(0, PaintedTexels(body));
    }

    [Fact]
    public void storage_names_follow_the_car_and_the_part()
    {
        OpenFor(4);
        var model = StandModel(4);
        var names = model.GetComponentsInChildren<CarTextureApplier>()
            .ToDictionary(a => a.gameObject.transform.parent!.name + "/" + a.gameObject.name, a => a.NameOfTexture);
        Assert.Equal("4BaseMesh", names["ShowCar4/Body"]);
        Assert.Equal("4BumperFront", names["Kit0/FrontBumper"]);
        Assert.Equal("4BumperRear", names["Kit0/RearBumper"]);
        Assert.Equal(names.Count, names.Values.Distinct().Count());
    }

    [Fact]
    public void the_parts_of_another_body_kit_keep_their_own_decals()
    {
        // Kit 1's front bumper is another mesh than kit 0's: sharing one file would lose the one painted first.
        OpenFor(0);
        var kit1 = StandModel(0).transform.Find("BodyKits/Kit1/FrontBumper")!.gameObject.GetComponent<CarTextureApplier>()!;
        kit1.MakeNameOfSavedTexture();
        Assert.Equal("0BumperFrontKit1", kit1.NameOfTexture);
    }
}
