using System.Collections;

namespace Dalga.Engine.Core;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class YieldInstruction { }
