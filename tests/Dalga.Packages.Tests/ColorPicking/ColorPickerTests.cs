/*
 * Drives a colour picker inside a real engine and checks that its colour, its hue, saturation and
 * value, its handles and its events agree. Tests get their picker from Build, which starts an
 * engine with one canvas and hands back the engine, the picker and the list of raised colours.
 * Input is queued on the engine and takes effect when a frame is run, while colours set from code
 * are read back at once. The caller owns the engine and disposes it.
 */
using Dalga.Packages.ColorPicking;

namespace Dalga.Packages.Tests.ColorPicking;

public class ColorPickerTests
{
    // The picker fills 400x250 at (100, 100): square 288 wide, hue bar from x = 408 to 448.
    static (GameEngine Engine, Packages.ColorPicking.ColorPicker Picker, List<Color> Changes) Build(bool active = true)
    {
        // Filled in by the scene callback, so the `picker!` below relies on TestEngine.Start
        // having run that callback before it returns.
        Packages.ColorPicking.ColorPicker? picker = null;
        var engine = TestEngine.Start("Shop", s =>
        {
            var canvas = s.Canvas();
            var go = s.UIObject("Picker", canvas.Transform, new Vector2(100, 100), new Vector2(400, 250));
            picker = go.AddComponent<Packages.ColorPicking.ColorPicker>();
            go.SetActive(active);
        });
        var changes = new List<Color>();
        // Subscribed after start-up, so colours raised while the scene is being built are not in
        // the list.
        picker!.OnColorChanged += changes.Add;
        return (engine, picker, changes);
    }

    /// <summary>
    /// Walks the path one child at a time and returns the handle's anchor, a fraction of its
    /// parent's size. A missing child ends the test with a null reference.
    /// </summary>
    static Vector2 Anchor(Packages.ColorPicking.ColorPicker p, string path)
    {
        var t = p.Transform;
        foreach (var part in path.Split('/')) t = t.Find(part)!;
        return t.GameObject.GetComponent<RectTransform>()!.AnchorMin;
    }

    /// <summary>
    /// Covers the awkward conversions: greys, white and black have no hue of their own, black has
    /// no saturation either, and one colour is half transparent.
    /// </summary>
    public static TheoryData<Color> Colours => new()
    {
        Color.Red,
        new Color(0.2f, 0.55f, 0.9f, 1f),
        new Color(0.91f, 0.33f, 0.07f, 0.5f),
        new Color(0.5f, 0.5f, 0.5f, 1f),
        Color.Black,
        Color.White,
        new Color(0f, 1f, 0.25f, 1f),
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_colour_set_reads_back_and_puts_the_handles_on_it(Color c)
    {
        var (engine, picker, _) = Build();
        // A deconstructed variable cannot be declared with `using`, so a second name disposes the
        // engine.
        using var engineScope = engine;
        // Starts from a state that is none of the test colours, so a setter that did nothing would
        // fail.
        picker.SetHsv(0.6f, 0.5f, 0.5f);
        picker.Color = c;
        Assert.Equal(c, picker.Color);
        var hsv = Color.HSVToRGB(picker.Hue, picker.Saturation, picker.Value);
        // Sums the errors of the three channels. Alpha is left out because HSV carries none; the
        // exact comparison above covers it.
        Assert.True(MathF.Abs(hsv.R - c.R) + MathF.Abs(hsv.G - c.G) + MathF.Abs(hsv.B - c.B) < 1e-4f, $"{hsv} for {c}");
        // The anchor's Y runs downwards while value runs upwards, hence the flip: red, with
        // saturation 1 and value 1, sits at (1, 0).
        Assert.Equal(new Vector2(picker.Saturation, 1 - picker.Value), Anchor(picker, "SaturationValue/Handle"));
        Assert.Equal(picker.Hue, Anchor(picker, "Hue/Handle").Y);
        Assert.Equal(c, picker.Transform.Find("Preview")!.GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Greys_keep_the_hue_and_black_keeps_the_saturation()
    {
        var (engine, picker, _) = Build();
        using var engineScope = engine;
        picker.Color = new Color(0.2f, 0.6f, 0.9f);
        float hue = picker.Hue, sat = picker.Saturation;
        var squareVersion = picker.SquareSprite!.Version;

        picker.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(hue, picker.Hue);
        Assert.Equal(0f, picker.Saturation);
        Assert.Equal(squareVersion, picker.SquareSprite.Version); // same hue, the square is not repainted

        // The grey left saturation at 0, so the blue is set again to give black a saturation worth
        // keeping, 0.7 / 0.9 or about 0.78.
        picker.Color = new Color(0.2f, 0.6f, 0.9f);
        picker.Color = Color.Black;
        Assert.Equal(hue, picker.Hue);
        Assert.Equal(sat, picker.Saturation);
        Assert.Equal(0f, picker.Value);
    }

    [Fact]
    public void Dragging_on_the_square_and_the_bar_changes_the_colour()
    {
        var (engine, picker, changes) = Build();
        using var engineScope = engine;
        picker.Color = Color.Red;
        changes.Clear();
        var input = engine.Input;

        // Top right corner of the square: full saturation and value of the present hue.
        input.QueuePointer(PointerEventKind.Down, new Vector2(200, 200));
        // Press and move are both handled in the one frame below. The button stays down, so the
        // later moves continue this drag.
        input.QueuePointer(PointerEventKind.Move, new Vector2(388, 100));
        engine.Run(1);
        Assert.Equal(Color.Red, picker.Color);

        // Half way down and a quarter across, then past the bottom edge: the drag keeps going, clamped.
        input.QueuePointer(PointerEventKind.Move, new Vector2(100 + 72, 225));
        engine.Run(1);
        // 72 / 288 across gives saturation 0.25, and 125 / 250 down gives value 1 - 0.5.
        Assert.Equal(0.25f, picker.Saturation, 3);
        Assert.Equal(0.5f, picker.Value, 3);
        input.QueuePointer(PointerEventKind.Move, new Vector2(100 + 72, 900));
        input.QueuePointer(PointerEventKind.Up, new Vector2(100 + 72, 900));
        engine.Run(1);
        Assert.Equal(0f, picker.Value);
        Assert.Equal(Color.Black, picker.Color);

        // The hue bar a third of the way down is green.
        picker.Color = Color.Red;
        // The bar changes only the hue, so red is set first: from black, with value 0, the colour
        // would stay black. A third of the way down is hue 1/3, or 120 degrees.
        input.QueuePointer(PointerEventKind.Down, new Vector2(428, 100 + 250f / 3f));
        input.QueuePointer(PointerEventKind.Up, new Vector2(428, 100 + 250f / 3f));
        engine.Run(1);
        var g = picker.Color;
        Assert.True(g.G > 0.99f && g.R < 0.01f && g.B < 0.01f, g.ToString());
        Assert.Equal(g, changes[^1]);
        // A lower bound, not a count: five pointer positions above each give a new colour, and
        // whether setting Color also raises the event is left open.
        Assert.True(changes.Count >= 4);
    }

    [Fact]
    public void A_hidden_picker_takes_no_presses_but_its_colour_can_still_be_set()
    {
        var (engine, picker, _) = Build(active: false);
        using var engineScope = engine;
        Assert.Null(engine.UI.HitTest(new Vector2(200, 200)));
        var c = new Color(0.1f, 0.8f, 0.3f);
        picker.Color = c; // as the shop does just before it shows the picker
        picker.GameObject.SetActive(true);
        Assert.Equal(c, picker.Color);
        // No frame is run after activation, so the square must take presses and the handle must be
        // in place at once.
        Assert.IsType<ColorPickerArea>(engine.UI.HitTest(new Vector2(200, 200)));
        Assert.Equal(new Vector2(picker.Saturation, 1 - picker.Value), Anchor(picker, "SaturationValue/Handle"));
    }

    [Fact]
    public void Pickers_of_two_engines_each_draw_from_pictures_of_their_own_engine()
    {
        var (a, pickerA, _) = Build();
        using var scopeA = a;
        var (b, pickerB, _) = Build();
        using var scopeB = b;
        pickerA.Color = Color.Red;
        pickerB.Color = Color.Blue;

        // Inactive images are included, so a picture borrowed from the other engine is found even
        // where it is not showing.
        foreach (var (engine, picker) in new[] { (a, pickerA), (b, pickerB) })
            foreach (var image in picker.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
                if (!string.IsNullOrEmpty(image.Sprite))
                    Assert.True(engine.Sprites.Has(image.Sprite), $"{image.GameObject.Path} shows {image.Sprite}, which its engine lacks");
        // Compares pixel contents. Red and blue differ in hue, so the squares must differ even if
        // both engines use the same sprite name.
        Assert.NotEqual(a.Sprites.Get(pickerA.SquareSprite!.Name)!.Pixels, b.Sprites.Get(pickerB.SquareSprite!.Name)!.Pixels);
    }
}
