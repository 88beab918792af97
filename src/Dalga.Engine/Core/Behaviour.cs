/*
 * Keeps an on/off flag beside the object's active state and calls the lifecycle hooks when a flag
 * change takes effect.
 */
namespace Dalga.Engine.Core;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // On an inactive object the flag changes silently, without either hook.
            if (_gameObject is null || !_gameObject.ActiveInHierarchy || _destroyed) return;
            if (value) InternalActivated(); else InternalDeactivated();
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !_destroyed;
}
