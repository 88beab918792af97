/*
 * Carries layout results from RectTransform to UISystem's hit tests and focus ordering.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>A rectangle on the reference canvas.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// All four edges count as inside; a negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
