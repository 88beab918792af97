/*
 * Plays through the upgrade view and reads the outcome from the store, the badges, the bars and
 * the ApplyColor component. OpenShop fills the store before the menu scene runs and then enters
 * the shop. Pressing a tier always previews it on the bars; an owned tier also writes its Hiz and
 * Donus pair, while an unowned one opens the buy panel with its price. Buying takes the price from
 * ToplamPara and appends the tier's digit to Kilit, but the tier must be pressed again before the
 * boat uses it.
 */
using Dalga.Game.menus;
using Dalga.Game.shop;
using Dalga.Game.state;
using Dalga.Game.Tests.Menus;

namespace Dalga.Game.Tests.shop;

/// <summary>The upgrade view of the shipped shop page, driven by its buttons as a player would.</summary>
public class ShopPageTests
{
    const string Shop = "/Canvas/ShopCanvas";
    /// <summary>
    /// A prefix: the tier number 1 to 4 is appended to reach a card, as in SpeedButtons3.
    /// </summary>
    const string Tiers = Shop + "/Skills/Kilitler/SpeedButtons";

    static HomeScene OpenShop(string kilit = "", int money = 0, Action<GameEngine>? more = null)
    {
        var home = new HomeScene(e =>
        {
            // Empty and zero arguments write nothing, so the keys stay absent as on a first run.
            if (kilit.Length > 0) e.Prefs.SetString(SaveKeys.Kilit, kilit);
            if (money != 0) e.Prefs.SetInt(SaveKeys.ToplamPara, money);
            // Runs last, so a test can add keys or override the two above.
            more?.Invoke(e);
        });
        home.Press("/Canvas/HomeCanvas/ShopGiris");
        Assert.Equal(new[] { "ShopCanvas" }, home.Pages());
        return home;
    }

    static float Fill(HomeScene h, string bar) => h.Object($"{Shop}/Speeds/{bar}").GetComponent<Image>()!.FillAmount;
    static bool BuyPanelShown(HomeScene h) => h.Object(Shop + "/BuyPanel").ActiveSelf;
    /// <summary>
    /// An active badge means locked. Ask for tiers 2 to 4 only, since tier 1 has no Kilit child.
    /// </summary>
    static bool Badge(HomeScene h, int tier) => h.Object($"{Tiers}{tier}/Kilit").ActiveSelf;
    static ApplyColor Component(HomeScene h) => h.Object("/Canvas").GetComponent<ApplyColor>()!;

    [Fact]
    public void Buying_tier_3_with_tier_2_owned_spends_the_price_records_it_and_selects_it_only_on_the_next_press()
    {
        using var home = OpenShop(kilit: "2", money: 6000);
        Assert.False(Badge(home, 2));
        Assert.True(Badge(home, 3));

        home.Press(Tiers + "3");
        Assert.True(BuyPanelShown(home));
        Assert.Equal("5000", home.Text(Shop + "/BuyPanel/Price/BuyPanelText"));
        // The bars already show tier 3 although it is not owned; only the stored pair waits for
        // ownership.
        Assert.Equal((0.7f, 0.45f), (Fill(home, "SpeedBar/SkillSpeed"), Fill(home, "AcceBar/SkillAcce")));
        // HasKey and not GetFloat, because an absent key reads as 0 and would look the same as a
        // stored zero.
        Assert.False(home.Engine.Prefs.HasKey(SaveKeys.Hiz));
        Assert.False(home.Engine.Prefs.HasKey(SaveKeys.Donus));

        home.Press(Shop + "/BuyPanel/YesBuyButton");
        // 6000 - 5000 = 1000, and the record grows from "2" to "23".
        Assert.Equal(1000, home.Int(SaveKeys.ToplamPara));
        Assert.Equal("23", home.Engine.Prefs.GetString(SaveKeys.Kilit));
        Assert.Equal("1000", home.Text(Shop + "/Money/StoreDolarText"));
        Assert.False(BuyPanelShown(home));
        Assert.Equal((false, false, true), (Badge(home, 2), Badge(home, 3), Badge(home, 4)));
        // The purchase alone must not select the tier, so the pair is still absent here.
        Assert.False(home.Engine.Prefs.HasKey(SaveKeys.Hiz));
        Assert.False(home.Engine.Prefs.HasKey(SaveKeys.Donus));

        home.Press(Tiers + "3");
        Assert.Equal(27f, home.Engine.Prefs.GetFloat(SaveKeys.Hiz));
        Assert.Equal(1.8f, home.Engine.Prefs.GetFloat(SaveKeys.Donus));
        Assert.False(BuyPanelShown(home));
    }

    /// <summary>
    /// Each price is tried at its exact value and one below: 2000 for tier 2 and 10000 for tier 4.
    /// Nothing is owned beforehand, so tier 4 can be bought without 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(2, 2000, true)]
    [InlineData(2, 1999, false)]
    [InlineData(4, 10000, true)]
    [InlineData(4, 9999, false)]
    public void A_purchase_needs_at_least_the_price(int tier, int money, bool bought)
    {
        using var home = OpenShop(money: money);
        home.Press(Tiers + tier);
        home.Press(Shop + "/BuyPanel/YesBuyButton");

        Assert.Equal(bought ? 0 : money, home.Int(SaveKeys.ToplamPara));
        Assert.Equal(bought ? tier.ToString() : "", home.Engine.Prefs.GetString(SaveKeys.Kilit));
        Assert.Equal(!bought, home.Object(Shop + "/YetersizPanel").ActiveSelf);
        Assert.Equal(!bought, BuyPanelShown(home));
        Assert.Equal(!bought, Badge(home, tier));
        // The refusal is logged once per attempt, and a successful purchase does not log it.
        Assert.Equal(bought ? 0 : 1, home.Engine.Log.Lines.Count(l => l == "Para Yetersiz"));

        if (bought) return;
        // The warning covers the page: a click on a tier behind it reaches nothing.
        var behind = home.Object(Tiers + "1").GetComponent<RectTransform>()!.GetCanvasRect(home.Engine.UI.CanvasSize).Center;
        // Sent as pointer events so that whatever lies on top at that point receives the click.
        home.Engine.Input.QueuePointer(PointerEventKind.Down, behind);
        home.Engine.Input.QueuePointer(PointerEventKind.Up, behind);
        home.Engine.Run(1);
        // A click that got through would have set this to 1.
        Assert.Equal(tier, Component(home).ButonNumarasi);
        // Esc (or the pad's B) closes the warning first, not the shop behind it.
        Assert.True(home.Engine.UI.PressBack());
        home.Engine.Run(1);
        Assert.False(home.Object(Shop + "/YetersizPanel").ActiveSelf);
        Assert.Equal(new[] { "ShopCanvas" }, home.Pages());
        Assert.True(BuyPanelShown(home));
        // The buy panel stayed open under the warning, so a second refused attempt brings the
        // warning back to try its own close button.
        home.Press(Shop + "/BuyPanel/YesBuyButton");
        home.Press(Shop + "/YetersizPanel/Box/YetersizPanelGeri");
        Assert.False(home.Object(Shop + "/YetersizPanel").ActiveSelf);
    }

    [Fact]
    public void On_a_first_run_only_tier_1_is_free_and_selecting_it_writes_its_pair_at_once()
    {
        using var home = OpenShop();
        // Tier 1 is usable without being listed: the list holds only what Kilit records.
        Assert.Empty(Component(home).AlinanKilitler);
        Assert.Equal((true, true, true), (Badge(home, 2), Badge(home, 3), Badge(home, 4)));
        Assert.False(BuyPanelShown(home));

        home.Press(Tiers + "1");
        Assert.Equal((20f, 1f), (home.Engine.Prefs.GetFloat(SaveKeys.Hiz), home.Engine.Prefs.GetFloat(SaveKeys.Donus)));
        Assert.False(BuyPanelShown(home));
        Assert.Equal((0.4f, 0.15f), (Fill(home, "SpeedBar/SkillSpeed"), Fill(home, "AcceBar/SkillAcce")));
    }

    [Fact]
    public void Tiers_bought_in_any_order_are_owned_after_the_next_start_and_an_unowned_press_keeps_the_selection()
    {
        using var home = OpenShop(kilit: "42");
        // Kilit is read one character at a time and keeps the order of purchase, so "42" gives 4
        // then 2, not the number 42.
        Assert.Equal(new[] { 4, 2 }, Component(home).AlinanKilitler);
        home.Press(Tiers + "4");
        Assert.Equal((33f, 2.3f), (home.Engine.Prefs.GetFloat(SaveKeys.Hiz), home.Engine.Prefs.GetFloat(SaveKeys.Donus)));

        // The bars preview tier 3; the boat keeps tier 4.
        home.Press(Tiers + "3");
        Assert.Equal((0.7f, 0.45f), (Fill(home, "SpeedBar/SkillSpeed"), Fill(home, "AcceBar/SkillAcce")));
        Assert.Equal((33f, 2.3f), (home.Engine.Prefs.GetFloat(SaveKeys.Hiz), home.Engine.Prefs.GetFloat(SaveKeys.Donus)));
        Assert.Equal("5000", home.Text(Shop + "/BuyPanel/Price/BuyPanelText"));
    }

    [Theory]
    // The upgrade view hides the badges of the owned tiers only; 1 has none and is passed over.
    [InlineData("34", "34", true, false, false)]
    [InlineData("1", "1", true, true, true)]
    [InlineData("", "", true, true, true)]
    // A character that is no digit is passed over; a digit that names no tier hides nothing.
    [InlineData("2x9", "29", false, true, true)]
    [InlineData("0", "0", true, true, true)]
    public void The_upgrade_view_hides_the_badges_of_the_owned_tiers(string kilit, string owned, bool badge2, bool badge3, bool badge4)
    {
        using var home = OpenShop(kilit: kilit);
        // The page opens on the upgrade view; choosing a slot and coming back refreshes the badges again.
        home.Press(Shop + "/Views/Buttons0");
        home.Press(Shop + "/Views/Buttons3");
        Assert.Equal((badge2, badge3, badge4), (Badge(home, 2), Badge(home, 3), Badge(home, 4)));
        // Subtracting '0' turns each digit character into its number. For "2x9" the list is 2 and
        // 9: the x is dropped, but 9 stays although no card has that number.
        Assert.Equal(owned.Select(c => c - '0'), Component(home).AlinanKilitler);
        Assert.True(home.Object(Shop + "/Skills").ActiveSelf);
        Assert.True(home.Object(Shop + "/Speeds").ActiveSelf);
        Assert.False(home.Object(Shop + "/fcp").ActiveSelf);
    }

    [Fact]
    public void The_upgrade_view_leaves_an_open_buy_panel_open_and_a_paint_slot_closes_it()
    {
        using var home = OpenShop();
        home.Press(Tiers + "2");
        Assert.True(BuyPanelShown(home));
        home.Press(Shop + "/Views/Buttons3");
        Assert.True(BuyPanelShown(home));
        home.Press(Shop + "/Views/Buttons1");
        // Only the panel closes; the last pressed tier, 2, is still remembered.
        Assert.False(BuyPanelShown(home));
        Assert.Equal(2, Component(home).ButonNumarasi);
    }

    [Fact]
    public void The_shop_opened_at_the_start_of_the_menu_already_shows_the_owned_tiers_unlocked()
    {
        using var home = new HomeScene(e =>
        {
            // Page 3 makes the menu start in the shop, so OpenShop cannot be used: no press on the
            // home page comes first, and the badges must be right without it.
            e.Prefs.SetInt(SaveKeys.HangiSayfa, 3);
            e.Prefs.SetString(SaveKeys.Kilit, "3");
        });
        Assert.Equal(new[] { "ShopCanvas" }, home.Pages());
        Assert.Equal((true, false, true), (Badge(home, 2), Badge(home, 3), Badge(home, 4)));
    }

    [Fact]
    public void The_ad_button_only_logs_and_the_money_label_follows_the_total()
    {
        using var home = OpenShop(money: 12345);
        Assert.Equal("12345", home.Text(Shop + "/Money/StoreDolarText"));
        home.Press(Shop + "/ADS");
        Assert.Contains(Gecisler.ReklamYeri, home.Engine.Log.Lines);
        Assert.Equal(12345, home.Int(SaveKeys.ToplamPara));
        // Changed in the store with no press at all, so the label must pick it up from the running
        // frame.
        home.Engine.Prefs.SetInt(SaveKeys.ToplamPara, 40);
        home.Engine.Run(1);
        Assert.Equal("40", home.Text(Shop + "/Money/StoreDolarText"));
    }

    /// <summary>
    /// Collects every ticked card, so a second tick left behind would fail the comparison.
    /// </summary>
    static int[] Ticked(HomeScene h) => Enumerable.Range(1, 4).Where(n => h.Object($"{Tiers}{n}/InUse").ActiveSelf).ToArray();

    [Theory]
    // Nothing selected yet: the boat runs with tier 1's 20. A top speed that is no tier's ticks none.
    [InlineData(null, 1)]
    [InlineData(25f, 2)]
    [InlineData(33f, 4)]
    [InlineData(15f, 1)]
    [InlineData(30f, 0)]
    public void The_tier_the_boat_runs_with_carries_a_tick(float? hiz, int ticked)
    {
        // Kilit stays empty in every case, so the tick follows the stored top speed alone: 25
        // ticks tier 2 although it is not owned. 15 ticks tier 1 just as an absent key does.
        using var home = OpenShop(more: e => { if (hiz is float h) e.Prefs.SetFloat(SaveKeys.Hiz, h); });
        Assert.Equal(ticked == 0 ? Array.Empty<int>() : new[] { ticked }, Ticked(home));
    }

    [Fact]
    public void The_tick_moves_when_a_bought_tier_is_selected_and_stays_when_an_unowned_one_is_previewed()
    {
        // Exactly the price of tier 3, so the purchase goes through and leaves nothing for tier 4,
        // which is then only previewed.
        using var home = OpenShop(money: 5000);
        home.Press(Tiers + "3");
        Assert.Equal(new[] { 1 }, Ticked(home));
        home.Press(Shop + "/BuyPanel/YesBuyButton");
        Assert.Equal(new[] { 1 }, Ticked(home));
        home.Press(Tiers + "3");
        Assert.Equal(new[] { 3 }, Ticked(home));
        home.Press(Tiers + "4");
        Assert.Equal(new[] { 3 }, Ticked(home));
    }
}
