using Dalga.Packages.AdNetwork;

namespace Dalga.Desktop.Ads;

/// <summary>
/// The script command "ad finish" / "ad close" for the ad on screen: finish plays it to its end (a rewarded
/// ad reports its reward), close is the player's close button (refused during an interstitial's countdown;
/// a rewarded ad closed early reports no reward).
/// </summary>
public static class AdScriptCommand
{
    public const string Name = "ad";

    /// <summary>Runs the command's argument ("finish" or "close"); false with the reason in words when it cannot.</summary>
    public static bool TryRun(GameEngine engine, string argument, out string message)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = engine.GetSystem<AdNetwork>();
        switch (argument?.Trim().ToLowerInvariant())
        {
            case "finish":
                if (network is null) { message = "No ad is showing."; return false; }
                return network.FinishShowing(out message);
            case "close":
                if (network is null) { message = "No ad is showing."; return false; }
                return network.CloseShowing(out message);
            default:
                message = $"'ad {argument}' is not a command; use 'ad finish' or 'ad close'.";
                return false;
        }
    }
}
