namespace Dalga.Game.mission;

/// <summary>
/// Keeps the play HUD (pause button, radio, hints) off the screen while a cut-scene runs: when the cut-scene
/// group comes on, the listed objects that are showing are put away, and when it goes off they come back.
/// It acts only on those two moments, so whatever else switches the same objects during play is left alone.
/// </summary>
public sealed class CutSceneHud : ScriptedBehaviour
{
    /// <summary>The cut-scene group (level one's opening).</summary>
    [SceneRef] public GameObject? CutScene;

    /// <summary>What the cut-scene hides.</summary>
    [SceneRef] public GameObject[] Hidden = Array.Empty<GameObject>();

    bool[] _putAway = Array.Empty<bool>();
    bool _running;

    public override void LateUpdate()
    {
        bool running = CutScene is { IsAlive: true } && CutScene.ActiveInHierarchy;
        if (running == _running) return;
        _running = running;
        if (_putAway.Length != Hidden.Length) _putAway = new bool[Hidden.Length];
        for (int i = 0; i < Hidden.Length; i++)
        {
            var go = Hidden[i];
            if (go is null || !go.IsAlive) continue;
            if (running)
            {
                _putAway[i] = go.ActiveSelf;
                if (go.ActiveSelf) go.SetActive(false);
            }
            else if (_putAway[i])
            {
                _putAway[i] = false;
                go.SetActive(true);
            }
        }
    }
}
