/*
 * Compares the catalogue's icon and sound names with those of the host's painter and synthesiser,
 * then has each name produce its asset.
 */
using Dalga.Desktop.Audio;
using Dalga.Desktop.Rendering;
using Dalga.Game.Art;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>The game's asset catalogue, which checks scene files, names exactly what the host paints and plays.</summary>
public class AssetCatalogueTests
{
    [Fact]
    public void The_catalogue_s_icons_are_the_icons_the_host_paints()
    {
        // Both lists are sorted ordinally, so their order is free but a missing, extra or repeated
        // name on one side fails.
        Assert.Equal(IconPainter.Names.Order(StringComparer.Ordinal), AssetCatalogue.Icons.Order(StringComparer.Ordinal));
        Assert.All(AssetCatalogue.Icons, name => Assert.NotNull(IconPainter.Paint(name)));
    }

    [Fact]
    public void The_catalogue_s_sounds_are_the_sounds_the_host_synthesises()
    {
        Assert.Equal(ClipSynth.Names.Order(StringComparer.Ordinal), AssetCatalogue.Sounds.Order(StringComparer.Ordinal));
        Assert.All(AssetCatalogue.Sounds, name => Assert.NotNull(ClipSynth.Generate(name)));
    }
}
