using Dalga.Desktop.Input;
using Dalga.Packages.AdNetwork;
using Raylib_cs;
using Image = Dalga.Engine.UI.Image;
using Transform = Dalga.Engine.Core.Transform;

namespace Dalga.Desktop.Tests.Input;

/// <summary>
/// Clicks as the window's devices deliver them (presses and releases latched between frames, at the pointer's
/// place when the frame polls) on the shipped scenes: a click presses one button once, whatever its speed.
/// </summary>
public class PressGestureTests
{
    const float Dt = 1 / 60f;

    // Longer than a double click: the gap a player leaves between two clicks meant as two.
    const int Apart = 40;

    /// <summary>A game engine on the shipped scenes with a window's device layer in front of it.</summary>
    sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly ScriptedInputSource Source = new();
        readonly DeviceInput _input;

        public Rig(string scene, Action<GameEngine>? prepare = null)
        {
            Engine = TestGame.Create(rethrow: true);
            // No ad fills, so no advertisement pauses the game between the clicks under test.
            AdNetwork.Install(Engine, TestAdSettings.Create(s => s.FillRate = 0));
            prepare?.Invoke(Engine);
            Engine.Open(scene);
            _input = new DeviceInput(Source);
            Frames(2);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _input.Poll(Engine, toGame: !Engine.AppPaused, p => p);
                Engine.RunFrame(Dt);
            }
        }

        public void PointAt(Vector2 at) => Source.MousePosition = at;

        public void Down() => Source.Then(DeviceEvent.MouseDown(MouseButton.Left));
        public void Up() => Source.Then(DeviceEvent.MouseUp(MouseButton.Left));

        /// <summary>A click of one frame at <paramref name="at"/>, then time to settle.</summary>
        public void Click(Vector2 at, int settle = Apart)
        {
            PointAt(at);
            Frames(1);
            Down();
            Up();
            Frames(settle);
        }

        /// <summary>Two clicks at <paramref name="at"/>, the second <paramref name="framesApart"/> frames after the first (0: in the same frame).</summary>
        public void DoubleClick(Vector2 at, int framesApart, int settle = Apart)
        {
            PointAt(at);
            Frames(1);
            Down();
            Up();
            if (framesApart > 0) Frames(framesApart);
            Down();
            Up();
            Frames(settle);
        }

        public Vector2 CentreOf(string path)
            => Engine.ActiveScene!.Find(path)!.GetComponent<RectTransform>()!.GetCanvasRect(Engine.UI.CanvasSize).Center;

        public void Dispose()
        {
            _input.Dispose();
            Engine.Dispose();
        }
    }

    /// <summary>
    /// What a player sees and what the next scene will read: the scene, the shown pages and panels (the children of
    /// every shown canvas), the keys the menu writes, the time scale and whether the game is quitting.
    /// </summary>
    static string State(GameEngine e)
    {
        var scene = e.ActiveScene!;
        var shown = new List<string>();
        foreach (var canvas in scene.FindComponents<Canvas>(includeInactive: false))
        {
            if (!canvas.GameObject.ActiveInHierarchy) continue;
            foreach (var child in canvas.Transform.Children)
                if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<Canvas>() is null) shown.Add(child.GameObject.Path);
        }
        shown.Sort(StringComparer.Ordinal);
        return $"{scene.Name} | {string.Join(", ", shown)} | LevelButton {e.Prefs.GetInt("LevelButton")} FreeGames {e.Prefs.GetInt("FreeGames")}"
            + $" HangiSayfa {e.Prefs.GetInt("HangiSayfa")} | time {e.Time.TimeScale:0.##}{(e.QuitRequested ? " | quit" : "")}";
    }

    static readonly string[] _homePages = { "HomeCanvas", "StageCanvas", "LevelCanvas", "ShopCanvas", "SettingsCanvas" };

    static int Shown_homePages(GameEngine e)
        => e.ActiveScene!.Name != "Home" ? 1 : _homePages.Count(p => e.ActiveScene!.Find("/Canvas/" + p)!.ActiveSelf);

    /// <summary>A place to start from: a scene, what is set up before it opens, and the clicks (button paths) that lead on from there.</summary>
    sealed record Start(string Scene, string Name, Action<GameEngine>? Prepare, Action<GameEngine>? After, string[] Path)
    {
        public Rig Open()
        {
            var rig = new Rig(Scene, Prepare);
            After?.Invoke(rig.Engine);
            if (After is not null) rig.Frames(2);
            foreach (var p in Path) rig.Click(rig.CentreOf(p));
            return rig;
        }

        public override string ToString() => Name;
    }

    static void Level(GameEngine e, int n)
    {
        e.Prefs.SetInt("Level", n);
        e.Prefs.SetInt("LevelButton", n);
    }

    static Action<GameEngine> Show(string path, float timeScale = 1) => e =>
    {
        e.ActiveScene!.Find(path)!.SetActive(true);
        e.Time.TimeScale = timeScale;
    };

    // Every page of the menu and every panel of the mission that has buttons.
    static readonly Start[] _starts =
    {
        new("Home", "home page", null, null, Array.Empty<string>()),
        new("Home", "stage page", null, null, new[] { "/Canvas/HomeCanvas/StageGiris" }),
        new("Home", "level page", null, null, new[] { "/Canvas/HomeCanvas/StageGiris", "/Canvas/StageCanvas/LevelEkran" }),
        new("Home", "shop page", null, null, new[] { "/Canvas/HomeCanvas/ShopGiris" }),
        new("Home", "settings page", null, null, new[] { "/Canvas/HomeCanvas/SettingsButton" }),
        new("Game", "mission", e => Level(e, 5), null, Array.Empty<string>()),
        new("Game", "pause panel", e => Level(e, 5), null, new[] { "/Canvas/PauseButton" }),
        new("Game", "result panel", e => Level(e, 5), Show("/Canvas/oyunbittiPanel", 0.6f), Array.Empty<string>()),
        new("Game", "failed panel", e => Level(e, 5), Show("/Canvas/FailedPanel", 0.2f), Array.Empty<string>()),
        new("Game", "identity panel", e => Level(e, 5), Show("/Canvas/KimlikPanel4", 0.1f), Array.Empty<string>()),
    };

    /// <summary>The buttons a player can press on a start, by path, in drawing order.</summary>
    static List<string> PressableButtons(Start start)
    {
        using var rig = start.Open();
        var list = new List<string>();
        foreach (var canvas in rig.Engine.ActiveScene!.FindComponents<Canvas>(includeInactive: false))
            foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>())
            {
                if (!b.AcceptsPointer) continue;
                var centre = b.GetComponent<RectTransform>()!.GetCanvasRect(rig.Engine.UI.CanvasSize).Center;
                if (ReferenceEquals(rig.Engine.UI.HitTest(centre), b)) list.Add(b.GameObject.Path);
            }
        return list;
    }

    public static TheoryData<string> StartNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in _starts) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StartNames))]
    public void A_double_click_on_a_button_that_changes_the_page_or_the_scene_is_one_press(string startName)
    {
        var start = _starts.Single(s => s.Name == startName);
        var failures = new List<string>();
        int changing = 0;
        foreach (var path in PressableButtons(start))
        {
            string before, once;
            using (var rig = start.Open())
            {
                before = State(rig.Engine);
                rig.Click(rig.CentreOf(path));
                once = State(rig.Engine);
            }
            if (once == before) continue;
            changing++;
            foreach (int apart in new[] { 0, 1, 2, 10 })
            {
                using var rig = start.Open();
                var at = rig.CentreOf(path);
                rig.PointAt(at);
                rig.Frames(1);
                rig.Down();
                rig.Up();
                // Between the clicks, and after them, never two pages at once.
                int most = 0;
                for (int f = 0; f < apart; f++) { rig.Frames(1); most = Math.Max(most, Shown_homePages(rig.Engine)); }
                rig.Down();
                rig.Up();
                for (int f = 0; f < Apart; f++) { rig.Frames(1); most = Math.Max(most, Shown_homePages(rig.Engine)); }
                var twice = State(rig.Engine);
                if (twice != once) failures.Add($"{path}, {apart} frames apart:\n    once:  {once}\n    twice: {twice}");
                else if (most > 1) failures.Add($"{path}, {apart} frames apart: {most} menu pages shown at once");
            }
        }
        Assert.True(changing > 0, $"{start}: no button changes the page or the scene");
        Assert.True(failures.Count == 0, $"{start}:\n" + string.Join("\n", failures));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(10)]
    public void A_double_click_on_a_button_that_stays_where_it_is_presses_it_twice(int framesApart)
    {
        using var rig = new Rig("Home");
        rig.Click(rig.CentreOf("/Canvas/HomeCanvas/SettingsButton"));
        // Two steps down, as two clicks on a stepper are, however close together.
        rig.DoubleClick(rig.CentreOf("/Canvas/SettingsCanvas/MasterDown"), framesApart);
        Assert.Equal(0.8f, rig.Engine.Settings.MasterVolume, 3);
    }

    [Theory]
    [InlineData("/Canvas/HomeCanvas/StageGiris", "/Canvas/HomeCanvas/ShopGiris")]
    [InlineData("/Canvas/HomeCanvas/ShopGiris", "/Canvas/HomeCanvas/QUIT")]
    [InlineData("/Canvas/HomeCanvas/QUIT", "/Canvas/HomeCanvas/StageGiris")]
    public void A_press_on_one_button_released_on_another_presses_neither(string pressed, string released)
    {
        using var rig = new Rig("Home");
        string before = State(rig.Engine);

        // Slowly: the press in one frame, the release over the other button frames later.
        rig.PointAt(rig.CentreOf(pressed));
        rig.Frames(1);
        rig.Down();
        rig.Frames(3);
        rig.PointAt(rig.CentreOf(released));
        rig.Frames(3);
        rig.Up();
        rig.Frames(5);
        Assert.Equal(before, State(rig.Engine));

        // Fast: both inside one frame, the pointer having moved from one button to the other since the last.
        rig.PointAt(rig.CentreOf(pressed));
        rig.Frames(1);
        rig.PointAt(rig.CentreOf(released));
        rig.Down();
        rig.Up();
        rig.Frames(5);
        Assert.Equal(before, State(rig.Engine));

        // And the way back, the release over the button that was pressed first.
        rig.PointAt(rig.CentreOf(released));
        rig.Frames(1);
        rig.Down();
        rig.Frames(2);
        rig.PointAt(rig.CentreOf(pressed));
        rig.Frames(2);
        rig.Up();
        rig.Frames(5);
        Assert.Equal(before, State(rig.Engine));
    }

    // A sheet over a button, as a panel over a page: the button sits where the sheet covers it.
    static Button CoveredButton(Scene s, out Button onTop, out List<string> presses)
    {
        var log = new List<string>();
        presses = log;
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Button Make(string name, Transform parent, Vector2 pos, Vector2 size)
        {
            var go = s.CreateObject(name, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.OnClick.AddListener(() => log.Add(name));
            return b;
        }
        var under = Make("Under", canvas.Transform, new(0, 0), new(200, 60));
        under.Hotkey = "U";
        var sheet = s.CreateObject("Sheet", canvas.Transform);
        var srt = sheet.AddComponent<RectTransform>();
        srt.SizeDelta = new(400, 300);
        sheet.AddComponent<Image>();
        onTop = Make("OnSheet", sheet.Transform, new(0, 100), new(200, 60));
        return under;
    }

    [Fact]
    public void A_panel_over_a_button_takes_its_press_its_hover_and_its_focus()
    {
        Button? under = null, onTop = null;
        List<string>? presses = null;
        using var engine = TestEngine.Start("Sheet", s => under = CoveredButton(s, out onTop, out presses));
        var source = new ScriptedInputSource();
        using var input = new DeviceInput(source);
        void Frame() { input.Poll(engine, true, p => p); engine.RunFrame(Dt); }
        Frame();
        var at = under!.GetComponent<RectTransform>()!.GetCanvasRect(engine.UI.CanvasSize).Center;

        source.MousePosition = at;
        Frame();
        Assert.Null(engine.UI.Hovered);
        source.Then(DeviceEvent.MouseDown(MouseButton.Left), DeviceEvent.MouseUp(MouseButton.Left));
        Frame();
        // Tab walks only what the sheet leaves reachable, Enter presses the focus, and the covered button's hotkey does nothing.
        for (int i = 0; i < 3; i++)
        {
            source.Tap(KeyboardKey.Tab);
            Frame();
            Assert.Same(onTop, engine.UI.Focused);
        }
        source.Tap(KeyboardKey.Enter);
        Frame();
        source.Tap(KeyboardKey.U);
        Frame();
        Assert.Equal(new[] { "OnSheet" }, presses);
    }

    [Fact]
    public void Paused_over_the_identity_panel_its_answers_take_no_key_and_no_click()
    {
        using var rig = new Rig("Game", e => Level(e, 5));
        var scene = rig.Engine.ActiveScene!;
        scene.Find("/Canvas/KimlikPanel4")!.SetActive(true);
        rig.Engine.Time.TimeScale = 0.1f;
        rig.Click(rig.CentreOf("/Canvas/PauseButton"));
        Assert.True(scene.Find("/Canvas/PausePanel")!.ActiveInHierarchy);

        // Enter was the Yes button's key and N the No button's; the pointer where Yes lies under the pause panel.
        rig.Source.Tap(KeyboardKey.Enter);
        rig.Frames(2);
        rig.Source.Tap(KeyboardKey.N);
        rig.Frames(2);
        rig.Click(rig.CentreOf("/Canvas/KimlikPanel4/KimlikPanelEvet"));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(scene.Find("/Canvas/KimlikPanel4")!.ActiveSelf, "an answer under the pause panel was taken");
        Assert.False(scene.Find("/Canvas/CantaAlindiImage")!.ActiveInHierarchy);

        // Resumed, the panel answers again.
        rig.Click(rig.CentreOf("/Canvas/PausePanel/Go"));
        rig.Source.Tap(KeyboardKey.N);
        rig.Frames(2);
        Assert.False(scene.Find("/Canvas/KimlikPanel4")!.ActiveSelf);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("caught", 0.2f)]
    [InlineData("time is up", 0.1f)]
    public void A_level_lost_with_the_identity_panel_open_closes_it_and_its_buttons_press_nothing(string loss, float timeScale)
    {
        using var rig = new Rig("Game", e => Level(e, 13));
        var scene = rig.Engine.ActiveScene!;
        var boat = scene.Find("/Racer")!;
        var pickup = scene.Find("/Leveller/Level13/Kısım131/Volume")!.Transform.Position;
        Teleport(boat, pickup);
        rig.Frames(10);
        Assert.True(scene.Find("/Canvas/KimlikPanel4")!.ActiveInHierarchy, "the identity panel did not open");
        Assert.Equal(0.1f, rig.Engine.Time.TimeScale, 3);

        if (loss == "caught") Teleport(scene.Find("/Leveller/Level13/Takip")!, boat.Transform.Position);
        else scene.Find("/Canvas/Saat/Bar")!.GetComponent<Dalga.Game.mission.Zamanlayici>()!.timeLeft = 0.01f;
        rig.Frames(10);
        Assert.True(scene.Find("/Canvas/FailedPanel")!.ActiveInHierarchy, $"{loss}: the level was not lost");
        Assert.Equal(timeScale, rig.Engine.Time.TimeScale, 3);

        // Where the identity panel's Yes stood out beside the failed panel, and the No button's key.
        rig.Click(new Vector2(530, 535));
        rig.Source.Tap(KeyboardKey.N);
        rig.Frames(5);
        Assert.False(scene.Find("/Canvas/KimlikPanel4")!.ActiveInHierarchy);
        Assert.Equal(timeScale, rig.Engine.Time.TimeScale, 3);
        Assert.False(scene.Find("/Canvas/CantaAlindiImage")!.ActiveInHierarchy, "the bag was taken on board");
        Assert.Equal("Game", rig.Engine.ActiveScene!.Name);
    }

    static void Teleport(GameObject go, Vector3 to)
    {
        go.Transform.Position = to;
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.PreviousPosition = to;
        }
    }
}
