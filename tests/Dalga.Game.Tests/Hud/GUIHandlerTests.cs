/*
 * Tests GUIHandler on a small scene made in code, with a boat, three labels and a canvas, so that
 * speed, rudder angle and saved money can be set exactly. Build creates the engine, stores the
 * total, loads the scene, calls Bind to collect the objects and runs one frame. Tests then either
 * call Update directly, to read values before physics changes them, or run frames when the order
 * within a frame matters. The last test covers StageDolar, another label showing the same total.
 */
using Dalga.Game.menus;
using Dalga.Game.state;
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.Hud;

public class GUIHandlerTests
{
    /// <summary>
    /// Holds what Build made. Ship and Body stay null when the scene has no boat, and the caller
    /// has to dispose Engine.
    /// </summary>
    sealed class Hud
    {
        public GameEngine Engine = null!;
        public GUIHandler Handler = null!;
        public Label Speed = null!, Rudder = null!, Money = null!;
        public ShipController Ship = null!;
        public Rigidbody Body = null!;
    }

    /// <summary>
    /// A null total leaves the save key unwritten, which is how a fresh store is tested; 0 writes a
    /// real zero.
    /// </summary>
    static Hud Build(bool withBoat = true, int rudders = 1, float? total = null)
    {
        var hud = new Hud();
        var provider = new CodeSceneProvider().Add("DemoScene", s =>
        {
            if (withBoat)
            {
                var boat = s.CreateObject("Racer");
                boat.Tag = "Ship";
                boat.AddComponent<Rigidbody>().Mass = 900;
                boat.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.6f, 6f);
                var ship = boat.AddComponent<ShipController>();
                // One maximum angle is given per rudder, so an empty array makes a boat without
                // rudders.
                ship.RudderMaxAngles = rudders == 0 ? Array.Empty<float>() : Enumerable.Repeat(35f, rudders).ToArray();
            }
            var canvas = s.Canvas();
            Label Label(string name) => s.UIObject(name, canvas.Transform, Vector2.Zero, new Vector2(200, 40)).AddComponent<Label>();
            var h = canvas.AddComponent<GUIHandler>();
            h.speedText = Label("speedText");
            h.rudderText = Label("rudderText");
            h.LevelDolarText = Label("LevelDolarText");
        });
        hud.Engine = TestGame.Create(provider);
        // Stored before the scene loads, so the first frame already shows this total.
        if (total is { } t) hud.Engine.Prefs.SetInt(SaveKeys.ToplamPara, (int)t);
        Assert.True(hud.Engine.LoadSceneNow("DemoScene"));
        Bind(hud);
        hud.Engine.Run(1);
        return hud;
    }

    /// <summary>
    /// Looks the objects up by path in the active scene. After a reload the references held in Hud
    /// still point to the old scene until this is called again.
    /// </summary>
    static void Bind(Hud hud)
    {
        var s = hud.Engine.ActiveScene!;
        hud.Handler = s.Find("/Canvas")!.GetComponent<GUIHandler>()!;
        hud.Speed = s.Find("/Canvas/speedText")!.GetComponent<Label>()!;
        hud.Rudder = s.Find("/Canvas/rudderText")!.GetComponent<Label>()!;
        hud.Money = s.Find("/Canvas/LevelDolarText")!.GetComponent<Label>()!;
        var boat = s.Find("/Racer");
        if (boat is not null)
        {
            hud.Ship = boat.GetComponent<ShipController>()!;
            hud.Body = boat.GetComponent<Rigidbody>()!;
        }
    }

    /// <summary>
    /// The rows fix the scale at 4.35 knots per unit of speed: 10 gives 43.5 and 20 gives 87.0. In
    /// the last row 3 ahead gives 13.05, shown as 13.1; counting the sideways 4 as well would make
    /// the speed 5 and show 21.8.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 15f, "SPEED: 43.5kts", "RUDDER: 15.0°")]
    [InlineData(0f, 0f, 0f, "SPEED: 0.0kts", "RUDDER: 0.0°")]
    [InlineData(20f, 0f, -35f, "SPEED: 87.0kts", "RUDDER: -35.0°")]
    [InlineData(-10f, 0f, 7.25f, "SPEED: 43.5kts", "RUDDER: 7.3°")]   // reversing shows the size of the speed
    [InlineData(0f, 12f, 0f, "SPEED: 0.0kts", "RUDDER: 0.0°")]        // a pure sideways slide is no speed ahead
    [InlineData(3f, 4f, 0.04f, "SPEED: 13.1kts", "RUDDER: 0.0°")]     // only the forward part counts
    public void Speed_and_rudder_read_outs(float ahead, float sideways, float rudder, string speedText, string rudderText)
    {
        var hud = Build();
        using var _ = hud.Engine;
        // Built from the ship's own axes, so the expected texts do not depend on which way the
        // boat faces.
        hud.Body.Velocity = hud.Ship.Transform.Forward * ahead + hud.Ship.Transform.Right * sideways;
        hud.Ship.Rudders[0].Angle = rudder;
        // Called directly, with no frame in between, so drag and steering cannot alter the values
        // just set.
        hud.Handler.Update();
        Assert.Equal(speedText, hud.Speed.Text);
        Assert.Equal(rudderText, hud.Rudder.Text);
        Assert.Same(hud.Ship, hud.Handler.activeShip);
    }

    /// <summary>
    /// The largest row would show thousands separators or an exponent if the label used any.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData(12345f, "12345")]
    [InlineData(0f, "0")]
    [InlineData(2147483647f, "2147483647")]
    public void The_money_label_shows_the_total_in_plain_digits(float? total, string shown)
    {
        var hud = Build(total: total);
        using var _ = hud.Engine;
        Assert.Equal(shown, hud.Money.Text);

        // Changing the store after the first text was made shows that the label follows it and
        // does not keep the value from loading.
        hud.Engine.Prefs.SetInt(SaveKeys.ToplamPara, 250);
        hud.Engine.Run(1);
        Assert.Equal("250", hud.Money.Text);
    }

    [Fact]
    public void Without_an_active_vehicle_only_the_money_label_changes()
    {
        var hud = Build(withBoat: false);
        using var _ = hud.Engine;
        // These texts could not come from a boat at rest, so finding them unchanged proves that
        // the labels were not written.
        hud.Speed.Text = "SPEED: 12.0kts";
        hud.Rudder.Text = "RUDDER: 3.0°";
        // The new total must appear, which shows that Update still ran to the money label without
        // a boat.
        hud.Engine.Prefs.SetInt(SaveKeys.ToplamPara, 77);
        hud.Engine.Run(2);
        Assert.Null(hud.Handler.activeShip);
        Assert.Equal("SPEED: 12.0kts", hud.Speed.Text);
        Assert.Equal("RUDDER: 3.0°", hud.Rudder.Text);
        Assert.Equal("77", hud.Money.Text);
    }

    [Fact]
    public void A_boat_that_leaves_keeps_the_last_read_outs_and_one_without_rudders_keeps_the_rudder_text()
    {
        var hud = Build();
        using (hud.Engine)
        {
            hud.Body.Velocity = hud.Ship.Transform.Forward * 10;
            hud.Ship.Rudders[0].Angle = 15;
            Component.Destroy(hud.Ship.GameObject); // gone at the end of this frame
            hud.Engine.Run(1);
            // Taken after the boat's last frame, in which the read-outs were still written; the
            // frames that follow must leave them alone.
            string speed = hud.Speed.Text, rudder = hud.Rudder.Text;
            // Only the first digit is checked, because a frame of physics may take a little off
            // the 43.5.
            Assert.StartsWith("SPEED: 4", speed);
            hud.Engine.Run(2);
            Assert.Null(hud.Handler.activeShip);
            Assert.Equal(speed, hud.Speed.Text);
            Assert.Equal(rudder, hud.Rudder.Text);
        }

        var bare = Build(rudders: 0);
        using (bare.Engine)
        {
            // With no rudder to read, this text must stay while the speed beside it changes.
            bare.Rudder.Text = "RUDDER: 9.0°";
            bare.Body.Velocity = bare.Ship.Transform.Forward * 10;
            bare.Handler.Update();
            Assert.Equal("SPEED: 43.5kts", bare.Speed.Text);
            Assert.Equal("RUDDER: 9.0°", bare.Rudder.Text);
        }
    }

    [Fact]
    public void Unchanged_values_make_no_new_text_and_no_garbage()
    {
        var hud = Build(total: 500);
        using var _ = hud.Engine;
        hud.Body.Velocity = hud.Ship.Transform.Forward * 10;
        hud.Ship.Rudders[0].Angle = 15;
        // Makes the texts for these values before the measuring starts, so that only repeated
        // updates are counted.
        hud.Handler.Update();
        var speed = hud.Speed.Text;
        var money = hud.Money.Text;
        // The speeds run through 10, 10.001 and 10.002, and the fastest gives 43.509 knots, so
        // each rounds to 43.5. A new string in any of the hundred updates would raise the count
        // above zero.
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Tiny changes that round to the same tenth show the same text.
                hud.Body.Velocity = hud.Ship.Transform.Forward * (10f + (i % 3) * 0.001f);
                hud.Handler.Update();
            }
        }));
        // Same object, not merely equal text: a rebuilt string with the same characters would
        // fail.
        Assert.Same(speed, hud.Speed.Text);
        Assert.Same(money, hud.Money.Text);
    }

    /// <summary>
    /// The scales cover a paused game (0), slowed ones and normal speed, since each button has to
    /// end at 1 whatever it found.
    /// </summary>
    [Theory]
    [InlineData("Home", 0f)]
    [InlineData("Home", 0.1f)]
    [InlineData("Restart", 0f)]
    [InlineData("Restart", 0.6f)]
    [InlineData("Restart", 1f)]
    public void Home_and_Restart_leave_the_time_scale_at_one(string button, float scaleBefore)
    {
        var hud = Build();
        using var _ = hud.Engine;
        var scene = hud.Engine.ActiveScene;
        hud.Engine.Time.TimeScale = scaleBefore;
        if (button == "Home") hud.Handler.Home(); else hud.Handler.Restart();
        // The scene change is checked only after a frame has run, which gives the request time to
        // be carried out.
        hud.Engine.Run(1);
        Assert.Equal(1f, hud.Engine.Time.TimeScale);
        if (button == "Home")
        {
            // No menu scene here: one line says so and the game stays where it is.
            Assert.Same(scene, hud.Engine.ActiveScene);
            // The name in quotes must appear in exactly one log line, so a missing scene is
            // reported once and not again and again.
            Assert.Single(hud.Engine.Log.Lines, l => l.Contains("'Home'"));
        }
        else
        {
            // The name alone would not tell a restarted scene from the old one, so the object
            // itself must differ.
            Assert.NotSame(scene, hud.Engine.ActiveScene);
            Assert.Equal("DemoScene", hud.Engine.ActiveScene!.Name);
        }
    }

    [Fact]
    public void The_stage_money_label_follows_the_total_every_frame()
    {
        Label? label = null;
        using var engine = TestGame.Start("Home", s =>
        {
            var canvas = s.Canvas();
            label = s.UIObject("Dolar", canvas.Transform, Vector2.Zero, new Vector2(100, 30)).AddComponent<Label>();
            canvas.AddComponent<StageDolar>().StageDolarText = label;
            s.CreateObject("Camera").AddComponent<CameraKontrol>();
        });
        engine.Run(1);
        Assert.Equal("0", label!.Text);
        // Written while the scene is running, so the label has to read the store again on the next
        // frame.
        engine.Prefs.SetInt(SaveKeys.ToplamPara, 12345);
        engine.Run(1);
        Assert.Equal("12345", label.Text);
    }
}
