using Dalga.Game.Art;
using Dalga.Packages.Minimap;

namespace Dalga.Game.Tests.Content;

public class AssetCatalogueTests
{
    [Fact]
    public void Every_painted_sprite_the_catalogue_names_is_painted_by_its_package()
    {
        using var engine = TestGame.Start("Shop", s =>
        {
            var canvas = s.Canvas();
            s.UIObject("Picker", canvas.Transform, new Vector2(100, 100), new Vector2(400, 250)).AddComponent<Packages.ColorPicking.ColorPicker>();
        });
        // What a minimap paints when it builds; each engine keeps its own copy.
        MinimapSprites.RegisterArrows(engine.Sprites);
        Assert.All(AssetCatalogue.PaintedSprites, name => Assert.True(engine.Sprites.Has(name), $"nothing paints '{name}'"));
    }
}
