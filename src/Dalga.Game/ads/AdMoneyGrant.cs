using System.Globalization;
using Dalga.Engine.UI;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.ads;

/// <summary>
/// The menu's reward for watching an ad: 250 money, whatever amount and type the network reports, and the
/// new total on the menu's four money labels. Runs on the main thread (the placement hands it over).
/// </summary>
public static class AdMoneyGrant
{
    public const int Money = 250;

    /// <summary>Grants the money and returns the new total. Labels the scene does not fill are passed as null.</summary>
    public static int Apply(GameEngine engine, Reward reward, Label? dolarText, Label? dolarText2, Label? dolarText3, Label? dolarText4)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(reward);
        var log = engine.Log;
        log.Write("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        int before = engine.Prefs.GetInt(SaveKeys.ToplamPara);
        // A total at the top of the range stays there instead of wrapping round to a negative number.
        int total = before > int.MaxValue - Money ? int.MaxValue : before + Money;
        engine.Prefs.SetInt(SaveKeys.ToplamPara, total);
        string shown = total.ToString(CultureInfo.InvariantCulture);
        log.Write(shown);
        if (dolarText is not null) dolarText.Text = shown;
        if (dolarText2 is not null) dolarText2.Text = shown;
        if (dolarText3 is not null) dolarText3.Text = shown;
        if (dolarText4 is not null) dolarText4.Text = shown;
        return total;
    }
}
