namespace Dalga.Game.mission;

/// <summary>
/// A trigger volume that serves once per play: when the boat ("Ship") enters it, its object switches off, so
/// driving back and forth through a finish gate cannot pay the level's money twice. The mission still gets the
/// entry of that step, because a trigger reports to both objects of the pair.
/// </summary>
public sealed class SpentVolume : ScriptedBehaviour
{
    /// <summary>Switched on when this volume is spent: the next ring of a course.</summary>
    [SceneRef] public GameObject? Next;

    /// <summary>The course this volume belongs to, told of every pass.</summary>
    [SceneRef] public RingCourse? Course;

    /// <summary>The goal's marker, which goes with it: a ring passed is no longer a place to drive to.</summary>
    [SceneRef(Optional = true)] public GameObject? Goal;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Ship" && other.AttachedRigidbody?.GameObject.Tag != "Ship") return;
        GameObject.SetActive(false);
        Goal?.SetActive(false);
        Next?.SetActive(true);
        Course?.Passed();
    }
}
