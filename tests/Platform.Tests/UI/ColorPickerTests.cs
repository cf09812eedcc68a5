/*
 * Pins down the colour picker in two layers. The first tests call only static code: hex text to
 * colour and back, HSV conversion, and the shading texture blended by hand. The rest build a live
 * picker on a headless UiFixture through Picker, aim at it with SquarePoint and HuePoint, and
 * compare its state with the list of colours its change event reported. f.Mouse runs a frame
 * itself, while touches and typed text set through Input are followed by an explicit Step.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class ColorPickerTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0)]
    [InlineData("#ff8000", 255, 128, 0)]
    [InlineData("#000000", 0, 0, 0)]
    [InlineData("#FFFFFF", 255, 255, 255)]
    [InlineData("#0cC821", 12, 200, 33)]
    [InlineData("  #123ABC ", 0x12, 0x3A, 0xBC)]
    public void Six_hex_digits_after_a_hash_are_taken(string text, int r, int g, int b)
    {
        Assert.True(ColorPicker.TryParseHex(text, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), c);
        // Outer spaces and letter case are tolerated on the way in but not kept: "  #123ABC "
        // comes back as "#123ABC", and "#ff8000" as "#FF8000".
        Assert.Equal(text.Trim().ToUpperInvariant(), ColorPicker.ToHex(c));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF8000")]
    [InlineData("#FFF")]
    [InlineData("#FF800")]
    [InlineData("#FF80000")]
    [InlineData("#FF8000FF")]
    [InlineData("#GG0000")]
    [InlineData("#FF 800")]
    [InlineData("#-F8000")]
    [InlineData("#+F8000")]
    [InlineData("##FF800")]
    [InlineData("red")]
    [InlineData("#FF8000\n#000")]
    public void Anything_else_is_refused(string? text)
    {
        Assert.False(ColorPicker.TryParseHex(text, out var c));
        // A refusal must also leave the out colour at its default, so a caller can't pick up a
        // half-parsed value.
        Assert.Equal(default, c);
    }

    [Fact]
    public void Every_byte_value_survives_the_trip_to_text_and_back()
    {
        for (int i = 0; i < 256; i++)
        {
            // The three channels differ, so a swapped pair would show. The last one wraps at 256
            // (i = 37 gives 259, stored as 3), and because 7 is odd it still visits each byte
            // value once.
            var c = Color.FromBytes((byte)i, (byte)(255 - i), (byte)(i * 7));
            Assert.True(ColorPicker.TryParseHex(ColorPicker.ToHex(c), out var back));
            Assert.Equal(c, back);
        }
    }

    /// <summary>
    /// Scaling is by 255: 0.5 gives 127.5 and rounds to 128, hex 80, and 0.2 gives 51, hex 33.
    /// Out-of-range channels stop at 0 or 1, NaN counts as 0, and the 0.3 alpha leaves no trace in
    /// the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "#FF8000")]
    [InlineData(2f, -1f, 0.2f, "#FF0033")]
    [InlineData(float.NaN, 1f, 0.999f, "#00FFFF")]
    // Halves go up: 2.5 of 255 is 3, not the even 2.
    [InlineData(2.5f / 255f, 0f, 0f, "#030000")]
    public void Channels_are_clamped_scaled_and_rounded(float r, float g, float b, string hex) =>
        Assert.Equal(hex, ColorPicker.ToHex(new Color(r, g, b, 0.3f)));

    [Theory]
    [InlineData(0f, 1f, 1f, "#FF0000")]
    [InlineData(1f / 12f, 1f, 1f, "#FF8000")]
    [InlineData(1f / 6f, 1f, 1f, "#FFFF00")]
    [InlineData(1f / 3f, 1f, 1f, "#00FF00")]
    [InlineData(0.5f, 1f, 1f, "#00FFFF")]
    [InlineData(2f / 3f, 1f, 1f, "#0000FF")]
    [InlineData(5f / 6f, 1f, 1f, "#FF00FF")]
    [InlineData(0f, 0f, 1f, "#FFFFFF")]
    [InlineData(0.4f, 0f, 0.6f, "#999999")]
    [InlineData(0f, 1f, 0.6f, "#990000")]
    [InlineData(0f, 0.75f, 0.6f, "#992626")]
    [InlineData(0.3f, 0.5f, 0f, "#000000")]
    public void Hsv_gives_the_known_colours_and_comes_back(float h, float s, float v, string hex)
    {
        var c = Color.HSVToRGB(h, s, v);
        // For s = 0.75 and v = 0.6 at hue 0, red is 0.6 * 255 = 153 (99) and the others are 0.6 *
        // 0.25 * 255 = 38.25, rounded to 38 (26).
        Assert.Equal(hex, ColorPicker.ToHex(c));
        Color.RGBToHSV(c, out float h2, out float s2, out float v2);
        Assert.Equal(v, v2, 4);
        // Black has no saturation and grey has no hue, so those parts are compared only where the
        // colour still carries them.
        if (v > 0) Assert.Equal(s, s2, 4);
        if (v > 0 && s > 0) Assert.Equal(h, h2, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.77f)]
    public void The_one_shading_texture_over_a_pure_hue_shows_that_hues_square(float h)
    {
        var shade = ColorPicker.SquareShadeTexture;
        // The texture is shared: repeated reads must return the same object, since only the colour
        // behind it changes with the hue.
        Assert.Same(shade, ColorPicker.SquareShadeTexture);
        var pure = Color.HSVToRGB(h, 1, 1);
        for (int y = 0; y < shade.height; y += 9)
            for (int x = 0; x < shade.width; x += 9)
            {
                var t = shade.GetPixel(x, y);
                // Ordinary alpha blending of the texel over the pure hue, with the texel's colour
                // not premultiplied. It stands in for what the screen would show.
                var shown = new Color(t.a * t.r + (1 - t.a) * pure.r, t.a * t.g + (1 - t.a) * pure.g, t.a * t.b + (1 - t.a) * pure.b);
                // Column 0 is saturation 0 and row 0 is value 0, with the last column and row at
                // exactly 1. The check below allows 2.5 byte steps per channel for rounding in the
                // texture and the blend.
                var want = Color.HSVToRGB(h, x / (shade.width - 1f), y / (shade.height - 1f));
                Assert.True(MathF.Abs(shown.r - want.r) < 2.5f / 255 && MathF.Abs(shown.g - want.g) < 2.5f / 255 && MathF.Abs(shown.b - want.b) < 2.5f / 255,
                    $"texel {x},{y}: {shown} against {want}");
            }
    }

    // ---- The control ----

    static (ColorPicker picker, List<Color> changes) Picker(UiFixture f, Vector2 size)
    {
        var screen = Ui.Rect(f.canvas, "Screen");
        screen.Stretch();
        screen.gameObject.AddComponent<NavigationScope>();
        var p = Ui.ColorPicker(screen, "Picker");
        p.rectTransform.Place(Ui.Center, Vector2.Zero, size);
        var changes = new List<Color>();
        // Listening starts before the first frame, so a colour reported during that frame would
        // also land in the list and upset the tests that expect exact contents.
        p.onColorChanged.AddListener(changes.Add);
        f.Step();
        return (p, changes);
    }

    /// <summary>Window pixel of (s, v) on the square: saturation left to right, value bottom to top.</summary>
    static Vector2 SquarePoint(ColorPicker p, float s, float v)
    {
        // Values outside 0 to 1 are not clamped here; the drag test uses them to aim beyond the
        // square. Screen y grows downward, hence 1 - v.
        var r = p.square!.rectTransform.screenRect;
        return new Vector2(r.x + s * r.width, r.y + (1 - v) * r.height);
    }

    static Vector2 HuePoint(ColorPicker p, float h)
    {
        // Hue runs from the top of the bar downward, so unlike value it needs no flip.
        var r = p.hueBar!.rectTransform.screenRect;
        return new Vector2(r.center.X, r.y + h * r.height);
    }

    [Theory]
    [InlineData(600f, 800f)]
    [InlineData(900f, 420f)]
    public void A_press_and_a_drag_on_the_square_and_the_bar_give_the_colour_under_the_pointer(float w, float h)
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(w, h));
        Assert.Equal("#FFFFFF", p.hexField!.text);

        // The fresh picker is white with its hue at 0, so this point reads as a red: s = 0.75, v =
        // 0.6.
        f.Mouse(SquarePoint(p, 0.75f, 0.6f), true);
        Assert.Equal("#992626", ColorPicker.ToHex(p.color));
        Assert.Equal("#992626", p.hexField.text);
        Assert.Equal(p.color, p.swatch!.color);
        // Dragging past the top right corner holds the point at the edge: full saturation and value.
        f.Mouse(SquarePoint(p, 1.4f, 1.3f), true);
        Assert.Equal("#FF0000", ColorPicker.ToHex(p.color));
        f.Mouse(SquarePoint(p, 0.25f, 1f), true);
        // Releasing where the pointer already is adds no report, which is why the list at the end
        // holds four colours.
        f.Mouse(SquarePoint(p, 0.25f, 1f), false);
        Assert.Equal("#FFBFBF", ColorPicker.ToHex(p.color));
        Assert.Equal(0.25f, p.squareMarker!.anchorMin.X, 4);
        // Marker anchors count from the top, so full value sits at 0.
        Assert.Equal(0f, p.squareMarker.anchorMin.Y, 4);

        // The bar turns the hue and keeps the point.
        f.Mouse(HuePoint(p, 2f / 3f), true);
        f.Mouse(HuePoint(p, 2f / 3f), false);
        Assert.Equal("#BFBFFF", ColorPicker.ToHex(p.color));
        // The layer behind the shading shows the hue at full saturation and value, however pale
        // the chosen colour is.
        Assert.Equal("#0000FF", ColorPicker.ToHex(p.squareHue!.color));
        Assert.Equal(new[] { "#992626", "#FF0000", "#FFBFBF", "#BFBFFF" }, changes.Select(ColorPicker.ToHex));
    }

    [Fact]
    public void A_finger_drags_the_point_as_the_mouse_does()
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(600, 800));
        p.color = Color.FromBytes(0, 0, 255);
        // Each touch phase gets its own frame. With hue at 2/3, s = 0.5 and v = 0.8 give blue 204
        // (CC) and the others 102 (66).
        Input.SetTouch(3, TouchPhase.Began, SquarePoint(p, 0.5f, 0.8f));
        f.Step();
        Input.SetTouch(3, TouchPhase.Moved, SquarePoint(p, 1f, 0.2f));
        f.Step();
        Assert.Equal("#000033", ColorPicker.ToHex(p.color));
        Input.SetTouch(3, TouchPhase.Ended, SquarePoint(p, 1f, 0.2f));
        f.Step();
        Assert.Equal(new[] { "#6666CC", "#000033" }, changes.Select(ColorPicker.ToHex));
    }

    [Fact]
    public void Setting_the_colour_from_code_moves_everything_and_calls_nobody()
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(600, 800));
        p.color = new Color(1f, 0.5f, 0f, 0.2f);
        Assert.Equal("#FF8000", p.hexField!.text);
        // The picker deals in opaque colours: the 0.2 alpha passed in is dropped and reads back as
        // 1.
        Assert.Equal(1f, p.color.a);
        Assert.Equal(1f / 12f, p.hue, 2);
        Assert.Equal(new Vector2(1f, 0f), p.squareMarker!.anchorMin);
        // Grey keeps the hue the bar was on.
        p.color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(1f / 12f, p.hue, 2);
        Assert.Equal(0f, p.saturation);
        Assert.Empty(changes);
    }

    [Fact]
    public void The_field_takes_a_whole_colour_as_typed_and_answers_anything_else_with_the_hint()
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(600, 800));
        var field = p.hexField!;
        var border = (Image)field.targetGraphic!;
        field.ActivateInputField();
        // Emptied first so the field holds only what is typed next.
        field.text = "";
        UiTest.Type("HexField", "#00ff00");
        Assert.Equal("#00FF00", ColorPicker.ToHex(p.color));
        Assert.Equal("#00ff00", field.text); // as typed while the player is in the field
        Assert.False(p.hintShown);

        field.text = "";
        UiTest.Type("HexField", "#12");
        Assert.False(p.hint!.enabled); // half typed: no hint yet
        // Leaving the field is what judges unfinished text. The hint and the border change, but
        // the colour and the typed text stay as they were.
        field.DeactivateInputField();
        Assert.True(p.hintShown);
        Assert.True(p.hint.enabled);
        Assert.Equal(UiStyle.bad, border.borderColor);
        Assert.Equal("#00FF00", ColorPicker.ToHex(p.color));
        Assert.Equal("#12", field.text);

        Assert.False(p.SubmitHex("lime"));
        Assert.Equal("#00FF00", ColorPicker.ToHex(p.color));
        // The next colour chosen puts the field and the hint right.
        f.Mouse(HuePoint(p, 0f), true);
        f.Mouse(HuePoint(p, 0f), false);
        Assert.False(p.hint.enabled);
        Assert.Equal(UiStyle.fieldBorder, border.borderColor);
        Assert.Equal("#FF0000", field.text);
        // Refused text reports nothing; only the two accepted colours are listed.
        Assert.Equal(new[] { "#00FF00", "#FF0000" }, changes.Select(ColorPicker.ToHex));
    }

    [Fact]
    public void A_click_in_the_field_selects_its_colour_so_typing_replaces_it()
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(600, 800));
        p.color = Color.FromBytes(0x12, 0x34, 0x56);
        var at = UiTest.ScreenCenter("HexField");
        f.Mouse(at, true);
        f.Mouse(at, false);
        Assert.True(p.hexField!.isFocused);
        Assert.Equal("#123456", p.hexField.selectedText);
        Input.AddTypedText("#ff8000");
        f.Step();
        // Had the click not selected the old text, the field would hold more than one colour's
        // worth of characters and be refused.
        Assert.Equal("#FF8000", ColorPicker.ToHex(p.color));
        Assert.Equal("#ff8000", p.hexField.text);
        Assert.Single(changes);
    }

    static string? Focused => UiSystem.current?.selected?.name;

    [Fact]
    public void Arrows_move_the_point_on_the_focused_square_and_turn_the_hue_on_the_focused_bar()
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(600, 800));
        p.SetHSV(0f, 0.5f, 0.5f, notify: false);
        f.host.Press(Key.Tab);
        Assert.Equal("SVSquare", Focused);
        // One press moves the point by 0.05 along its axis, and each press that changes the colour
        // is reported once.
        f.host.Press(Key.RightArrow);
        f.host.Press(Key.UpArrow);
        Assert.Equal(0.55f, p.saturation, 4);
        Assert.Equal(0.55f, p.brightness, 4);
        f.host.Press(GamepadButton.DpadLeft);
        Assert.Equal(0.5f, p.saturation, 4);
        Assert.Equal(3, changes.Count);

        // Right to full colour: a held arrow stops at the edge, a fresh press there moves on to the bar beside.
        p.SetHSV(0f, 0.95f, 0.5f, notify: false);
        f.host.Press(Key.RightArrow);
        Assert.Equal(1f, p.saturation);
        f.host.Press(Key.RightArrow);
        Assert.Equal("SVSquare", Focused);
        // Thirty frames are half a second; after that pause the next press counts as fresh and may
        // leave the square.
        f.Step(30);
        f.host.Press(Key.RightArrow);
        Assert.Equal("HueBar", Focused);

        f.host.Press(Key.DownArrow);
        // One press on the bar turns the hue by 1/36, ten degrees.
        Assert.Equal(1f / 36f, p.hue, 4);
        Assert.Equal(1f / 36f, p.hueMarker!.anchorMin.Y, 4);
        f.host.Press(Key.UpArrow);
        // From 1/36 the first press reaches 0 and the second wraps to 35/36 instead of stopping.
        f.host.Press(Key.UpArrow);
        Assert.Equal(35f / 36f, p.hue, 4); // round the circle
        f.host.Press(Key.LeftArrow);
        Assert.Equal("SVSquare", Focused);
        // Down from black goes on to the field under the square.
        p.SetHSV(0f, 0.5f, 0f, notify: false);
        f.Step(30);
        f.host.Press(Key.DownArrow);
        Assert.Equal("HexField", Focused);
    }

    [Fact]
    public void A_picker_that_is_not_interactable_ignores_the_pointer_and_the_keys()
    {
        using var f = new UiFixture();
        var (p, changes) = Picker(f, new Vector2(600, 800));
        p.interactable = false;
        f.Mouse(SquarePoint(p, 0.5f, 0.5f), true);
        f.Mouse(SquarePoint(p, 0.5f, 0.5f), false);
        f.host.Press(Key.Tab);
        f.host.Press(Key.DownArrow);
        Assert.Empty(changes);
        Assert.Equal(Color.White, p.color);
        Assert.False(p.squareMarker!.gameObject.activeSelf);
        Assert.False(p.hueMarker!.gameObject.activeSelf);

        p.interactable = true;
        Assert.True(p.squareMarker.gameObject.activeSelf);
        f.Mouse(SquarePoint(p, 0.5f, 0.5f), true);
        f.Mouse(SquarePoint(p, 0.5f, 0.5f), false);
        // Input made while the picker was off is not replayed: only the new press is reported, and
        // its release adds nothing.
        Assert.Single(changes);
    }
}
