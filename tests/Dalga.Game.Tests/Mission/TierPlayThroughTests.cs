using Dalga.Engine.Content;
using Dalga.Game.Dev;
using Dalga.Game.mission;
using Dalga.Packages.AdNetwork;
using Xunit.Abstractions;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// Every mission level played through the shipped scene at each of the shop's four speed tiers by the careful
/// autopilot, and at the slowest tier by the clumsy one that plays as a newcomer does. A faster boat must never
/// leave less time on the clock than a slower one, and the newcomer must finish with a tenth of the time left
/// (a twentieth where a pursuer chases).
/// </summary>
public class TierPlayThroughTests
{
    readonly ITestOutputHelper _out;

    public TierPlayThroughTests(ITestOutputHelper output) => _out = output;

    const float Frame = 1f / 60f;

    // The shop's tiers as their buttons write them: top speed and turning drag.
    static readonly (float Hiz, float Donus)[] _tiers = { (20f, 1f), (25f, 1.5f), (27f, 1.8f), (33f, 2.3f) };

    static readonly int[] _seconds = { 45, 65, 90, 75, 100, 85, 90, 105, 115, 115, 95, 130, 130, 105, 105, 90, 105, 100, 200, 210, 220 };

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 21; level++) data.Add(level);
        return data;
    }

    /// <summary>_seconds left on the clock when the level's result came up, or null when it did not.</summary>
    static (float? Left, string Why) Play(int level, int tier, AutopilotStyle style)
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        using var engine = TestGame.Create(provider);
        AdNetwork.Install(engine, TestAdSettings.Create(s => s.Seed = 7));
        var p = engine.Prefs;
        p.SetInt("LevelButton", level);
        if (level > 1) p.SetInt("Level", level);
        p.SetInt("FreeGames", 0);
        p.SetFloat("Hiz", _tiers[tier - 1].Hiz);
        p.SetFloat("Donus", _tiers[tier - 1].Donus);
        Assert.True(engine.LoadSceneNow("Game"), string.Join("\n", engine.Log.Lines));
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.FastAds = true;
        pilot.Style = style;
        pilot.Seed = level;
        pilot.Enabled = true;
        var scene = engine.ActiveScene!;
        var result = scene.Find("/Canvas/oyunbittiPanel")!;
        var failed = scene.Find("/Canvas/FailedPanel")!;
        var timer = scene.Find("/Canvas/Saat/Bar")!.GetComponent<Zamanlayici>()!;
        float limit = _seconds[level - 1] + (level == 1 ? 40f : 30f);
        while (engine.Time.ElapsedTime < limit)
        {
            engine.RunFrame(Frame);
            if (result.ActiveSelf) return (timer.timeLeft, "");
            if (failed.ActiveInHierarchy) break;
        }
        return (null, $"{(failed.ActiveInHierarchy ? "failed" : "no end")}; goal {pilot.Goal?.GameObject.Path}; {pilot.Problem}; {timer.timeLeft:0.0} s left; boat at {scene.Find("/Racer")!.Transform.Position}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_faster_boat_finishes_with_no_less_time_left(int level)
    {
        var left = new float[4];
        for (int tier = 1; tier <= 4; tier++)
        {
            var (l, why) = Play(level, tier, AutopilotStyle.Careful);
            _out.WriteLine($"level {level} tier {tier}: {(l is { } v ? v.ToString("0.0") : why)}");
            Assert.True(l.HasValue, $"level {level} at tier {tier} did not finish: {why}");
            left[tier - 1] = l.Value;
        }
        for (int tier = 2; tier <= 4; tier++)
            Assert.True(left[tier - 1] >= left[tier - 2],
                $"level {level}: {left[tier - 1]:0.0} s left at tier {tier}, less than {left[tier - 2]:0.0} s at tier {tier - 1}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_newcomer_finishes_at_the_slowest_tier_with_time_to_spare(int level)
    {
        var (left, why) = Play(level, 1, AutopilotStyle.Clumsy);
        _out.WriteLine($"level {level} clumsy: {(left is { } v ? v.ToString("0.0") : why)}");
        Assert.True(left.HasValue, $"level {level} did not finish: {why}");
        float share = level >= 13 ? 0.05f : 0.10f;
        Assert.True(left.Value >= share * _seconds[level - 1], $"level {level}: only {left.Value:0.0} s of {_seconds[level - 1]} left");
    }
}
