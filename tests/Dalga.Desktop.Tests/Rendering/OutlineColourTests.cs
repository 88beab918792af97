using Dalga.Desktop.Rendering;
using Color = Dalga.Engine.Core.Color;

namespace Dalga.Desktop.Tests.Rendering;

public class OutlineColourTests
{
    // The ring is the text's opposite, so dark letters on a light card are not thickened into a smudge.
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false, 200)]          // white title
    [InlineData(1f, 0.89f, 0.55f, 1f, false, 200)]    // pale gold
    [InlineData(0.12f, 0.16f, 0.22f, 1f, true, 200)]  // dark ink on the identity card
    [InlineData(0.48f, 0.35f, 0.18f, 1f, true, 200)]  // brown header
    [InlineData(1f, 1f, 1f, 0.5f, false, 100)]        // fading with its label
    public void The_outline_contrasts_with_the_text_and_fades_with_it(float r, float g, float b, float a, bool light, int alpha)
    {
        var o = TextRenderer.OutlineColour(new Color(r, g, b, a));
        Assert.Equal(light, o.R > 128);
        Assert.Equal(alpha, o.A);
    }
}
