namespace Dalga.Game.Art;

/// <summary>One cross-section of a hull at a given Z, starboard half (port is mirrored).</summary>
public readonly record struct HullSection(float Z, float Beam, float Sheer, float ChineWidth, float ChineY, float StripeY, float Keel);
