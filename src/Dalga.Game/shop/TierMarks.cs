using Dalga.Game.state;

namespace Dalga.Game.shop;

/// <summary>
/// Marks the engine tier the boat runs with now, on the shop's tier cards: the tier whose top speed "Hiz"
/// holds (tier 1 while nothing was selected, since the boat then runs with 20). A value that is no tier's
/// marks none. Reads the key every frame, so a selection shows at once; switches a mark only when it changes.
/// </summary>
public sealed class TierMarks : ScriptedBehaviour
{
    /// <summary>One mark per tier, in tier order.</summary>
    [SceneRef] public GameObject[] Marks = Array.Empty<GameObject>();

    static readonly float[] _topSpeeds = { 20f, 25f, 27f, 33f };

    /// <summary>The tier marked now (1 to 4), or 0.</summary>
    public int Marked { get; private set; } = -1;

    public override void Update()
    {
        float hiz = MathF.Max(Preferences.GetFloat(SaveKeys.Hiz), TopSpeedHook.MinimumTopSpeed);
        int tier = Array.IndexOf(_topSpeeds, hiz) + 1;
        if (tier == Marked) return;
        Marked = tier;
        for (int i = 0; i < Marks.Length; i++)
            if (Marks[i] is { IsAlive: true } mark) mark.SetActive(i + 1 == tier);
    }
}
