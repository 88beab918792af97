/*
 * Opens the shop page from the home menu and checks that the picker's colour reaches the materials
 * PlayerHull, PlayerDeck and PlayerTrim. The page tests go through HomeScene: OpenShop enters the
 * shop, a press on Buttons0 to Buttons2 chooses the slot, and Drag or a direct set changes the
 * picker. The picked colour is carried over by a running frame, so each change is followed by Run
 * before the material is read. The last test builds its own engines because it leaves the menu for
 * another scene and then begins again with a second engine.
 */
using Dalga.Engine.Content;
using Dalga.Game.shop;
using Dalga.Game.state;
using Dalga.Game.Tests.Menus;
using Picker = Dalga.Packages.ColorPicking.ColorPicker;

namespace Dalga.Game.Tests.shop;

/// <summary>The paint view of the shipped shop page, and the paint reaching the player's boat in the other scenes.</summary>
public class PaintEditorTests
{
    const string Shop = "/Canvas/ShopCanvas";
    /// <summary>
    /// Has to equal the PlayerHull colour in the shipped content, because the tests compare it
    /// exactly with the unpainted material.
    /// </summary>
    static readonly Color _authoredHull = Color.FromBytes(0xE8, 0x35, 0x2B);

    static Material Slot(GameEngine e, string name) => e.Materials.Get(name)!;
    static Picker PickerOf(HomeScene h) => h.Object(Shop + "/fcp").GetComponent<Picker>()!;

    // A drag across the picker's square, as the pointer would make it.
    static void Drag(GameEngine e, Picker picker, float u, float v)
    {
        // u and v are fractions of the square's canvas rectangle: with X 100 and Width 200, u =
        // 0.8 gives 100 + 160 = 260.
        var rt = picker.Transform.Find("SaturationValue")!.GameObject.GetComponent<RectTransform>()!;
        var r = rt.GetCanvasRect(e.UI.CanvasSize);
        var at = new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
        // Both events are only queued, at one point, so the caller must run a frame before the
        // picker's colour changes.
        e.Input.QueuePointer(PointerEventKind.Down, at);
        e.Input.QueuePointer(PointerEventKind.Up, at);
    }

    static HomeScene OpenShop(Action<GameEngine>? before = null)
    {
        var home = new HomeScene(before);
        home.Press("/Canvas/HomeCanvas/ShopGiris");
        return home;
    }

    [Fact]
    public void Before_a_slot_is_chosen_the_frames_only_refresh_the_money_label()
    {
        using var home = OpenShop(e => e.Prefs.SetInt(SaveKeys.ToplamPara, 77));
        var picker = PickerOf(home);
        // No slot is chosen yet, so this colour must go nowhere; the label reading 77 afterwards
        // shows that the page did refresh.
        picker.Color = new Color(0.1f, 0.9f, 0.1f, 1f);
        home.Engine.Run(5);
        Assert.Equal(_authoredHull, Slot(home.Engine, "PlayerHull").Color);
        Assert.Null(home.Object("/Canvas").GetComponent<ApplyColor>()!.gecis);
        Assert.Equal("77", home.Text(Shop + "/Money/StoreDolarText"));
    }

    [Fact]
    public void A_chosen_slot_follows_the_picker_and_keeps_its_colour_when_another_slot_is_chosen()
    {
        using var home = OpenShop();
        var e = home.Engine;
        home.Press(Shop + "/Views/Buttons0");
        var picker = PickerOf(home);
        Assert.True(picker.GameObject.ActiveSelf);
        Assert.False(home.Object(Shop + "/Skills").ActiveSelf);
        Assert.False(home.Object(Shop + "/Speeds").ActiveSelf);
        // The picker starts on the slot's colour, so the hull does not jump.
        Assert.Equal(_authoredHull, picker.Color);
        Assert.Equal(_authoredHull, Slot(e, "PlayerHull").Color);

        Drag(e, picker, 0.8f, 0.6f);
        e.Run(1);
        var painted = picker.Color;
        Assert.NotEqual(_authoredHull, painted);
        Assert.Equal(painted, Slot(e, "PlayerHull").Color);

        // Read before the slot is opened, so the next check shows that the picker took the deck's
        // colour and dropped the hull paint it held.
        var deck = Slot(e, "PlayerDeck").Color;
        home.Press(Shop + "/Views/Buttons1");
        Assert.Equal(deck, picker.Color);
        Drag(e, picker, 0.3f, 0.2f);
        e.Run(1);
        Assert.Equal(picker.Color, Slot(e, "PlayerDeck").Color);
        Assert.NotEqual(deck, Slot(e, "PlayerDeck").Color);
        // The second drag must reach the deck alone; a picker still tied to the first slot would
        // have repainted the hull.
        Assert.Equal(painted, Slot(e, "PlayerHull").Color);
        // The preview boat on the page is drawn with the slot itself.
        var preview = home.Object(Shop + "/ShopStage/PreviewBoat").GetComponent<MeshRenderer>()!;
        Assert.Same(Slot(e, "PlayerDeck"), preview.Materials[1]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_picker_keeps_painting_after_a_high_tier_was_pressed(int tier)
    {
        using var home = OpenShop();
        // Leaves ButonNumarasi at 3 or 4, beyond the slot numbers 0 to 2. Painting must not depend
        // on that number, and choosing a slot must not reset it.
        home.Press($"{Shop}/Skills/Kilitler/SpeedButtons{tier}");
        home.Press(Shop + "/Views/Buttons2");
        var picker = PickerOf(home);
        Drag(home.Engine, picker, 0.5f, 0.5f);
        home.Engine.Run(1);
        Assert.Equal(picker.Color, Slot(home.Engine, "PlayerTrim").Color);
        Assert.Equal(tier, home.Object("/Canvas").GetComponent<ApplyColor>()!.ButonNumarasi);
    }

    [Theory]
    [InlineData("Game", "/Racer/Hull")]
    [InlineData("DemoScene", "/Racer/Hull")]
    [InlineData("FreeGame", "/Boats/Racer/Hull")]
    public void A_hull_painted_in_the_shop_shows_on_the_player_s_boat_in_later_scenes_and_a_new_store_starts_from_the_authored_paint(string scene, string hull)
    {
        // Both engines share this provider, so the second block also shows that painting in the
        // first one did not change the content it hands out.
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var blue = new Color(0.1f, 0.3f, 0.95f, 1f);
        using (var engine = TestGame.Create(provider))
        {
            engine.Prefs.SetInt(SaveKeys.LevelButton, 2);
            engine.Prefs.SetInt(SaveKeys.Level, 2);
            Assert.True(engine.LoadSceneNow("Home"), string.Join("\n", engine.Log.Lines));
            engine.Run(1);
            engine.ActiveScene!.Find("/Canvas/HomeCanvas/ShopGiris")!.GetComponent<Button>()!.Press();
            engine.Run(1);
            engine.ActiveScene.Find(Shop + "/Views/Buttons0")!.GetComponent<Button>()!.Press();
            // Set directly and not by a drag, so that the exact colour is known when it is
            // compared in the next scene.
            engine.ActiveScene.Find(Shop + "/fcp")!.GetComponent<Picker>()!.Color = blue;
            engine.Run(1);

            engine.RequestSceneLoad(scene);
            // The load is only requested above and happens while frames run, hence the check on
            // the scene's name before its objects are looked up.
            engine.Run(2);
            Assert.Equal(scene, engine.ActiveScene!.Name);
            var renderer = engine.ActiveScene.Find(hull)!.GetComponent<MeshRenderer>()!;
            // The comparison is exact: 0.3 is 76.5 of 255, so a copy rounded to bytes would not
            // match.
            Assert.Equal(blue, renderer.Materials[0].Color);
        }
        // A store that holds no paint (a first run) starts from the authored paint.
        using (var engine = TestGame.Create(provider))
        {
            Assert.True(engine.LoadSceneNow(scene));
            var renderer = engine.ActiveScene!.Find(hull)!.GetComponent<MeshRenderer>()!;
            Assert.Equal(_authoredHull, renderer.Materials[0].Color);
        }
    }
}
