using Dalga.Engine.Audio;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>Runs its calls each time its object becomes active in the hierarchy.</summary>
public sealed class ActivationEvent : Behaviour
{
    public UIEvent OnActivated { get; } = new();

    internal override void InternalActivated() => OnActivated.Invoke();
}
