/*
 * Follows the static deneme.instance through scene changes and across threads. A MenuRig supplies
 * the engine: leaving the menu must clear the instance, returning must set the new scene's one,
 * and engines on another thread must not disturb it.
 */
using Dalga.Game.menus;
using Dalga.Game.state;

namespace Dalga.Game.Tests.Menus;

public class DenemeTests
{
    [Fact]
    public void The_stage_button_reaches_the_deneme_that_started_and_a_menu_without_one_still_opens_the_page()
    {
        using var rig = new MenuRig();
        Assert.Same(rig.Scene.Find("/Deneme")!.GetComponent<deneme>(), deneme.instance);
        rig.Press("StageGiris");
        Assert.Equal(1, rig.Count("metod çalıştı sorun yok."));

        // "Game" carries no deneme: the one of the menu ended with it and is not reached any more.
        rig.Press("Play");
        // One frame ends in the scene change, and the next starts the new scene.
        rig.Frames(2);
        Assert.Null(deneme.instance);
        rig.Press("StageGiris");
        Assert.True(rig.Active("StageCanvas"));
        Assert.Equal(1, rig.Prefs.GetInt(SaveKeys.HangiSayfa));
        Assert.Equal(1, rig.Count("metod çalıştı sorun yok."));

        // Back in the menu, its new deneme takes the place.
        rig.Press("HomeBasla");
        rig.Frames(2);
        Assert.Same(rig.Scene.Find("/Deneme")!.GetComponent<deneme>(), deneme.instance);
    }

    [Fact]
    public void Engines_on_other_threads_each_see_only_their_own_deneme()
    {
        using var rig = new MenuRig();
        var mine = deneme.instance;
        Assert.NotNull(mine);

        // Seeded with a non-null value, so the later null check proves that the other thread
        // really read null.
        deneme? seenWithout = mine, seenWith = null, ownWith = null;
        var other = new Thread(() =>
        {
            // The braces dispose the bare rig before the full one is built on the same thread.
            using (var bare = new MenuRig(withDeneme: false)) seenWithout = deneme.instance;
            using var full = new MenuRig();
            seenWith = deneme.instance;
            ownWith = full.Scene.Find("/Deneme")!.GetComponent<deneme>();
        });
        other.Start();
        other.Join();

        Assert.Null(seenWithout);
        Assert.NotNull(seenWith);
        Assert.Same(ownWith, seenWith);
        // Makes this rig's engine the current one before the static is read again on this thread.
        rig.Engine.MakeCurrent();
        Assert.Same(mine, deneme.instance);
    }
}
