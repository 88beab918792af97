namespace Dalga.Engine.Core;

/// <summary>Kinds of pointer event the host or a script feeds to the UI.</summary>
public enum PointerEventKind { Down, Move, Up }
