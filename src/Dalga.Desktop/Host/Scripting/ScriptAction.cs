using System.Collections.Concurrent;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>A parsed script command, run once when its turn comes.</summary>
public delegate void ScriptAction(ScriptContext context);
