/*
 * Plays the authored "OpeningPreview" scene and checks it at chosen moments of game time. Open
 * loads it with a fixed seed, RunUntil advances the clock, and Find and Near fail with a message
 * that names the object or the quantity. ChasePose works out the chase camera's pose from the boat
 * alone, so that the opening camera's end, the follow camera and the dolly's end point can be
 * measured against the same values.
 */
using Dalga.Engine.Animation;
using Dalga.Engine.Content;

namespace Dalga.Game.Tests.Mission;

/// <summary>Level one's opening as authored, played in the preview scene that includes it next to a plain racer.</summary>
public class OpeningSceneTests
{
    static GameEngine Open(int seed = 1)
    {
        var engine = TestGame.Create(seed: seed);
        Assert.True(engine.LoadSceneNow("OpeningPreview"), string.Join("\n", engine.Log.Lines));
        return engine;
    }

    static GameObject Find(GameEngine e, string path) => e.ActiveScene!.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");

    /// <summary>
    /// The time is absolute, counted on the engine's clock and not from the call, so successive
    /// calls need rising values; one already passed runs no frame.
    /// </summary>
    static void RunUntil(GameEngine e, float seconds)
    {
        while (e.Time.ElapsedTime < seconds) e.RunFrame(TestEngine.Frame);
    }

    /// <summary>Where the chase camera puts itself behind a boat at rest, and the point it looks at.</summary>
    static (Vector3 Position, Vector3 Look) ChasePose(Transform boat)
    {
        // The heading is flattened and normalised, so pitch does not change the distances. A boat
        // at the origin facing +Z gives position (0, 5, -13) and look point (0, 1, 7).
        var f = boat.Forward;
        f.Y = 0;
        f = Vector3.Normalize(f);
        return (boat.Position - f * 13f + new Vector3(0, 5, 0), boat.Position + f * 7f + new Vector3(0, 1, 0));
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance, string what)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, was {actual}");

    [Fact]
    public void The_driver_walks_aboard_and_the_opening_camera_ends_where_the_chase_camera_begins()
    {
        using var engine = Open();
        engine.Run(1);
        var karakter = Find(engine, "/Baslangic/Surucu/Karakter");
        var karakter2 = Find(engine, "/Baslangic/Guverte/Karakter2");
        var openingCam = Find(engine, "/Baslangic/BaslangicCAM");
        Assert.Same(openingCam.GetComponent<Camera>(), Camera.Rendering(engine.ActiveScene));
        Assert.False(karakter.ActiveSelf);

        RunUntil(engine, 10f);
        Assert.True(karakter.ActiveSelf, "the driver has come out of the office");
        Assert.False(Find(engine, "/Baslangic/cubeEngel").ActiveSelf);
        Assert.Equal(AnimationClips.Walk, Find(engine, "/Baslangic/Surucu").GetComponent<Animator>()!.CurrentClip);

        // The hand-over comes at 30 seconds: 29.5 shows the last of the opening, and 30.5 below
        // shows the state after the cut.
        RunUntil(engine, 29.5f);
        Assert.False(karakter.ActiveSelf);
        Assert.True(karakter2.ActiveSelf, "the driver sits at the wheel before the hand-over");
        Assert.Single(engine.Log.Lines, l => l == "Pata Pata Pata ");
        var boat = Find(engine, "/Racer").Transform;
        var (chasePos, chaseLook) = ChasePose(boat);
        Near(chasePos, openingCam.Transform.Position, 0.05f, "the dolly's end");
        // Forward has length one, so the line from camera to look point is normalised before the
        // two are compared.
        Near(Vector3.Normalize(chaseLook - chasePos), openingCam.Transform.Forward, 0.01f, "the dolly's last look");
        foreach (var name in new[] { "Yolcu1", "Yolcu2" })
            Assert.InRange(Find(engine, "/Baslangic/" + name).GetComponent<Animator>()!.GetInteger("Beklemeler"), 1, 4);

        // The position is taken before the cut, to be compared with the boat's own driver after
        // it. chasePos is reused in the same way, which holds only while the boat lies still.
        var seat = karakter2.Transform.Position;
        RunUntil(engine, 30.5f);
        // The boat's own driver takes over where the opening's sat down.
        Near(seat, Find(engine, "/Racer/Sofor").Transform.Position, 0.01f, "the driver at the wheel");
        var follow = Find(engine, "/RacerCAM");
        Assert.Same(follow.GetComponent<Camera>(), Camera.Rendering(engine.ActiveScene));
        Near(chasePos, follow.Transform.Position, 0.05f, "the chase camera at the cut");
        Assert.True(Find(engine, "/Acrobat").ActiveSelf);
    }

    [Fact]
    public void What_stands_on_the_deck_rides_with_the_boat_wherever_it_lies()
    {
        using var engine = Open();
        var boat = Find(engine, "/Racer").Transform;
        // The boat is moved and turned before the first frame, so seat and dolly match only if
        // they follow it and do not keep their authored places.
        boat.SetPositionAndRotation(new Vector3(-300, 1, -100), FloatMath.Euler(0, 40, 0));
        engine.Run(2);
        var seat = Find(engine, "/Baslangic/Guverte/Karakter2").Transform;
        // The offset is in the boat's own space; TransformPoint turns it by the 40 degrees and
        // adds the new position.
        Near(boat.TransformPoint(new Vector3(0.42f, 1.16f, -0.52f)), seat.Position, 0.01f, "the seat at the wheel");
        Near(boat.Forward, seat.Forward, 0.01f, "the seated driver's heading");
        Near(ChasePose(boat).Position, Find(engine, "/Baslangic/KameraCerceve/KameraSon").Transform.Position, 0.01f, "the dolly's end point");
    }
}
