/*
 * Loads the mission scene at a chosen level and checks by geometry that HUD elements keep clear of
 * each other and of the gate. Static elements are compared as canvas rectangles. For the gate, the
 * boat is placed at several distances, the camera is given time to follow, and points of the gate
 * are projected to the canvas and tested against the minimap. Both kinds of check use one canvas
 * size, so rectangles and projected points share the same coordinates.
 */
using Dalga.Engine.Content;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Hud;

/// <summary>What the mission's HUD must leave in sight: the result's title, and a gate ahead of the boat.</summary>
public class MissionOverlapTests
{
    const float Frame = 1f / 60f;
    static readonly Vector2 _canvas = new(1280, 720);

    /// <summary>
    /// Both level keys are written before the load so that the scene finds them when it starts, and
    /// one frame then runs before anything is measured. The caller owns the engine and disposes it.
    /// </summary>
    static GameEngine Start(int level)
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var engine = TestGame.Create(provider);
        AdNetwork.Install(engine, TestAdSettings.Create(s => s.Seed = 7));
        engine.Prefs.SetInt("Level", level);
        engine.Prefs.SetInt("LevelButton", level);
        Assert.True(engine.LoadSceneNow("Game"));
        engine.RunFrame(Frame);
        return engine;
    }

    static UIRect RectOf(Scene scene, string path) => scene.Find(path)!.GetComponent<RectTransform>()!.GetCanvasRect(_canvas);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one that
    /// ends at X 100 and one that starts there are clear of each other.
    /// </summary>
    static bool Overlap(UIRect a, UIRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_closing_caption_of_the_last_level_leaves_the_result_panel_clear()
    {
        using var engine = Start(21);
        var scene = engine.ActiveScene!;
        var caption = RectOf(scene, "/Leveller/Kısım21SON/Caption/Text");
        Assert.False(Overlap(caption, RectOf(scene, "/Canvas/oyunbittiPanel")), $"caption {caption} over the result panel");
        Assert.False(Overlap(caption, RectOf(scene, "/Canvas/oyunbittiPanel/Title")));
    }

    [Fact]
    public void The_objective_line_the_countdown_and_the_minimap_do_not_cover_each_other()
    {
        using var engine = Start(5);
        var scene = engine.ActiveScene!;
        var line = RectOf(scene, "/Canvas/NormalCanvas");
        Assert.False(Overlap(line, RectOf(scene, "/Canvas/Minimap")), "the objective line runs under the minimap");
        Assert.False(Overlap(line, RectOf(scene, "/Canvas/Saat")), "the objective line runs under the countdown");
        Assert.False(Overlap(RectOf(scene, "/Canvas/Saat"), RectOf(scene, "/Canvas/Minimap")));
    }

    /// <summary>Where a world point shows on the canvas through the camera, or null behind it.</summary>
    static Vector2? OnCanvas(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        var v = point - t.Position;
        float ahead = Vector3.Dot(v, t.Forward);
        // Also keeps the divisions below away from zero, where the projected position would grow
        // without bound.
        if (ahead <= 0.1f) return null;
        // Dividing by 360 halves the angle and turns degrees into radians in one step. With a
        // field of view of 60, k is tan 30°, about 0.577, so a point 10 ahead and 5.77 up lands
        // 360 above the centre, on the top edge.
        float k = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float x = Vector3.Dot(v, t.Right) / (ahead * k) * (_canvas.Y / 2);
        float y = Vector3.Dot(v, t.Up) / (ahead * k) * (_canvas.Y / 2);
        // The camera's up is positive while canvas Y grows downwards, hence the minus sign.
        return new Vector2(_canvas.X / 2 + x, _canvas.Y / 2 - y);
    }

    // How far the bow points left of the gate: a player on the run-up seldom aims dead at it.
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(35f)]
    public void The_minimap_leaves_level_three_s_gate_in_sight_on_the_run_up_to_it(float offBow)
    {
        using var engine = Start(3);
        var scene = engine.ActiveScene!;
        var minimap = RectOf(scene, "/Canvas/Minimap");
        var gate = scene.Find("/Leveller/Level3/Gate")!.Transform;
        var camera = scene.Find("/RacerCAM")!.GetComponent<Camera>()!;
        var boat = scene.Find("/Racer")!.GetComponent<Rigidbody>()!;
        var start = new Vector3(-359, 0, -123);
        // Height is removed before normalising, so the distances below are measured flat on the
        // ground plane.
        var toGate = Vector3.Normalize(gate.Position with { Y = 0 } - start);
        foreach (float distance in new[] { 250f, 180f, 120f, 70f })
        {
            var at = gate.Position with { Y = 0 } - toGate * distance;
            // A yaw of zero faces +Z, which is why X comes first in Atan2. The offset in degrees
            // is subtracted in radians to swing the bow left.
            float yaw = MathF.Atan2(toGate.X, toGate.Z) - offBow * MathF.PI / 180f;
            boat.Teleport(at, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
            // 90 frames give the camera 1.5 seconds to catch up with the teleport. Velocity is
            // cleared before each frame so that the boat does not drift from the distance under
            // test.
            for (int i = 0; i < 90; i++)
            {
                boat.Velocity = Vector3.Zero;
                engine.RunFrame(Frame);
            }
            // The feet of the gate's two posts and its banner's middle.
            foreach (var local in new[] { new Vector3(-13.3f, 0, 0), new Vector3(13.3f, 0, 0), new Vector3(0, 6f, 0) })
            {
                var world = gate.Position + Vector3.Transform(local, gate.Rotation);
                // A point behind the camera gives null and is skipped, since it cannot be hidden
                // by the minimap.
                if (OnCanvas(camera, world) is { } p)
                    Assert.False(minimap.Contains(p), $"{distance} m off, bow {offBow} degrees left of it: the gate at {p} is under the minimap {minimap}");
            }
        }
    }
}
