/*
 * Makes a new AdSettings on each call to Create, filled with fixed unit ids, timings, reward and
 * seed, which a test can then adjust.
 */
using Dalga.Packages.AdNetwork;

namespace Dalga.Testing;

/// <summary>Ad settings for tests: every ad fills, loads and events are repeatable.</summary>
public static class TestAdSettings
{
    public const string Interstitial = "sim-pub-1111222233334444/1000000001";
    public const string Rewarded = "sim-pub-1111222233334444/1000000002";
    public const string Pursuer = "sim-pub-5555666677778888/1000000003";

    public static AdSettings Create(Action<AdSettings>? configure = null)
    {
        var settings = new AdSettings
        {
            InterstitialUnitId = Interstitial,
            RewardedUnitId = Rewarded,
            PursuerInterstitialUnitId = Pursuer,
            LoadDelay = 0.5,
            FillRate = 1,
            AdLength = 3,
            InterstitialCloseDelay = 2,
            RewardType = "coins",
            RewardAmount = 10,
            Seed = 1,
        };
        // Runs after the defaults are in place, so a test changes only what it names: setting
        // FillRate to 0 keeps the 0.5 load delay.
        configure?.Invoke(settings);
        return settings;
    }
}
