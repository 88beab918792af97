using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>A component a scene file puts on an object, with the component as the file made it (never woken).</summary>
public sealed record PlacedComponent(string Scene, string File, string ObjectPath, Type Type, Component? Instance = null);
