/*
 * Exercises the pause buttons, the failed panel and the radio of the menu component through
 * MenuRig. Each test authors a starting state, presses a button by name and reads the result
 * directly from the panels, time scale, mute flag or log. The home-page test also runs frames,
 * because its press asks for another scene.
 */
using Dalga.Game.state;

namespace Dalga.Game.Tests.Menus;

public class GecislerPauseTests
{
    [Fact]
    public void Pause_stops_the_game_and_Go_brings_back_the_button_and_the_minimap()
    {
        using var rig = new MenuRig(author: s => s.Find("/PausePanel")!.SetActive(false));
        // Hidden beforehand, so Go is seen to show the minimap outright and not to restore how it
        // was before the pause.
        rig.Menu.Minimap!.SetActive(false);

        rig.Press("Pause");
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Active("PausePanel"));
        Assert.False(rig.Active("PauseButton") || rig.Active("Level4Panel") || rig.Active("Minimap"));

        rig.Press("Go");
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Active("PausePanel"));
        Assert.True(rig.Active("PauseButton"));
        Assert.False(rig.Active("Level4Panel"));
        Assert.True(rig.Active("Minimap"));
    }

    [Fact]
    public void Leaving_a_paused_mission_for_the_menu_opens_its_home_page_still_paused()
    {
        // Page 3 would reopen the shop, so the home page appears only if the button overwrites the
        // key before the menu starts again.
        using var rig = new MenuRig(p => p.SetInt(SaveKeys.HangiSayfa, 3));
        rig.Press("Pause");
        rig.Press("PausePanelHomeButton");
        rig.Frames(2);
        Assert.Equal("Home", rig.Scene.Name);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(0f, rig.Probe.TimeScale);
        Assert.True(rig.Active("HomeCanvas"));
        Assert.False(rig.Active("ShopCanvas"));
    }

    /// <summary>
    /// The failed panel closes when the result panel's own flag is on, even under a hidden parent
    /// (second row). With that flag off it stays open (third row), and a hidden one is not opened
    /// (fourth row).
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, false)]
    public void The_failed_panel_gives_way_to_a_result_panel_that_is_on_by_its_own_flag(bool resultOn, bool parentOn, bool failedBefore, bool failedAfter)
    {
        using var rig = new MenuRig(author: s =>
        {
            var parent = s.CreateObject("Panels");
            s.Find("/OyunBittiPanel")!.Transform.SetParent(parent.Transform);
            s.Find("/Panels/OyunBittiPanel")!.SetActive(resultOn);
            parent.SetActive(parentOn);
            s.Find("/FailedPanel")!.SetActive(failedBefore);
        });
        rig.Press("PanellerKArismasin");
        Assert.Equal(failedAfter, rig.Active("FailedPanel"));
    }

    /// <summary>
    /// Only opaque red counts as red: a blue of 0.000001 still does, an alpha of 0.99 does not. Red
    /// turns white and muted; the other colours here turn red and audible.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f, 0f, 0f, false, "Kırmızı")]
    [InlineData(0f, 1f, 0f, 1f, 1f, 0f, 0f, false, "Kırmızı")]
    [InlineData(1f, 0f, 0f, 1f, 1f, 1f, 1f, true, "beyaz")]
    [InlineData(1f, 0f, 0.000001f, 1f, 1f, 1f, 1f, true, "beyaz")]
    [InlineData(1f, 0f, 0f, 0.99f, 1f, 0f, 0f, false, "Kırmızı")]
    public void The_radio_turns_red_and_plays_unless_it_is_red_already(float r, float g, float b, float a, float toR, float toG, float toB, bool muted, string line)
    {
        using var rig = new MenuRig(author: s => s.Find("/Telsiz")!.GetComponent<Image>()!.Color = new Color(r, g, b, a));
        // Starts opposite to the expected value, so the press itself must set it.
        rig.Menu.Ses!.Mute = !muted;
        rig.Press("SetColorAudio");
        Assert.True(new Color(toR, toG, toB, 1f) == rig.Menu.Telsiz!.Color, rig.Menu.Telsiz.Color.ToString());
        Assert.Equal(muted, rig.Menu.Ses.Mute);
        Assert.Equal(line, rig.Log[^1]);
    }

    [Fact]
    public void Two_presses_on_a_white_radio_play_it_then_mute_it()
    {
        using var rig = new MenuRig();
        rig.Press("SetColorAudio");
        Assert.True(rig.Menu.Telsiz!.Color == Color.Red);
        Assert.False(rig.Menu.Ses!.Mute);
        // The first press left the image red, so the same button now takes the other branch.
        rig.Press("SetColorAudio");
        Assert.True(rig.Menu.Telsiz.Color == Color.White);
        Assert.True(rig.Menu.Ses.Mute);
        Assert.Equal(new[] { "Kırmızı", "beyaz" }, rig.Log.TakeLast(2));
    }
}
