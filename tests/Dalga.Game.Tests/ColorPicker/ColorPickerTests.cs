/*
 * Drives a colour picker in a small test scene and checks that its colour, its hue, saturation and
 * value, and its handles stay in step. Build starts the engine with one picker and records the
 * change events raised after start-up; Anchor reads where a handle sits. Some tests set the colour
 * from code, others queue pointer events and run a frame so the picker handles them. The caller
 * owns the returned engine and disposes it.
 */
using Dalga.Game.Tests.Hud;
using Dalga.Packages.ColorPicking;

namespace Dalga.Game.Tests.ColorPicker;

public class ColorPickerTests
{
    // The picker fills 400x250 at (100, 100): square 288 wide, hue bar from x = 408 to 448.
    static (GameEngine Engine, Packages.ColorPicking.ColorPicker Picker, List<Color> Changes) Build(bool active = true)
    {
        // Assigned inside the scene callback, so it is usable only once Start has run that
        // callback.
        Packages.ColorPicking.ColorPicker? picker = null;
        var engine = TestEngines.Start("Shop", s =>
        {
            var canvas = s.Canvas();
            var go = s.UIObject("Picker", canvas.transform, new Vector2(100, 100), new Vector2(400, 250));
            picker = go.AddComponent<Packages.ColorPicking.ColorPicker>();
            go.SetActive(active);
        });
        var changes = new List<Color>();
        // Subscribed after the scene is built, so changes raised during set-up are not in the
        // list.
        picker!.onColorChanged += changes.Add;
        return (engine, picker, changes);
    }

    /// <summary>
    /// Walks the path one child at a time. The anchor is a fraction of the parent with Y growing
    /// downwards, so saturation 0.25 and value 0.5 give (0.25, 0.5).
    /// </summary>
    static Vector2 Anchor(Packages.ColorPicking.ColorPicker p, string path)
    {
        var t = p.transform;
        foreach (var part in path.Split('/')) t = t.Find(part)!;
        return t.gameObject.GetComponent<RectTransform>()!.anchorMin;
    }

    public static TheoryData<Color> Colours => new()
    {
        Color.red,
        new Color(0.2f, 0.55f, 0.9f, 1f),
        new Color(0.91f, 0.33f, 0.07f, 0.5f),
        new Color(0.5f, 0.5f, 0.5f, 1f),
        Color.black,
        Color.white,
        new Color(0f, 1f, 0.25f, 1f),
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_colour_set_reads_back_and_puts_the_handles_on_it(Color c)
    {
        var (engine, picker, _) = Build();
        using var _e = engine;
        // Moves the picker away from its starting state first, so the checks below cannot pass on
        // values that were already there.
        picker.SetHsv(0.6f, 0.5f, 0.5f);
        picker.color = c;
        Assert.Equal(c, picker.color);
        var hsv = Color.HSVToRGB(picker.hue, picker.saturation, picker.value);
        // Compares red, green and blue only, because the HSV values carry no alpha; the
        // half-transparent colour has its alpha checked by the read-back above.
        Assert.True(MathF.Abs(hsv.r - c.r) + MathF.Abs(hsv.g - c.g) + MathF.Abs(hsv.b - c.b) < 1e-4f, $"{hsv} for {c}");
        Assert.Equal(new Vector2(picker.saturation, 1 - picker.value), Anchor(picker, "SaturationValue/Handle"));
        Assert.Equal(picker.hue, Anchor(picker, "Hue/Handle").Y);
        Assert.Equal(c, picker.transform.Find("Preview")!.gameObject.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Greys_keep_the_hue_and_black_keeps_the_saturation()
    {
        var (engine, picker, _) = Build();
        using var _e = engine;
        picker.color = new Color(0.2f, 0.6f, 0.9f);
        float hue = picker.hue, sat = picker.saturation;
        // Taken after the first colour is set, so a later difference could only come from the
        // grey.
        var squareVersion = picker.SquareSprite!.Version;

        picker.color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(hue, picker.hue);
        Assert.Equal(0f, picker.saturation);
        Assert.Equal(squareVersion, picker.SquareSprite.Version); // same hue, the square is not repainted

        // The grey left saturation at 0, so the colour is set again to give black a saturation of
        // about 0.78 to keep.
        picker.color = new Color(0.2f, 0.6f, 0.9f);
        picker.color = Color.black;
        Assert.Equal(hue, picker.hue);
        Assert.Equal(sat, picker.saturation);
        Assert.Equal(0f, picker.value);
    }

    [Fact]
    public void Dragging_on_the_square_and_the_bar_changes_the_colour()
    {
        var (engine, picker, changes) = Build();
        using var _e = engine;
        picker.color = Color.red;
        changes.Clear();
        var input = engine.Input;

        // Top right corner of the square: full saturation and value of the present hue.
        input.QueuePointer(PointerEventKind.Down, new Vector2(200, 200));
        // X is 288 of 288 across and Y is 0 of 250 down, which gives saturation 1 and value 1.
        input.QueuePointer(PointerEventKind.Move, new Vector2(388, 100));
        engine.Run(1);
        Assert.Equal(Color.red, picker.color);

        // Half way down and a quarter across, then past the bottom edge: the drag keeps going, clamped.
        input.QueuePointer(PointerEventKind.Move, new Vector2(100 + 72, 225));
        engine.Run(1);
        // 72 / 288 = 0.25 across and 125 / 250 = 0.5 down.
        Assert.Equal(0.25f, picker.saturation, 3);
        Assert.Equal(0.5f, picker.value, 3);
        // The square ends at y = 350, so 900 clamps to the bottom edge, where value is 0.
        input.QueuePointer(PointerEventKind.Move, new Vector2(100 + 72, 900));
        input.QueuePointer(PointerEventKind.Up, new Vector2(100 + 72, 900));
        engine.Run(1);
        Assert.Equal(0f, picker.value);
        Assert.Equal(Color.black, picker.color);

        // The hue bar a third of the way down is green.
        picker.color = Color.red;
        // A third of the bar is hue 1/3, or 120 degrees. Red was set just before because the drag
        // ended on black, which would stay black at any hue.
        input.QueuePointer(PointerEventKind.Down, new Vector2(428, 100 + 250f / 3f));
        input.QueuePointer(PointerEventKind.Up, new Vector2(428, 100 + 250f / 3f));
        engine.Run(1);
        var g = picker.color;
        Assert.True(g.g > 0.99f && g.r < 0.01f && g.b < 0.01f, g.ToString());
        Assert.Equal(g, changes[^1]);
        Assert.True(changes.Count >= 4);
    }

    [Fact]
    public void A_hidden_picker_takes_no_presses_but_its_colour_can_still_be_set()
    {
        var (engine, picker, _) = Build(active: false);
        using var _e = engine;
        // The point lies inside the square, so only the inactive object explains the miss; the
        // same point hits once the picker is shown.
        Assert.Null(engine.UI.HitTest(new Vector2(200, 200)));
        var c = new Color(0.1f, 0.8f, 0.3f);
        picker.color = c; // as the shop does just before it shows the picker
        picker.gameObject.SetActive(true);
        Assert.Equal(c, picker.color);
        Assert.IsType<ColorPickerArea>(engine.UI.HitTest(new Vector2(200, 200)));
        // The handle must match the colour that was set while the picker was hidden.
        Assert.Equal(new Vector2(picker.saturation, 1 - picker.value), Anchor(picker, "SaturationValue/Handle"));
    }
}
