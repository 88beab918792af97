using System.Globalization;

namespace Dalga.Game.menus;

/// <summary>
/// Says why a level cannot be chosen yet: each locked level button shows its lock and a dimmed number, and the
/// page's hint line names the level to finish first while the pointer or the keyboard focus rests on a locked
/// button. Texts are made once, and the hint is rewritten only when the button it speaks of changes.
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

    /// <summary>The name of the number label child of each button.</summary>
    public string NumberChild = "Number";

    /// <summary>
    /// The colour of a locked level's number. The button's own locked tint only reaches its background, and a
    /// number as bright as an open level's reads as one that can be played.
    /// </summary>
    public Color LockedNumberColor = new(0.78f, 0.84f, 0.92f, 0.35f);

    GameObject?[] _locks = Array.Empty<GameObject?>();
    Label?[] _numbers = Array.Empty<Label?>();
    Color[] _openNumberColors = Array.Empty<Color>();
    bool[] _openNumberOutlines = Array.Empty<bool>();
    string[] _lockedTexts = Array.Empty<string>();
    Button? _shownFor;
    bool _started;

    public override void Start()
    {
        _locks = new GameObject?[Buttons.Length];
        _lockedTexts = new string[Buttons.Length];
        _numbers = new Label?[Buttons.Length];
        _openNumberColors = new Color[Buttons.Length];
        _openNumberOutlines = new bool[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++)
        {
            _locks[i] = Buttons[i]?.Transform.Find(LockChild)?.GameObject;
            var number = Buttons[i]?.Transform.Find(NumberChild)?.GameObject.GetComponent<Label>();
            _numbers[i] = number;
            if (number is not null)
            {
                _openNumberColors[i] = number.Color;
                _openNumberOutlines[i] = number.Outline;
            }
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
            if (b is null) continue;
            bool locked = !b.Interactable;
            var lockIcon = _locks.Length > i ? _locks[i] : null;
            if (lockIcon is not null && lockIcon.ActiveSelf != locked) lockIcon.SetActive(locked);
            var number = _numbers.Length > i ? _numbers[i] : null;
            if (number is not null)
            {
                // The dark outline round a faint number would read as a smudge, so a locked number goes without.
                var color = locked ? LockedNumberColor : _openNumberColors[i];
                if (number.Color != color) number.Color = color;
                bool outline = !locked && _openNumberOutlines[i];
                if (number.Outline != outline) number.Outline = outline;
            }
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
