/*
 * Checks how an Animator chooses a clip from its rules, blends from one clip to the next and keeps
 * time. Each animator test builds a figure in the callback given to EngineFixture.Start, runs some
 * frames, changes an integer parameter, runs on and then reads the current clip or the transforms
 * of the body parts. A frame lasts a sixtieth of a second of game time, so the frame counts
 * translate directly into blend and walking times. The last test samples the built-in clips
 * directly, without an engine.
 */
using Dalga.Engine.Animation;
using Dalga.Engine.Core;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Figures share this one array, so a test that needs other rules assigns a new array instead
    /// of changing an entry. The first rule depends on movement, the rest on the value of
    /// "Beklemeler"; values outside 1 to 4 match none of them.
    /// </summary>
    static readonly AnimatorRule[] _idles =
    {
        new() { Clip = AnimationClips.Walk, When = AnimatorMotion.Moving },
        new() { Clip = AnimationClips.LookAround, Parameter = "Beklemeler", Value = 1 },
        new() { Clip = AnimationClips.Stretch, Parameter = "Beklemeler", Value = 2 },
        new() { Clip = AnimationClips.Wave, Parameter = "Beklemeler", Value = 3 },
        new() { Clip = AnimationClips.Sit, Parameter = "Beklemeler", Value = 4 },
    };

    /// <summary>A figure with every part of the rig under a root that carries the animator.</summary>
    static Animator Figure(Scene s, string name = "Figure")
    {
        // Tests reach the parts by name, as in Body, Torso, ArmR, so both the names and the
        // nesting matter: head and arms hang from the torso, legs from the body.
        var root = s.CreateObject(name);
        var body = s.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.92f, 0);
        var torso = s.CreateObject("Torso", body.Transform);
        s.CreateObject("Head", torso.Transform).Transform.LocalPosition = new Vector3(0, 0.58f, 0);
        s.CreateObject("ArmL", torso.Transform).Transform.LocalPosition = new Vector3(-0.34f, 0.54f, 0);
        s.CreateObject("ArmR", torso.Transform).Transform.LocalPosition = new Vector3(0.34f, 0.54f, 0);
        s.CreateObject("LegL", body.Transform).Transform.LocalPosition = new Vector3(-0.13f, 0, 0);
        s.CreateObject("LegR", body.Transform).Transform.LocalPosition = new Vector3(0.13f, 0, 0);
        var a = root.AddComponent<Animator>();
        a.Rules = _idles;
        return a;
    }


    [Theory]
    [InlineData(0, AnimationClips.Idle)]
    [InlineData(1, AnimationClips.LookAround)]
    [InlineData(2, AnimationClips.Stretch)]
    [InlineData(3, AnimationClips.Wave)]
    [InlineData(4, AnimationClips.Sit)]
    [InlineData(5, AnimationClips.Idle)]
    [InlineData(-1, AnimationClips.Idle)]
    public void The_parameter_chooses_the_idle_clip(int beklemeler, string clip)
    {
        Animator? a = null;
        using var engine = EngineFixture.Start("S", s => a = Figure(s));
        // One frame passes first, so the parameter changes on a figure that is already running.
        engine.Run(1);
        a!.SetInteger("Beklemeler", beklemeler);
        engine.Run(2);
        // With 3 the Wave rule matches; with 5 or -1 no rule does and the figure falls back to
        // Idle. The parameter itself keeps the odd value, as the next check shows.
        Assert.Equal(clip, a.CurrentClip);
        Assert.Equal(beklemeler, a.GetInteger("Beklemeler"));
    }

    [Fact]
    public void Walking_plays_the_walk_whatever_the_parameter_and_stopping_brings_the_idle_back()
    {
        Animator? a = null;
        using var engine = EngineFixture.Start("S", s =>
        {
            a = Figure(s);
            var m = a.GameObject.AddComponent<PathMover>();
            // Three units at 1.5 units a second take two seconds, or 120 frames. The first check,
            // at frame 31, falls in mid-walk, and the second, at frame 151, well after the
            // arrival.
            m.Points = new[] { Vector3.Zero, new Vector3(3, 0, 0) };
            m.Speed = 1.5f;
        });
        engine.Run(1);
        // Set before the walk is checked, so the Wave rule matches too and the walk has to win
        // over it. The same value then brings Wave up once the figure stops.
        a!.SetInteger("Beklemeler", 3);
        engine.Run(30);
        Assert.True(a.IsMoving);
        Assert.Equal(AnimationClips.Walk, a.CurrentClip);
        // The legs swing in opposite directions while walking.
        var legL = a.Transform.Find("Body")!.Find("LegL")!.LocalEulerAngles.X;
        var legR = a.Transform.Find("Body")!.Find("LegR")!.LocalEulerAngles.X;
        Assert.True(MathF.Abs(FloatMath.DeltaAngle(legL, legR)) > 5f, $"legs at {legL} and {legR}");
        engine.Run(120);
        Assert.False(a.IsMoving);
        Assert.Equal(AnimationClips.Wave, a.CurrentClip);
    }

    [Fact]
    public void A_change_of_clip_blends_from_the_pose_on_screen()
    {
        Animator? a = null;
        // Half a second is 30 frames, so the first frame after the change covers about a thirtieth
        // of the blend.
        using var engine = EngineFixture.Start("S", s => { a = Figure(s); a.BlendTime = 0.5f; });
        engine.Run(30);
        var before = a!.Transform.Find("Body")!.Find("Torso")!.Find("ArmR")!.LocalRotation;
        a.SetInteger("Beklemeler", 3);
        engine.Run(1);
        var justAfter = a.Transform.Find("Body")!.Find("Torso")!.Find("ArmR")!.LocalRotation;
        // One frame into a half-second blend the arm has barely begun to rise.
        Assert.True(Angle(before, justAfter) < 5f, $"the arm jumped {Angle(before, justAfter)} degrees");
        // Sixty frames are twice the blend time, so nothing of the idle pose should remain.
        engine.Run(60);
        var raised = a.Transform.Find("Body")!.Find("Torso")!.Find("ArmR")!.LocalRotation;
        Assert.True(Angle(before, raised) > 120f, $"the waving arm is only {Angle(before, raised)} degrees up");
        var clip = new FigurePose();
        // Sampling at ClipTime plus TimeOffset repeats the moment the animator last showed, which
        // lets the arm be compared with the clip's own pose.
        AnimationClips.Get(AnimationClips.Wave)!.Sample(a.ClipTime + a.TimeOffset, clip);
        Assert.True(Angle(clip.Rotation(FigureRig.ArmR), raised) < 0.01f, "after the blend the clip's own pose shows");
    }

    [Fact]
    public void A_rule_plays_its_clip_at_its_own_rate_and_blends_in_over_its_own_time()
    {
        Animator? a = null;
        using var engine = EngineFixture.Start("S", s =>
        {
            a = Figure(s);
            a.BlendTime = 0.1f;
            // The rule's one-second blend has to win over the animator's 0.1 seconds. With the
            // shorter time the figure would be sitting after 6 frames and the range check at frame
            // 30 would fail.
            a.Rules = new[] { new AnimatorRule { Clip = AnimationClips.Sit, Parameter = "Beklemeler", Value = 4, Speed = 0.5f, BlendTime = 1f } };
        });
        engine.Run(10);
        var hips = a!.Transform.Find("Body")!;
        float standing = hips.LocalPosition.Y;
        a.SetInteger("Beklemeler", 4);
        engine.Run(30);
        // Thirty frames are 0.5 seconds of game time, and at Speed 0.5 the clip advances by 0.25.
        Assert.Equal(0.25f, a.ClipTime, 2);
        // Half-way through its second of blending the figure is still on its way down.
        float sitting = 0.13f;
        Assert.InRange(hips.LocalPosition.Y, sitting + 0.2f, standing - 0.2f);
        // Brings the total to 70 frames, past the 60 that the blend needs.
        engine.Run(40);
        Assert.Equal(sitting, hips.LocalPosition.Y, 2);
    }

    [Fact]
    public void Time_scale_zero_holds_the_pose_and_equal_runs_give_equal_poses()
    {
        // Plays the same script in a fresh engine and returns the local rotation of each object in
        // the scene, in AllObjects order, so two runs compare index by index. Both variants spend
        // 20 + 20 + 45 = 85 frames with time running; the pause adds only frames at time scale
        // zero.
        Quaternion[] Run(bool pauseMidway)
        {
            Animator? a = null;
            using var engine = EngineFixture.Start("S", s => a = Figure(s));
            engine.Run(20);
            a!.SetInteger("Beklemeler", 2);
            engine.Run(20);
            if (pauseMidway)
            {
                var held = a.Transform.Find("Body")!.Find("Torso")!.Find("ArmL")!.LocalRotation;
                // An equal rotation alone would not show whether the transform was written again,
                // so its version is compared as well.
                int version = a.Transform.Find("Body")!.Find("Torso")!.Find("ArmL")!.Version;
                engine.Time.TimeScale = 0;
                // A parameter changed during the pause must not switch the clip: Stretch, chosen
                // by 2, stays current. The value goes back to 2 once the time scale is restored
                // and before any more frames run, otherwise the rest of the run would differ from
                // the unpaused one.
                a.SetInteger("Beklemeler", 4);
                engine.Run(50);
                Assert.Equal(held, a.Transform.Find("Body")!.Find("Torso")!.Find("ArmL")!.LocalRotation);
                Assert.Equal(version, a.Transform.Find("Body")!.Find("Torso")!.Find("ArmL")!.Version);
                Assert.Equal(AnimationClips.Stretch, a.CurrentClip);
                engine.Time.TimeScale = 1;
                a.SetInteger("Beklemeler", 2);
            }
            engine.Run(45);
            var parts = new List<Quaternion>();
            foreach (var go in engine.ActiveScene!.AllObjects()) parts.Add(go.Transform.LocalRotation);
            return parts.ToArray();
        }

        var first = Run(false);
        // The rotations are compared without a tolerance, so even a rounding difference between
        // runs fails.
        Assert.Equal(first, Run(false));
        // A pause of any length changes nothing of what follows in game time.
        Assert.Equal(first, Run(true));
    }

    [Fact]
    public void An_unknown_clip_or_parameter_is_reported_once_and_the_figure_holds_still()
    {
        Animator? a = null;
        using var engine = EngineFixture.Start("S", s =>
        {
            a = Figure(s);
            // No built-in clip has this name. Because the rule mentions "Mode", that parameter
            // counts as known, while "Mood" appears in no rule.
            a.Rules = new[] { new AnimatorRule { Clip = "cartwheel", Parameter = "Mode", Value = 1 } };
        });
        engine.Run(1);
        a!.SetInteger("Mode", 1);
        a.SetInteger("Mood", 1);
        // The second call with the unknown name shows that the report is not repeated.
        a.SetInteger("Mood", 2);
        // Long enough for the blend out of the idle, which moves the legs too, to have ended.
        engine.Run(40);
        Assert.Equal("cartwheel", a.CurrentClip);
        // The parts were created without a rotation, so identity is the leg's rest pose.
        Assert.Equal(Quaternion.Identity, a.Transform.Find("Body")!.Find("LegL")!.LocalRotation);
        Assert.Single(engine.Log.Lines, l => l.Contains("'cartwheel'"));
        Assert.Single(engine.Log.Lines, l => l.Contains("'Mood'"));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("'Mode'"));
    }

    [Fact]
    public void Every_built_in_clip_gives_a_finite_pose_at_any_time()
    {
        var pose = new FigurePose();
        foreach (var name in AnimationClips.Names)
        {
            var clip = AnimationClips.Get(name)!;
            // Steps of 0.173 seconds give about 116 samples per clip and seldom land on round
            // times.
            for (float t = 0; t < 20f; t += 0.173f)
            {
                clip.Sample(t, pose);
                for (int p = 0; p < FigureRig.PartCount; p++)
                {
                    var o = pose.Offset(p);
                    var q = pose.Rotation(p);
                    // One sum tests all three numbers, since a NaN or an infinity in any of them
                    // leaves the sum not finite.
                    Assert.True(float.IsFinite(o.X + o.Y + o.Z), $"{name} at {t}: part {p} offset {o}");
                    // A NaN fails here too, because a comparison with NaN is false.
                    Assert.True(MathF.Abs(q.Length() - 1f) < 1e-3f, $"{name} at {t}: part {p} rotation {q}");
                }
            }
        }
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. A quaternion and its negative mean the
    /// same rotation, hence the absolute value, and the cap at 1 keeps a rounding excess from
    /// turning Acos into NaN. For rotations 90 degrees apart the dot product is 0.707, whose Acos
    /// is 45 degrees, doubled to 90.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180f / MathF.PI;
}
