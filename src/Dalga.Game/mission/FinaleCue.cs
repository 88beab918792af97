namespace Dalga.Game.mission;

/// <summary>
/// Starts the closing scene of the last level when the bag is handed over at the submarine: it watches the
/// section that leads there, and when the result panel comes up while that section was the one being played,
/// it switches the closing scene on behind the result. A catch or a time-out hides the section without a
/// result, so it plays nothing then.
/// </summary>
public sealed class FinaleCue : ScriptedBehaviour
{
    /// <summary>The last section of the level: the run to the submarine.</summary>
    [SceneRef] public GameObject? Section;

    /// <summary>The result panel.</summary>
    [SceneRef] public GameObject? Result;

    /// <summary>The closing scene's group.</summary>
    [SceneRef] public GameObject? Closing;

    bool _armed;

    public override void LateUpdate()
    {
        if (Section is null || Result is null || Closing is null) return;
        if (_armed && Result.ActiveSelf)
        {
            _armed = false;
            Closing.SetActive(true);
            return;
        }
        // Held from the last frame in which the section was on: the handover switches it off in the same step that shows the result.
        if (Section.ActiveInHierarchy) _armed = true;
        else if (!Result.ActiveSelf) _armed = false;
    }
}
