namespace Dalga.Game.mission;

/// <summary>
/// Switches a set of scene objects on or off from a bound event, such as a level group's "became active":
/// the mission's setup switches the group, and the group brings the overlays that belong to play with it.
/// </summary>
public sealed class ObjectSwitch : Behaviour
{
    [SceneRef] public GameObject[] Targets = Array.Empty<GameObject>();

    public void On() => Set(true);

    public void Off() => Set(false);

    void Set(bool active)
    {
        foreach (var t in Targets)
            if (t is { IsAlive: true }) t.SetActive(active);
    }
}
