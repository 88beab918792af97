using Dalga.Game.state;
using Dalga.Game.Tests.Menus;

namespace Dalga.Game.Tests.shop;

/// <summary>The shipped shop's tier cards say which tiers the player owns and which one the boat runs with.</summary>
public class TierCardTests
{
    const string Tiers = "/Canvas/ShopCanvas/Skills/Kilitler/SpeedButtons";

    static HomeScene OpenShop(string kilit = "", float? hiz = null, int money = 0)
    {
        var home = new HomeScene(e =>
        {
            if (kilit.Length > 0) e.Prefs.SetString(SaveKeys.Kilit, kilit);
            if (hiz is float h) e.Prefs.SetFloat(SaveKeys.Hiz, h);
            if (money != 0) e.Prefs.SetInt(SaveKeys.ToplamPara, money);
        });
        home.Press("/Canvas/HomeCanvas/ShopGiris");
        return home;
    }

    /// <summary>What a card shows: its price, "Owned" or "In use", with a tick or not, and no lock once owned.</summary>
    static string Card(HomeScene h, int tier)
    {
        bool price = h.Object($"{Tiers}{tier}/Price").ActiveSelf;
        var state = h.Object($"{Tiers}{tier}/Owned");
        bool tick = h.Object($"{Tiers}{tier}/InUse").ActiveSelf;
        bool locked = tier > 1 && h.Object($"{Tiers}{tier}/Kilit").ActiveSelf;
        string shown = (price, state.ActiveSelf) switch
        {
            (true, false) => "price",
            (false, true) => state.GetComponent<Label>()!.Text,
            _ => $"price {price} and state {state.ActiveSelf}",
        };
        return shown + (tick ? "+tick" : "") + (locked ? "+lock" : "");
    }

    static string[] Cards(HomeScene h) => Enumerable.Range(1, 4).Select(n => Card(h, n)).ToArray();

    [Theory]
    // Tier 1 is free and always owned; with nothing selected the boat runs with it.
    [InlineData("", null, "In use+tick", "price+lock", "price+lock", "price+lock")]
    [InlineData("42", 25f, "Owned", "In use+tick", "price+lock", "Owned")]
    // A selection the record does not back (a hand-edited store) still shows where the boat is, beside the price.
    [InlineData("3", 33f, "Owned", "price+lock", "Owned", "price+tick+lock")]
    // A top speed that is no tier's marks none in use; characters that are no tier own nothing.
    [InlineData("2x9", 30f, "Owned", "Owned", "price+lock", "price+lock")]
    public void Each_card_shows_its_price_or_that_it_is_owned_and_the_selected_one_is_in_use(
        string kilit, float? hiz, string tier1, string tier2, string tier3, string tier4)
    {
        using var home = OpenShop(kilit, hiz);
        Assert.Equal(new[] { tier1, tier2, tier3, tier4 }, Cards(home));
    }

    [Fact]
    public void A_bought_tier_reads_owned_at_once_and_in_use_only_once_it_is_pressed_again()
    {
        using var home = OpenShop(money: 2500);
        home.Press(Tiers + "2");
        home.Press("/Canvas/ShopCanvas/BuyPanel/YesBuyButton");
        // Buying does not select: the boat still runs with tier 1, and the card no longer asks for money.
        Assert.Equal(new[] { "In use+tick", "Owned", "price+lock", "price+lock" }, Cards(home));
        Assert.Equal(0f, home.Engine.Prefs.GetFloat(SaveKeys.Hiz));

        home.Press(Tiers + "2");
        Assert.Equal(new[] { "Owned", "In use+tick", "price+lock", "price+lock" }, Cards(home));
        Assert.Equal(25f, home.Engine.Prefs.GetFloat(SaveKeys.Hiz));

        // Previewing a tier not owned changes no mark.
        home.Press(Tiers + "4");
        Assert.Equal(new[] { "Owned", "In use+tick", "price+lock", "price+lock" }, Cards(home));
    }

    [Fact]
    public void The_selected_card_looks_different_from_an_owned_one_and_an_owned_one_from_one_for_sale()
    {
        using var home = OpenShop("2", 25f);
        Color Background(int tier) => home.Object($"{Tiers}{tier}").GetComponent<Image>()!.Color;
        Assert.NotEqual(Background(2), Background(1));
        Assert.NotEqual(Background(1), Background(3));
        Assert.Equal(Background(3), Background(4));
    }
}
