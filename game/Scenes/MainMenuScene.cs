/*
 * Builds the whole menu scene in code: first the show-room and its camera, then one canvas holding
 * the garage controls and the screens that open over them. Order matters throughout, because later
 * children of the canvas are drawn over earlier ones and several screens need objects that earlier
 * steps return. The helper methods make the parts and hand back the few objects that Build then
 * wires together with listeners and lists. After that the scene runs on its components; the one
 * defined here, ShowroomFraming, moves the camera when the window changes between wide and tall.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;
using Plugins.Scripts.Presentation.Cameras;

namespace Plugins.Scripts;

/// <summary>
/// The menu "MainMenu": a show-room with the current car on a turning stand, the garage camera, the car chooser, the
/// track map, settings, the currency chips and the loading screen. Element names: "PlayButton", "PrevCarButton",
/// "NextCarButton", "CarName", "CarDetails", "CarCount", "TrackButton0".."TrackButton4", "MapImage0".., "TrackName",
/// "TrackDescription", "TrackBestScore", "StoreButton" (the car store, see <see cref="StoreScreen"/>), "SettingsButton", "QuitButton" (with "QuitOverlay", "QuitYesButton", "QuitNoButton"),
/// "CoinsText", "GemsText", the settings screen's names, "AlertPopup" and the
/// loading screen's names.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const string StandName = "Turntable";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        GameSetup.EnsureServices();
        // The time scale is static state, so it is set here instead of relying on whatever value
        // was left by the scene before.
        Time.timeScale = 1f;

        var managerGo = new GameObject("GameManager");
        managerGo.AddComponent<GameManager>(g => g.isMainMenu = true);

        var stand = BuildShowroom(out var pivot);
        var cam = BuildCamera(pivot);
        // The wide framing is copied from the pivot and camera just built, so those figures are
        // kept in one place. This has to happen before the first Update of ShowroomFraming, which
        // may overwrite both with the tall values.
        cam.gameObject.AddComponent<ShowroomFraming>(f =>
        {
            f.Mover = cam;
            f.WidePivot = pivot.localPosition;
            f.WideDistance = cam.distance;
        });

        var canvas = Ui.Canvas("MainMenuCanvas");
        // Laid down first on the canvas, so the gradients darken the room but none of the text and
        // buttons added after them.
        Shade(canvas);
        Header(canvas, out var settingsButton, out var quitButton);
        // Under the title: built with the garage's own buttons, so every screen that follows is drawn over it.
        var onlineButton = OnlineScreen.Opener(canvas);
        onlineButton.rectTransform.Place(Ui.TopLeft, new Vector2(Margin + 4, 212), new Vector2(220, 64));
        var picker = CarChooser(canvas, stand);
        var map = TrackMap(canvas, out var playButton);
        var store = StoreScreen.Build(canvas, stand, MapHeight, Margin);
        StoreOpener(picker, map, store);
        // Beside the upgrade button, above the car chooser.
        var wheels = CamberScreen.Build(canvas, stand, () => picker.Shown, cam,
            new Vector2(Margin + 720 - 260 - 16 - 260, -Margin - 170 - 20), new Vector2(-60, -Margin - MapHeight - 40 - 170 - 20));
        // store.Garage gathers the objects that belong to the garage view. A new garage button has
        // to be added to it before the list is copied into customise.HiddenWhileOpen below.
        store.Garage.Add(wheels.Opener!.gameObject);

        var garage = new GarageContext(canvas, stand, () => picker.Shown, cam);
        // The panels are passed as builder functions paired with their captions, so a further
        // panel needs only another pair with the same signature.
        var customise = CustomiseScreen.Build(canvas, garage, new (string, Func<RectTransform, GarageContext, GameObject>)[]
        {
            ("Paint", PaintPanel.Build), ("Rims", RimsPanel.Build), ("Decals", DecalsPanel.Build), ("Body kit", BodyKitPanel.Build),
        });
        store.Garage.Add(customise.Opener!.gameObject);

        var upgrades = UpgradeScreen.Build(canvas, new Vector2(Margin + 720 - 260, -Margin - 170 - 20), new Vector2(230, -Margin - MapHeight - 40 - 170 - 20));
        // The upgrades are for the chosen car, which the store does not show.
        var upgradesButton = canvas.transform.Find("UpgradesButton")!.gameObject;
        store.Garage.Add(upgradesButton);

        // The three car buttons share the row above the chooser: Customise, Wheels, Upgrades. Each screen builds
        // its button with its overlay; moved under the first overlay, no button is drawn over (or pressed through)
        // another's screen.
        GarageRow(customise.Opener!, wheels.Opener!, upgradesButton.GetComponent<Button>()!);
        BeneathScreens(canvas, new[] { "CamberOverlay", "CustomiseOverlay", "UpgradesOverlay" },
            customise.Opener!.gameObject, wheels.Opener!.gameObject, upgradesButton);
        // AddRange copies the entries present now: the chooser's children, the map and the three
        // car buttons. Anything put into store.Garage after this line would be missing from the
        // customise screen's list. Settings, Quit and the online button are not in the store's
        // list, so they are added one by one.
        customise.HiddenWhileOpen.AddRange(store.Garage);
        customise.HiddenWhileOpen.Add(settingsButton.gameObject);
        customise.HiddenWhileOpen.Add(quitButton.gameObject);
        customise.HiddenWhileOpen.Add(onlineButton.gameObject);

        // The garage's own buttons are all built by now: the panels that follow are drawn over every one of them.
        var settings = SettingsScreen.Build(canvas);
        var online = OnlineScreen.Build(canvas, onlineButton);
        var manager = managerGo.GetComponent<GameManager>()!;
        // The popup is handed over only now, though the manager was made at the start, because it
        // has to be created after the garage buttons to be drawn over them.
        manager.QuitPopup = MenuLook.Confirm(canvas, "Quit", "Quit the game?", "Yes", "No", GameManager.QuitGame);
        MenuLook.Popup(canvas);
        // The last screen built on the canvas, so it covers the garage, the panels and the popups
        // while a track loads.
        var loading = LoadingScreen.Build(canvas.transform);
        var sceneLoad = loading.gameObject.AddComponent<SceneLoad>(s => s.SceneName = TrackScenes.BaseName);
        OnlineScreen.Connect(online, sceneLoad);

        var ui = canvas.gameObject.AddComponent<UIMANAGER>(u =>
        {
            u.SettingsPanel = settings;
            u._cameraMover = cam;
            u._garageActivator = wheels;
        });
        // The upgrade screen is finished in two steps: its button had to exist early for the
        // garage row, while the UIMANAGER it is wired to is created only after the panels and the
        // loading screen.
        UpgradeScreen.Wire(upgrades, canvas, ui);
        settingsButton.onClick.AddListener(ui.PlayClickSound);
        settingsButton.onClick.AddListener(ui.OpenSettingsPanel);
        playButton.onClick.AddListener(() =>
        {
            ui.PlayClickSound();
            ui.GoingSingelPlayer();
            // LoadScene reports whether loading began. On false the loading screen is switched off
            // again, so the player is back at a usable menu instead of being stuck behind it.
            if (!sceneLoad.LoadScene()) loading.gameObject.SetActive(false);
        });
        quitButton.onClick.AddListener(ui.PlayClickSound);
        quitButton.onClick.AddListener(manager.AskToQuit);
        // Keys start on Play; Escape in the garage asks whether to quit.
        ScreenLook.Keys(canvas, playButton, null).onBack.AddListener(manager.AskToQuit);
        _ = picker;
        _ = map;
    }

    // ---- The show-room ----

    static Transform BuildShowroom(out Transform pivot)
    {
        // RenderSettings is shared by all scenes, so the fog, ambient light and sky are set in
        // full here instead of being inherited from a track.
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.36f, 0.37f, 0.42f);
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.skyTopColor = new Color(0.05f, 0.05f, 0.07f);
        RenderSettings.skyHorizonColor = new Color(0.12f, 0.12f, 0.15f);
        RenderSettings.skyBottomColor = new Color(0.05f, 0.05f, 0.06f);

        var room = new GameObject("Showroom");
        var sunGo = new GameObject("StudioLight", room.transform);
        sunGo.transform.rotation = Quat.Euler(58f, 35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.intensity = 1.05f;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = 0.7f;
        // The stand and the car are all the show-room needs to shadow.
        sun.shadowDistance = 12f;
        RenderSettings.sun = sun;

        // Floor: dark polished concrete with a faint grid of seams.
        var floor = new MeshBuilder();
        const float half = 40f, tile = 4f;
        // The floor is 80 by 80 units in tiles of 4, so 20 by 20 quads in one mesh, centred on the
        // stand.
        for (float x = -half; x < half; x += tile)
            for (float z = -half; z < half; z += tile)
            {
                // Tile column plus row decides the shade: the corner tile at x = -40, z = -40
                // gives 0 + 0, even and lighter; its neighbour at z = -36 gives 0 + 1, odd and
                // darker. Adding half first keeps the indices from going negative.
                bool alt = ((int)((x + half) / tile) + (int)((z + half) / tile)) % 2 == 0;
                var c = alt ? new Color(0.13f, 0.135f, 0.15f) : new Color(0.115f, 0.12f, 0.135f);
                // Each tile is drawn in by 0.03 on all sides, which leaves a gap of 0.06 between
                // neighbours; these gaps are the seams.
                float g = 0.03f;
                floor.Quad(new Vector3(x + g, 0, z + g), new Vector3(x + g, 0, z + tile - g), new Vector3(x + tile - g, 0, z + tile - g),
                    new Vector3(x + tile - g, 0, z + g), Vector3.UnitY, c);
            }
        Part(room.transform, "Floor", floor.ToMesh("ShowroomFloor"), Mat("ShowroomFloor", Color.White, 0.55f), shadows: false);

        // A ring of wall panels with light strips between them, far enough to frame the car from any side.
        var walls = new MeshBuilder();
        var strips = new MeshBuilder();
        const int panels = 24;
        const float radius = 17f, height = 9f;
        for (int i = 0; i < panels; i++)
        {
            // 24 panels of 15 degrees each. A panel's end angle is the next one's start angle, so
            // the corners meet, and the last panel closes the ring at a full turn.
            float a0 = i * MathF.Tau / panels, a1 = (i + 1) * MathF.Tau / panels;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            // The ring is centred on the room's origin, so the panel's midpoint, normalised and
            // negated, points level towards the stand. Moving the ring's centre would break this.
            var inward = -Vector3.Normalize((p0 + p1) * 0.5f);
            var shade = i % 2 == 0 ? new Color(0.16f, 0.165f, 0.19f) : new Color(0.14f, 0.145f, 0.17f);
            walls.Quad(p0, p0 + Vector3.UnitY * height, p1 + Vector3.UnitY * height, p1, inward, shade);
            // A skirting band in the accent colour at the foot of every panel.
            var k = inward * 0.02f;
            strips.Quad(p0 + k + Vector3.UnitY * 0.25f, p0 + k + Vector3.UnitY * 0.33f, p1 + k + Vector3.UnitY * 0.33f, p1 + k + Vector3.UnitY * 0.25f,
                inward, UiStyle.accent);
            // Vertical light strips at every other joint.
            if (i % 2 == 0)
            {
                var side = Vector3.Normalize(p1 - p0) * 0.09f;
                // The strip is centred on the joint, so half of it reaches across the neighbouring
                // panel, which bends inward by 15 degrees. At 0.09 past the joint that panel has
                // come in by about 0.023, so the offset of 0.03 just clears it, where the band's
                // 0.02 would not.
                var q = p0 + inward * 0.03f;
                strips.Quad(q - side + Vector3.UnitY * 1.2f, q - side + Vector3.UnitY * 7.2f, q + side + Vector3.UnitY * 7.2f, q + side + Vector3.UnitY * 1.2f,
                    inward, new Color(0.95f, 0.93f, 0.9f));
            }
        }
        Part(room.transform, "Walls", walls.ToMesh("ShowroomWalls"), Mat("ShowroomWalls", Color.White, 0.2f), shadows: false);
        var glow = Mat("ShowroomGlow", Color.White, 0.3f);
        glow.emissionColor = new Color(0.9f, 0.9f, 0.9f);
        glow.EnableKeyword(Material.EmissionKeyword);
        Part(room.transform, "LightStrips", strips.ToMesh("ShowroomStrips"), glow, shadows: false);

        // The stand: a low plinth, a glowing ring and the turning plate the car stands on.
        var plinth = Part(room.transform, "Plinth", PrimitiveMeshes.Cylinder(3.25f, 0.12f, 64), Mat("Plinth", new Color(0.09f, 0.09f, 0.1f), 0.7f));
        plinth.transform.localPosition = new Vector3(0, 0.06f, 0);
        var ringMat = Mat("StandRing", UiStyle.accentDark, 0.4f);
        ringMat.emissionColor = UiStyle.accent * 0.45f;
        ringMat.EnableKeyword(Material.EmissionKeyword);
        var ring = Part(room.transform, "StandRing", PrimitiveMeshes.Cylinder(3.0f, 0.16f, 64), ringMat, shadows: false);
        ring.transform.localPosition = new Vector3(0, 0.08f, 0);
        var standGo = new GameObject(StandName, room.transform);
        // The stand's origin is level with the top of the plate (the plate's centre is 0.03 lower
        // and it is 0.06 thick), so a car placed at height 0 under the stand rests on the plate.
        standGo.transform.localPosition = new Vector3(0, 0.17f, 0);
        var plate = Part(standGo.transform, "Plate", PrimitiveMeshes.Cylinder(2.9f, 0.06f, 64), Mat("StandPlate", new Color(0.24f, 0.245f, 0.27f), 0.85f));
        plate.transform.localPosition = new Vector3(0, -0.03f, 0);
        // The rotator sits on the stand alone. The plinth, the ring and the camera's pivot are
        // children of the room, so they stay still while the plate and whatever is parented to the
        // stand turn.
        standGo.AddComponent<Rotator>(r => { r.Direction = Vector3.UnitY; r.Speed = 14f; });

        // The camera orbits a point beside the stand, so at its default angle the car sits left of the track map.
        var p = new GameObject("CarPivot", room.transform);
        // The camera's own right-hand direction at its default yaw. Shifting the pivot 2.5 along
        // it moves the point looked at to the right, and so the car to the left; the offset
        // follows if DefaultYaw is changed.
        var right = Vector3.Transform(Vector3.UnitX, Quat.Euler(0f, CameraMover.DefaultYaw, 0f));
        p.transform.localPosition = new Vector3(0, 0.7f, 0) + right * 2.5f;
        pivot = p.transform;
        return standGo.transform;
    }

    /// <summary>
    /// Frames the car for the window's shape: in a wide window it stands left of the track map, in a tall one
    /// it is centred in the band between the chips and the car chooser, seen from a little further away.
    /// </summary>
    public sealed class ShowroomFraming : Behaviour
    {
        public CameraMover? Mover;
        public Vector3 WidePivot;
        public float WideDistance = 11.5f;
        /// <summary>Below the stand, so the car shows high in the picture.</summary>
        public Vector3 TallPivot = new(0f, -2.6f, 0f);
        public float TallDistance = 17f;
        /// <summary>
        /// Null until the first framing, so the first Update that passes the checks applies a
        /// framing whichever shape the window has.
        /// </summary>
        bool? _portrait;

        protected override void Update()
        {
            bool portrait = Canvas.portrait;
            // The shape is recorded only after these checks pass. If the window changes while
            // MoveOverride is set, nothing is noted, and the new framing is applied on the first
            // frame after the override ends.
            if (portrait == _portrait || Mover?.carPivot == null || Mover.MoveOverride) return;
            _portrait = portrait;
            Mover.carPivot.localPosition = portrait ? TallPivot : WidePivot;
            Mover.distance = portrait ? TallDistance : WideDistance;
            // Derived from the distance set on the line above, so the order matters: in a tall
            // window the camera ends up 17 behind the pivot, and any XOffsetAdd is kept.
            Mover.offset = new Vector3(Mover.XOffsetAdd, 0f, -Mover.distance);
            Mover.Place();
        }
    }

    static CameraMover BuildCamera(Transform pivot)
    {
        var go = new GameObject("GarageCamera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 42f;
            c.nearClipPlane = 0.2f;
            c.farClipPlane = 120f;
            c.clearFlags = CameraClearFlags.Skybox;
        });
        _ = cam;
        return go.AddComponent<CameraMover>(m =>
        {
            m.carPivot = pivot;
            m.distance = 11.5f;
            m.minPitch = 4f;
            m.maxPitch = 60f;
        });
    }

    /// <summary>
    /// Parts cast shadows unless told otherwise; in this room only the plinth and the plate do. The
    /// part sits at its parent's origin until the caller moves the returned object.
    /// </summary>
    static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, bool shadows = true)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.castShadows = shadows;
        return go;
    }

    static Material Mat(string name, Color c, float gloss) => new(name, c) { glossiness = gloss };

    // ---- The screen ----

    const float Margin = 72f;
    // Tall windows stack the screen: title and settings, the chips, the car, its chooser, then the map.
    const float PortraitChipsY = 216f, MapHeight = 860f;

    static void Shade(Canvas canvas)
    {
        // Soft dark gradients top and bottom keep the text readable over the room.
        for (int i = 0; i < 4; i++)
        {
            var top = Ui.Image(canvas, "TopShade" + i, new Color(0, 0, 0, 0.09f));
            top.raycastTarget = false;
            // All four bands start at the top edge and reach down 5, 9, 13 and 17 per cent of the
            // screen. Where they overlap the darkness adds up, to about 31 per cent at the very
            // top and 9 at the lower edge, which makes the gradient.
            top.rectTransform.anchorMin = Vector2.Zero; top.rectTransform.anchorMax = new Vector2(1, 0.05f + i * 0.04f);
            top.rectTransform.sizeDelta = Vector2.Zero; top.rectTransform.anchoredPosition = Vector2.Zero;
        }
        for (int i = 0; i < 6; i++)
        {
            var bottom = Ui.Image(canvas, "BottomShade" + i, new Color(0, 0, 0, 0.07f));
            // The shades span the full width and lie over the room, so they must not catch presses
            // or drags themselves.
            bottom.raycastTarget = false;
            bottom.rectTransform.anchorMin = new Vector2(0, 0.88f - i * 0.05f); bottom.rectTransform.anchorMax = Vector2.One;
            bottom.rectTransform.sizeDelta = Vector2.Zero; bottom.rectTransform.anchoredPosition = Vector2.Zero;
        }
    }

    static void Header(Canvas canvas, out Button settings, out Button quit)
    {
        var title = Ui.Label(canvas, "GameTitle", GameInfo.Title.ToUpperInvariant(), 80f, TextAnchor.MiddleLeft, bold: true);
        title.wrap = false;
        title.rectTransform.Place(Ui.TopLeft, new Vector2(Margin, 40), new Vector2(500, 100));
        var bar = Ui.Image(canvas, "TitleBar", UiStyle.accent, 3f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, new Vector2(Margin + 4, 142), new Vector2(120, 7));
        var sub = Ui.Label(canvas, "Subtitle", "GARAGE", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        sub.color = UiStyle.textDim;
        sub.rectTransform.Place(Ui.TopLeft, new Vector2(Margin + 4, 160), new Vector2(400, 36));

        float y = 56f;
        const float settingsWidth = 220f, quitWidth = 150f;
        quit = Ui.Button(canvas, "QuitButton", "Quit");
        quit.rectTransform.Place(Ui.TopRight, new Vector2(-Margin, y), new Vector2(quitWidth, 64));
        quit.GetComponent<Image>()!.cornerRadius = 32f;
        // From here x walks leftwards from the right edge: past Quit, then past Settings, to the
        // currency chips. Changing a width above shifts everything to its left.
        float x = -Margin - quitWidth - UiStyle.spacing;
        settings = Ui.Button(canvas, "SettingsButton", "Settings");
        settings.rectTransform.Place(Ui.TopRight, new Vector2(x, y), new Vector2(settingsWidth, 64));
        settings.GetComponent<Image>()!.cornerRadius = 32f;
        x -= settingsWidth + UiStyle.spacing;
        var gems = MenuLook.CurrencyChip(canvas, "Gems", isGem: true, Ui.TopRight, new Vector2(x, y));
        var coins = MenuLook.CurrencyChip(canvas, "Coins", isGem: false, Ui.TopRight, new Vector2(x - 260 - UiStyle.spacing, y));
        // A tall window has no room beside the title: the chips take a row of their own under the settings.
        gems.rectTransform.InPortrait(Ui.TopRight, new Vector2(-Margin, PortraitChipsY));
        coins.rectTransform.InPortrait(Ui.TopRight, new Vector2(-Margin - 260 - UiStyle.spacing, PortraitChipsY));
    }

    static void BeneathScreens(Canvas canvas, string[] overlays, params GameObject[] buttons)
    {
        // The lowest of the overlays marks the place to insert the buttons. The names must match
        // the objects that the screens' builders put directly on the canvas.
        int first = overlays.Select(n => canvas.transform.Find(n)!.GetSiblingIndex()).Min();
        foreach (var b in buttons)
            if (b.transform.GetSiblingIndex() > first) b.transform.SetSiblingIndex(first++);
    }

    static void GarageRow(params Button[] buttons)
    {
        // Three buttons of 228 with two gaps of 18 make 720, the width of the car chooser beneath.
        // The height clears the margin and the chooser's 170, plus a gap of 20.
        const float w = 228f, gap = 18f, y = -Margin - 170 - 20;
        // Counted up from the bottom edge: margin 72, map 860, gap 40, chooser 170 and gap 20 put
        // the row at 1162.
        float portraitY = -Margin - MapHeight - 40 - 170 - 20;
        // Offset of the first button's centre that centres the row: for three buttons it is -246,
        // so they stand at -246, 0 and 246.
        float x0 = -(buttons.Length - 1) * (w + gap) * 0.5f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var rt = buttons[i].rectTransform;
            rt.Place(Ui.BottomLeft, new Vector2(Margin + i * (w + gap), y), new Vector2(w, 64));
            rt.InPortrait(Ui.Bottom, new Vector2(x0 + i * (w + gap), portraitY), new Vector2(w, 64));
        }
    }

    static void StoreOpener(CarHandler picker, MapPanel map, StoreView store)
    {
        var open = Ui.Button(picker, "StoreButton", "Car store");
        open.rectTransform.Place(Ui.BottomRight, new Vector2(0, 0), new Vector2(240, 52));
        store.Chooser = picker;
        store.Opener = open;
        // The store button was created under the chooser just above, so it is on the list too. The
        // children are listed and not the chooser itself, so hiding the entries leaves the object
        // that carries the CarHandler active.
        foreach (var child in picker.transform.children) store.Garage.Add(child.gameObject);
        store.Garage.Add(map.gameObject);
        MenuLook.OnPress(open, store.Open);
    }

    static CarHandler CarChooser(Canvas canvas, Transform stand)
    {
        // Bottom left, under the car: name, figures and the arrows to walk the owned cars.
        var box = Ui.Rect(canvas, "CarChooser");
        box.Place(Ui.BottomLeft, new Vector2(Margin, -Margin), new Vector2(720, 170));
        box.InPortrait(Ui.Bottom, new Vector2(0, -Margin - MapHeight - 40f));
        MenuLook.Heading(box, "CarHeading", "Your car", Ui.TopLeft, new Vector2(0, 0), 300);
        var name = Ui.Label(box, "CarName", "", 56f, TextAnchor.MiddleLeft, bold: true);
        name.wrap = false;
        name.rectTransform.Place(Ui.TopLeft, new Vector2(0, 46), new Vector2(540, 72));
        var details = Ui.Label(box, "CarDetails", "", UiStyle.fontSize, TextAnchor.MiddleLeft);
        details.color = UiStyle.textDim;
        details.rectTransform.Place(Ui.TopLeft, new Vector2(2, 122), new Vector2(400, 40));
        var count = Ui.Label(box, "CarCount", "", UiStyle.smallFontSize, TextAnchor.MiddleCenter, bold: true);
        count.color = UiStyle.textDim;
        // As wide as both arrows below with their gap, 64 + 24 + 64 = 152, so the count is centred
        // over the pair.
        count.rectTransform.Place(Ui.TopRight, new Vector2(0, 0), new Vector2(152, 34));
        var prev = MenuLook.IconButton(box, "PrevCarButton", "<", Ui.TopRight, new Vector2(-88, 48), 64f);
        var next = MenuLook.IconButton(box, "NextCarButton", ">", Ui.TopRight, new Vector2(0, 48), 64f);

        // The labels are created empty; the handler gets references to them and is the one to fill
        // them in. The arrows are connected afterwards because their actions are methods of this
        // component.
        var picker = box.gameObject.AddComponent<CarHandler>(p =>
        {
            p.Stand = stand;
            p.NameText = name;
            p.DetailsText = details;
            p.CountText = count;
            p.PreviousButton = prev;
            p.NextButton = next;
        });
        MenuLook.OnPress(prev, picker.PreviousCar);
        MenuLook.OnPress(next, picker.NextCar);
        return picker;
    }

    static MapPanel TrackMap(Canvas canvas, out Button play)
    {
        // The right column: the map picture, the track's name and story, one button per track, and Play.
        const float w = 560f;
        var panel = Ui.Panel(canvas, "MapPanel");
        panel.rectTransform.Place(Ui.Right, new Vector2(-Margin, 30), new Vector2(w, MapHeight));
        panel.rectTransform.InPortrait(Ui.Bottom, new Vector2(0, -Margin));
        MenuLook.Heading(panel, "MapHeading", "Track", Ui.TopLeft, new Vector2(32, 28), 300);
        TrafficControl.Build(panel);

        var frame = Ui.Image(panel, "MapFrame", UiStyle.field, UiStyle.smallRadius);
        frame.raycastTarget = false;
        frame.rectTransform.Place(Ui.Top, new Vector2(0, 84), new Vector2(w - 64, 300));
        var images = new List<GameObject>();
        for (int i = 0; i < TrackLayouts.Count; i++)
        {
            var img = Ui.Image(frame, "MapImage" + i, Color.White, UiStyle.smallRadius);
            img.texture = TrackPictures.Get(i);
            img.preserveAspect = true;
            img.raycastTarget = false;
            // The pictures all fill the same frame, one on top of another. The list keeps them in
            // track order, so an index into it is the track's index.
            img.rectTransform.Stretch(8, 8, 8, 8);
            images.Add(img.gameObject);
        }

        var trackName = Ui.Label(panel, "TrackName", "", 40f, TextAnchor.MiddleLeft, bold: true);
        trackName.wrap = false;
        trackName.rectTransform.Place(Ui.TopLeft, new Vector2(32, 396), new Vector2(w - 64, 52));
        var desc = Ui.Label(panel, "TrackDescription", "", UiStyle.smallFontSize, TextAnchor.UpperLeft);
        desc.color = UiStyle.textDim;
        desc.rectTransform.Place(Ui.TopLeft, new Vector2(32, 452), new Vector2(w - 64, 64));

        var buttons = new List<Button>();
        var row = Ui.Rect(panel, "TrackButtons");
        // The row is 496 wide: five squares of 89.6 and four gaps of 12. The figures are for five
        // tracks; a sixth button would start at 508, outside the row.
        float bw = (w - 64 - 4 * 12) / 5f;
        row.Place(Ui.TopLeft, new Vector2(32, 540), new Vector2(w - 64, bw));
        var bestLine = Ui.Label(panel, "TrackBestScore", "", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        bestLine.color = ScreenLook.CoinGold;
        bestLine.wrap = false;
        bestLine.rectTransform.Place(Ui.TopLeft, new Vector2(32, 540 + bw + 14), new Vector2(w - 64, 44));
        var map = panel.gameObject.AddComponent<MapPanel>(m =>
        {
            m.AllLevelImages = images;
            m.BestScoreText = bestLine;
        });
        for (int i = 0; i < TrackLayouts.Count; i++)
        {
            // The loop variable is shared by all the closures, so without this copy a press on any
            // button would select the value i has after the loop ends.
            int index = i;
            var b = Ui.Button(row, "TrackButton" + i, (i + 1).ToString("00"));
            b.rectTransform.Place(Ui.TopLeft, new Vector2(i * (bw + 12), 0), new Vector2(bw, bw));
            MenuLook.OnPress(b, () => map.SelectLevel(index));
            buttons.Add(b);
        }
        // Keeps the name, description and button colours in step with the selection, whoever makes
        // it. The labels stay blank until the event is first raised.
        map.LevelSelected += index =>
        {
            var layout = TrackLayouts.Get(index);
            trackName.text = layout.Name;
            desc.text = layout.Description;
            for (int i = 0; i < buttons.Count; i++)
            {
                // All the buttons are repainted on each selection, so the one chosen before loses
                // its highlight without having to be remembered.
                bool on = i == index;
                buttons[i].GetComponent<Image>()!.color = on ? UiStyle.accent : UiStyle.button;
                buttons[i].transform.Find("Text")!.gameObject.GetComponent<Text>()!.color = on ? UiStyle.textOnAccent : UiStyle.text;
            }
        };

        play = Ui.Button(panel, "PlayButton", "PLAY", primary: true);
        play.rectTransform.Place(Ui.Bottom, new Vector2(0, -32), new Vector2(w - 64, 96));
        var caption = play.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        caption.fontSize = 44f;
        return map;
    }
}
