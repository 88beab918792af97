using Dalga.Game.state;

namespace Dalga.Game.shop;

/// <summary>
/// Puts the boat chosen on the boat-choice page on the water of free roam: the boat that "Ship" names is
/// switched on and the other two stay off; with no choice yet (or a number that names no boat) the racer
/// goes. The boats are authored switched off, so only the one placed here starts its engines and becomes
/// the driven boat. Reads the key once, when the scene wakes, and writes nothing.
/// Free roam also starts at the normal pace: the menu keeps whatever time scale it was entered with (a
/// mission left from its pause panel leaves 0), and a boat on a frozen sea could not be driven.
/// </summary>
public sealed class FreeRoamBoat : ScriptedBehaviour
{
    [SceneRef] public GameObject? Racer;
    [SceneRef] public GameObject? MotorBoat;
    [SceneRef] public GameObject? TorpedoBoat;

    /// <summary>The boat put on the water, once the scene is awake.</summary>
    public GameObject? Placed { get; private set; }

    public override void Awake()
    {
        var chosen = Preferences.GetInt(SaveKeys.Ship) switch
        {
            2 => MotorBoat,
            3 => TorpedoBoat,
            _ => Racer,
        };
        Placed = chosen ?? Racer;
        Racer?.SetActive(ReferenceEquals(Racer, Placed));
        MotorBoat?.SetActive(ReferenceEquals(MotorBoat, Placed));
        TorpedoBoat?.SetActive(ReferenceEquals(TorpedoBoat, Placed));
        if (Time.TimeScale != 1f) Time.TimeScale = 1f;
    }
}
