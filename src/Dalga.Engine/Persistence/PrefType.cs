namespace Dalga.Engine.Persistence;

/// <summary>Type of a stored preference value.</summary>
public enum PrefType { Int, Float, String }
