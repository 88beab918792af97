using Raylib_cs;

namespace Dalga.Desktop.Ads;

/// <summary>
/// Where the parts of the ad card sit in a window of a given size: laid out on the 1280x720 reference
/// canvas, scaled uniformly and centred, so the card keeps its shape in any window.
/// </summary>
public readonly struct AdOverlayLayout
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public AdOverlayLayout(int width, int height, bool rewarded)
    {
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
        Scale = MathF.Min(Width / ReferenceWidth, Height / ReferenceHeight);
        Origin = new Vector2((Width - ReferenceWidth * Scale) / 2, (Height - ReferenceHeight * Scale) / 2);
        Card = Rect(260, 110, 760, 500);
        Badge = Rect(284, 130, 196, 34);
        // A rewarded ad offers a wide "skip" pill before its end; an interstitial a round close button.
        Close = rewarded ? Rect(796, 126, 200, 42) : Rect(946, 124, 50, 50);
        Picture = Rect(284, 182, 712, 270);
        Title = Rect(284, 466, 712, 40);
        Tagline = Rect(284, 508, 712, 26);
        Progress = Rect(284, 578, 712, 14);
        Status = Rect(284, 546, 712, 26);
        Hint = Rect(260, 630, 760, 24);
    }

    public float Width { get; }
    public float Height { get; }
    public float Scale { get; }
    public Vector2 Origin { get; }

    public Rectangle Card { get; }
    public Rectangle Badge { get; }
    public Rectangle Close { get; }
    public Rectangle Picture { get; }
    public Rectangle Title { get; }
    public Rectangle Tagline { get; }
    public Rectangle Progress { get; }
    public Rectangle Status { get; }
    public Rectangle Hint { get; }

    /// <summary>A size in reference pixels, in window pixels.</summary>
    public float Px(float reference) => reference * Scale;

    public static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    Rectangle Rect(float x, float y, float w, float h) => new(Origin.X + x * Scale, Origin.Y + y * Scale, w * Scale, h * Scale);
}
