using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

/// <summary>A second behaviour with a method of the same name as one of <see cref="Gadget"/>'s.</summary>
public sealed class Widget : ScriptedBehaviour
{
    public int Clicks;
    public void Click() => Clicks++;
    public void Poke() => Clicks += 10;
    public override void Awake() { if (Clicks < 0) throw new InvalidOperationException(); }
}
