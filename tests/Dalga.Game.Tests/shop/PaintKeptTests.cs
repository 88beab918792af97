using Dalga.Game.shop;
using Dalga.Game.state;
using Picker = Dalga.Packages.ColorPicking.ColorPicker;

namespace Dalga.Game.Tests.shop;

/// <summary>
/// The paint view of the shipped shop: it names the part it paints and ends with Done or Cancel, and the paint
/// is kept in the store, comes back in the next run and is worn by every boat the player takes out.
/// </summary>
public class PaintKeptTests
{
    const string Shop = "/Canvas/ShopCanvas";
    static readonly Color _blue = new(0.1f, 0.3f, 0.95f, 1f);
    static readonly Color _yellow = new(0.95f, 0.8f, 0.1f, 1f);

    sealed class Run : IDisposable
    {
        public Run(string prefsFile, Action<GameEngine>? before = null, string scene = "Home")
        {
            Engine = TestGame.Create(prefsFile: prefsFile, rethrow: true);
            Engine.Prefs.SetInt(SaveKeys.LevelButton, 2);
            Engine.Prefs.SetInt(SaveKeys.Level, 2);
            // Every run starts on the home page, whichever page the run before left open.
            Engine.Prefs.SetInt(SaveKeys.HangiSayfa, 0);
            before?.Invoke(Engine);
            Engine.Open(scene);
            Engine.Run(2);
        }

        public GameEngine Engine { get; }
        public GameObject Object(string path) => Engine.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"No {path}.");
        public bool Shown(string path) => Object(path).ActiveInHierarchy;
        public Picker Picker => Object(Shop + "/fcp").GetComponent<Picker>()!;
        public string Saved(string key) => Engine.Prefs.GetString(key);
        public Material Paint(string name) => Engine.Materials.Get(name)!;

        public void Press(string path)
        {
            Assert.True(Object(path).GetComponent<Button>()!.Press(), $"{path} cannot be pressed");
            Engine.Run(1);
        }

        /// <summary>Chooses a slot and gives the picker a colour, as a drag would.</summary>
        public void Paint(int slot, Color color)
        {
            Press($"{Shop}/Views/Buttons{slot}");
            Picker.Color = color;
            Engine.Run(1);
        }

        public Material[] MaterialsOf(string path) => Object(path).GetComponent<MeshRenderer>()!.Materials;

        public void Dispose() => Engine.Dispose();
    }

    static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
    static Color Saved(Color c) => Color.FromBytes((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    /// <summary>A first run that paints the hull blue and the trim yellow, leaves the deck alone, and presses Done.</summary>
    static void PaintHullAndTrim(string prefs)
    {
        using var run = new Run(prefs);
        run.Press("/Canvas/HomeCanvas/ShopGiris");
        run.Paint(0, _blue);
        // Every change is kept as it is made, not only on Done.
        Assert.Equal(Hex(_blue), run.Saved(SaveKeys.PaintHull));
        run.Paint(2, _yellow);
        run.Press(Shop + "/fcp/PaintDone");
        Assert.True(run.Shown(Shop + "/PaintNote"));
        Assert.True(run.Shown(Shop + "/Skills"));
        Assert.False(run.Shown(Shop + "/fcp"));
        Assert.Equal((Hex(_blue), "", Hex(_yellow)), (run.Saved(SaveKeys.PaintHull), run.Saved(SaveKeys.PaintDeck), run.Saved(SaveKeys.PaintTrim)));
    }

    [Theory]
    [InlineData("Game", 0, "/Racer/Hull", "PlayerDeck")]
    [InlineData("DemoScene", 0, "/Racer/Hull", "PlayerDeck")]
    [InlineData("FreeGame", 1, "/Boats/Racer/Hull", "PlayerDeck")]
    [InlineData("FreeGame", 2, "/Boats/MotorBoat/Hull", "FreeMotorDeck")]
    [InlineData("FreeGame", 3, "/Boats/TorpedoBoat/Hull", "FreeTorpedoDeck")]
    public void Paint_from_an_earlier_run_is_worn_by_the_boat_the_player_drives_on_the_parts_that_were_painted(
        string scene, int ship, string hull, string ownDeck)
    {
        using var dir = new TempFolder();
        string prefs = dir.Combine("prefs.json");
        PaintHullAndTrim(prefs);

        using var run = new Run(prefs, e => { if (ship != 0) e.Prefs.SetInt(SaveKeys.Ship, ship); }, scene);
        var materials = run.MaterialsOf(hull);
        Assert.Equal(Saved(_blue), materials[0].Color);
        Assert.Equal(Saved(_yellow), materials[2].Color);
        // The deck was never painted: each boat keeps its own.
        Assert.Equal(ownDeck, materials[1].Name);
        // The parts that are not paint stay as they are.
        Assert.Equal("Glass", materials[3].Name);
    }

    [Fact]
    public void The_next_run_s_shop_opens_the_picker_on_the_kept_paint_and_shows_it_on_its_boats()
    {
        using var dir = new TempFolder();
        string prefs = dir.Combine("prefs.json");
        PaintHullAndTrim(prefs);

        using var run = new Run(prefs);
        run.Press("/Canvas/HomeCanvas/ShopGiris");
        Assert.Equal(Saved(_blue), run.MaterialsOf(Shop + "/ShopStage/PreviewBoat")[0].Color);
        run.Press(Shop + "/Views/Buttons0");
        Assert.Equal(Saved(_blue), run.Picker.Color);
        // Opening the slot rewrites nothing: the kept paint is not nudged by the round trip through the store.
        run.Engine.Run(3);
        Assert.Equal(Hex(_blue), run.Saved(SaveKeys.PaintHull));

        // The boat page shows every boat in it too.
        run.Press(Shop + "/ShopITHome");
        run.Press("/Canvas/HomeCanvas/StageGiris");
        run.Press("/Canvas/StageCanvas/FreeRoam");
        var motor = run.MaterialsOf("/Canvas/BoatCanvas/BoatStage/MotorBoat");
        Assert.Equal((Saved(_blue), "HomeMotorDeck", Saved(_yellow)), (motor[0].Color, motor[1].Name, motor[2].Color));
    }

    [Fact]
    public void A_boat_already_on_show_takes_paint_made_later_in_the_same_run()
    {
        using var dir = new TempFolder();
        using var run = new Run(dir.Combine("prefs.json"));
        run.Press("/Canvas/HomeCanvas/StageGiris");
        run.Press("/Canvas/StageCanvas/FreeRoam");
        var torpedo = run.Object("/Canvas/BoatCanvas/BoatStage/TorpedoBoat").GetComponent<MeshRenderer>()!;
        Assert.Equal("HomeTorpedoHull", torpedo.Materials[0].Name);

        run.Press("/Canvas/BoatCanvas/Back");
        run.Press("/Canvas/StageCanvas/Home");
        run.Press("/Canvas/HomeCanvas/ShopGiris");
        run.Paint(0, _blue);
        run.Press(Shop + "/fcp/PaintDone");
        run.Press(Shop + "/ShopITHome");
        run.Press("/Canvas/HomeCanvas/StageGiris");
        run.Press("/Canvas/StageCanvas/FreeRoam");
        // The very paint the picker gave, not its rounded copy in the store.
        Assert.Equal(("PlayerHull", _blue), (torpedo.Materials[0].Name, torpedo.Materials[0].Color));
        Assert.Equal("HomeTorpedoDeck", torpedo.Materials[1].Name);
    }

    [Fact]
    public void The_paint_view_names_the_part_it_paints_and_marks_its_button()
    {
        using var dir = new TempFolder();
        using var run = new Run(dir.Combine("prefs.json"));
        run.Press("/Canvas/HomeCanvas/ShopGiris");
        bool[] Marks() => Enumerable.Range(0, 4).Select(n => run.Shown($"{Shop}/Views/Buttons{n}/Selected")).ToArray();
        Assert.Equal(new[] { false, false, false, true }, Marks());

        foreach (var (slot, part) in new[] { (1, "Deck"), (0, "Hull"), (2, "Trim") })
        {
            run.Press($"{Shop}/Views/Buttons{slot}");
            Assert.Equal($"Painting: {part}", run.Object(Shop + "/fcp/PartLabel").GetComponent<Label>()!.Text);
            Assert.Equal(Enumerable.Range(0, 4).Select(n => n == slot).ToArray(), Marks());
            Assert.True(run.Shown(Shop + "/fcp/PaintDone") && run.Shown(Shop + "/fcp/PaintCancel"));
        }
        run.Press(Shop + "/Views/Buttons3");
        Assert.Equal(new[] { false, false, false, true }, Marks());
        Assert.False(run.Shown(Shop + "/PaintNote"));
        // Looking at a part paints nothing: a part counts as painted (and goes onto the other boats) only once
        // its colour was changed.
        Assert.All(new[] { SaveKeys.PaintHull, SaveKeys.PaintDeck, SaveKeys.PaintTrim }, k => Assert.Equal("", run.Saved(k)));
    }

    [Theory]
    // Never painted before: Cancel leaves the part unpainted again, in the store as on the boat.
    [InlineData("", "")]
    // Painted in an earlier run: Cancel goes back to that paint.
    [InlineData("#112233", "#112233")]
    public void Cancel_puts_back_the_paint_of_every_part_as_it_was_when_the_view_opened(string before, string after)
    {
        using var dir = new TempFolder();
        using var run = new Run(dir.Combine("prefs.json"), e => { if (before.Length > 0) e.Prefs.SetString(SaveKeys.PaintHull, before); });
        run.Press("/Canvas/HomeCanvas/ShopGiris");
        var hullAtOpen = run.Paint("PlayerHull").Color;
        var deckAtOpen = run.Paint("PlayerDeck").Color;
        run.Paint(0, _blue);
        run.Paint(1, _yellow);
        run.Press(Shop + "/fcp/PaintCancel");
        run.Engine.Run(2);

        Assert.Equal((hullAtOpen, deckAtOpen), (run.Paint("PlayerHull").Color, run.Paint("PlayerDeck").Color));
        Assert.Equal((after, ""), (run.Saved(SaveKeys.PaintHull), run.Saved(SaveKeys.PaintDeck)));
        Assert.True(run.Shown(Shop + "/Skills"));
        Assert.False(run.Shown(Shop + "/PaintNote"));
    }

    [Fact]
    public void A_saved_paint_that_is_no_colour_is_reported_and_the_boat_keeps_its_own()
    {
        using var dir = new TempFolder();
        string prefs = dir.Combine("prefs.json");
        Action<GameEngine> broken = e =>
        {
            e.Prefs.SetString(SaveKeys.PaintHull, "red");
            e.Prefs.SetString(SaveKeys.PaintTrim, "#1F5FBF");
            e.Prefs.SetInt(SaveKeys.Ship, 2);
        };
        using (var run = new Run(prefs, broken, "FreeGame"))
        {
            var motor = run.MaterialsOf("/Boats/MotorBoat/Hull");
            Assert.Equal("FreeMotorHull", motor[0].Name);
            Assert.Equal(Color.FromBytes(0x1F, 0x5F, 0xBF), motor[2].Color);
            Assert.Single(run.Engine.Log.Lines, l => l.Contains(PlayerPaint.NotAColour(0, "red")));
        }
        // The shop opens as well, reports it, and painting the hull mends the store.
        using (var run = new Run(prefs))
        {
            Assert.Contains(PlayerPaint.NotAColour(0, "red"), run.Engine.Log.Lines);
            run.Press("/Canvas/HomeCanvas/ShopGiris");
            run.Paint(0, _blue);
            Assert.Equal(Hex(_blue), run.Saved(SaveKeys.PaintHull));
        }
    }

    [Theory]
    [InlineData("#1F5FBF", true)]
    [InlineData("#1f5fbf", true)]
    [InlineData("1F5FBF", false)]
    [InlineData("#1F5FB", false)]
    [InlineData("#1F5FBF00", false)]
    [InlineData("#GG0000", false)]
    [InlineData("", false)]
    public void Only_a_hash_and_six_hex_digits_read_as_paint(string text, bool colour)
    {
        Assert.Equal(colour, PlayerPaint.Parse(text, out var c));
        if (colour) Assert.Equal(Color.FromBytes(0x1F, 0x5F, 0xBF), c);
    }
}
