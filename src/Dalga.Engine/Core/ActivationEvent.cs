namespace Dalga.Engine.Core;

/// <summary>Runs its calls each time its object becomes active in the hierarchy.</summary>
public sealed class ActivationEvent : Behaviour
{
    public UIEvent OnActivated { get; } = new();

    internal override void InternalActivated() => OnActivated.Invoke();
}
