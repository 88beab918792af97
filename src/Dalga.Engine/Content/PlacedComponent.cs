namespace Dalga.Engine.Content;

/// <summary>A component a scene file puts on an object.</summary>
public sealed record PlacedComponent(string Scene, string File, string ObjectPath, Type Type);
