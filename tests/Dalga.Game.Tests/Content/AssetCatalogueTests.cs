/*
 * Runs the minimap arrow painter and starts a scene with a colour picker, then checks that
 * SpriteLibrary can supply the sprites named in AssetCatalogue.PaintedSprites.
 */
using Dalga.Game.Art;
using Dalga.Game.Tests.Hud;
using Dalga.Packages.Minimap;

namespace Dalga.Game.Tests.Content;

public class AssetCatalogueTests
{
    [Fact]
    public void Every_painted_sprite_the_catalogue_names_is_painted_by_its_package()
    {
        // Called directly because the scene below holds no minimap.
        MinimapSprites.Arrow(0);
        using var engine = TestEngines.Start("Shop", s =>
        {
            var canvas = s.Canvas();
            s.UIObject("Picker", canvas.Transform, new Vector2(100, 100), new Vector2(400, 250)).AddComponent<Packages.ColorPicking.ColorPicker>();
        });
        Assert.All(AssetCatalogue.PaintedSprites, name => Assert.True(SpriteLibrary.Get(name) is not null, $"nothing paints '{name}'"));
    }
}
