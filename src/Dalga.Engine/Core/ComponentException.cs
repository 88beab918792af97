using Dalga.Engine.Audio;
using Dalga.Engine.Persistence;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>An exception from game code, rethrown by engines that run tests.</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner) : base(message, inner) { }
}
