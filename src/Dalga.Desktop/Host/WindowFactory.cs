/*
 * Gives window-opening calls one signature, which WindowFrontEnd.TryCreate matches.
 */
using System.Reflection;

namespace Dalga.Desktop.Host;

public delegate bool WindowFactory(FrontEndSettings settings, EngineLog log, out IFrontEnd? frontEnd, out string error);
