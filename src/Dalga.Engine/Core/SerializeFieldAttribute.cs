namespace Dalga.Engine.Core;

/// <summary>A private field that a scene file may set (a number, text, colour ...).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
