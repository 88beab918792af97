/*
 * Holds a colour as four floats and offers blending, tinting, tolerant comparison and conversion
 * to and from HSV. Nothing here clamps components, so multiplying by a large factor can take them
 * past 1; Lerp limits just its weight. Both HSV conversions treat hue as a fraction of a full
 * turn, so 1/3 is green, and neither carries alpha.
 */
namespace Dalga.Engine.Core;

/// <summary>RGBA colour with components from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Builds a colour from 0..255 bytes, as colour pickers and art tools give them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>Two colours are equal when the squared distance of their components is below 1e-10.</summary>
    public static bool operator ==(Color x, Color y)
    {
        // A difference of 0.000005 in one component squares to 2.5e-11 and counts as equal; 0.0001
        // squares to 1e-8 and does not.
        float dr = x.R - y.R, dg = x.G - y.G, db = x.B - y.B, da = x.A - y.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public static bool operator !=(Color x, Color y) => !(x == y);

    public readonly bool Equals(Color other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>HSV to RGB, all components 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps hue into one turn, so 1.25 and -0.75 both act as 0.25.
        h = h - MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        // With h 0.25, s 0.5 and v 0.8, c is 0.4, hp 1.5 and x 0.2, so the second sector gives
        // (0.2, 0.4, 0), and adding m of 0.4 yields (0.6, 0.8, 0.4).
        float x = c * (1 - MathF.Abs(hp % 2 - 1));
        float r1, g1, b1;
        if (hp < 1) { r1 = c; g1 = x; b1 = 0; }
        else if (hp < 2) { r1 = x; g1 = c; b1 = 0; }
        else if (hp < 3) { r1 = 0; g1 = c; b1 = x; }
        else if (hp < 4) { r1 = 0; g1 = x; b1 = c; }
        else if (hp < 5) { r1 = x; g1 = 0; b1 = c; }
        else { r1 = c; g1 = 0; b1 = x; }
        float m = v - c;
        return new Color(r1 + m, g1 + m, b1 + m, 1);
    }

    /// <summary>RGB to HSV, all components 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        // Black gets saturation 0, which avoids dividing by zero.
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue, so 0 is reported before d is used as a divisor.
        if (d <= 0) { h = 0; return; }
        if (max == c.R) h = ((c.G - c.B) / d) % 6f;
        else if (max == c.G) h = (c.B - c.R) / d + 2f;
        else h = (c.R - c.G) / d + 4f;
        h /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6, about -0.083, which
        // wraps to 0.917.
        if (h < 0) h += 1f;
    }
}
