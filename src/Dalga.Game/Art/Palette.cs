namespace Dalga.Game.Art;

/// <summary>Fixed tints baked into vertex colours (multiplied with the material colour).</summary>
public static class Palette
{
    public static readonly Color White = Color.White;
    public static readonly Color Shade = new(0.82f, 0.82f, 0.84f);
    public static readonly Color Dark = new(0.22f, 0.23f, 0.26f);
    public static readonly Color Black = new(0.08f, 0.08f, 0.09f);
    public static readonly Color Red = new(0.92f, 0.16f, 0.12f);
    public static readonly Color Blue = new(0.15f, 0.35f, 0.95f);
    public static readonly Color Amber = new(1f, 0.78f, 0.25f);
    public static readonly Color Green = new(0.2f, 0.75f, 0.3f);

    /// <summary>
    /// A slight per-face darkening for the hand-made low-poly look; never brighter than the
    /// tint, because a vertex colour can only take away from the material colour.
    /// </summary>
    public static Color Jitter(Color c, float amount, float unit)
    {
        float k = 1f - unit * amount;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }
}
