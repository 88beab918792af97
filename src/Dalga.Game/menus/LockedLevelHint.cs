using System.Globalization;

namespace Dalga.Game.menus;

/// <summary>
/// Says why a level cannot be chosen yet: each locked level button shows its lock, and the page's hint line
/// names the level to finish first while the pointer or the keyboard focus rests on a locked button. Texts are
/// made once, and the hint is rewritten only when the button it speaks of changes.
/// </summary>
public sealed class LockedLevelHint : ScriptedBehaviour
{
    /// <summary>The 21 level buttons, level 1 first.</summary>
    [SceneRef] public Button?[] Buttons = Array.Empty<Button?>();

    [SceneRef] public Label? Hint;

    /// <summary>The best results of the open levels, whose line the hint shows while one is pointed at.</summary>
    [SceneRef] public Dalga.Game.records.LevelBests? Bests;

    /// <summary>What the hint line says while the pointer is on no locked button.</summary>
    public string DefaultHint = "Finish a level to unlock the next one.";

    /// <summary>The name of the lock icon child of each button.</summary>
    public string LockChild = "Lock";

    GameObject?[] _locks = Array.Empty<GameObject?>();
    string[] _lockedTexts = Array.Empty<string>();
    Button? _shownFor;
    bool _started;

    public override void Start()
    {
        _locks = new GameObject?[Buttons.Length];
        _lockedTexts = new string[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++)
        {
            _locks[i] = Buttons[i]?.Transform.Find(LockChild)?.GameObject;
            int level = i + 1;
            _lockedTexts[i] = level == 1
                ? "Level 1 is locked."
                : string.Create(CultureInfo.InvariantCulture, $"Level {level} is locked: finish level {level - 1} to open it.");
        }
        _started = true;
        if (Hint is not null) Hint.Text = DefaultHint;
    }

    public override void OnEnable()
    {
        _shownFor = null;
        if (_started && Hint is not null) Hint.Text = DefaultHint;
    }

    public override void LateUpdate()
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            var b = Buttons[i];
            var lockIcon = _locks.Length > i ? _locks[i] : null;
            if (b is null || lockIcon is null) continue;
            bool locked = !b.Interactable;
            if (lockIcon.ActiveSelf != locked) lockIcon.SetActive(locked);
        }

        // The pointer on a locked button explains it; otherwise the keyboard focus resting on one does.
        // An open level pointed at (or focused) shows its best result, when it has one.
        var ui = GameObject.Scene?.Engine.UI;
        var under = ui?.ButtonUnderPointer;
        if (under is null || under.Interactable) under = ui?.Focused;
        int index = under is null || under.Interactable ? -1 : Array.IndexOf(Buttons, under);
        var target = index >= 0 ? under : null;
        string? best = null;
        if (target is null && Bests is not null)
        {
            var open = ui?.ButtonUnderPointer ?? ui?.Focused;
            int openIndex = open is { Interactable: true } ? Array.IndexOf(Buttons, open) : -1;
            best = openIndex >= 0 ? Bests.HintFor(openIndex + 1) : null;
            if (best is not null) target = open;
        }
        if (ReferenceEquals(target, _shownFor)) return;
        _shownFor = target;
        if (Hint is not null) Hint.Text = index >= 0 ? _lockedTexts[index] : best ?? DefaultHint;
    }
}
