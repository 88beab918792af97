using Dalga.Game.state;

namespace Dalga.Game.shop;

/// <summary>
/// Shows on the shop's tier cards which tiers the player has and which one the boat runs with. The selected
/// tier is the one whose top speed "Hiz" holds (tier 1 while nothing was selected, since the boat then runs with
/// 20; a value that is no tier's selects none): its card carries the tick and reads "In use". A tier that is
/// owned ("Kilit", and tier 1, which is free) shows "Owned" in place of its price, since there is nothing left
/// to pay; buying a tier does not select it, so a bought tier reads "Owned" until its card is pressed again.
/// Reads both keys every frame, so a purchase or a selection shows at once, and switches the cards only when
/// one of the two changes.
/// </summary>
public sealed class TierMarks : ScriptedBehaviour
{
    /// <summary>One tick per tier, in tier order.</summary>
    [SceneRef] public GameObject[] Marks = Array.Empty<GameObject>();

    /// <summary>Each tier's price, in tier order; hidden once the tier is owned.</summary>
    [SceneRef] public GameObject?[] Prices = Array.Empty<GameObject?>();

    /// <summary>Each tier's state line, in tier order; shown once the tier is owned.</summary>
    [SceneRef] public Label?[] States = Array.Empty<Label?>();

    /// <summary>Each tier card's background, in tier order.</summary>
    [SceneRef] public Image?[] Cards = Array.Empty<Image?>();

    public string OwnedText = "Owned";
    public string InUseText = "In use";
    public Color OwnedCardColor = Color.FromBytes(0x24, 0x46, 0x42);
    public Color SelectedCardColor = Color.FromBytes(0x2A, 0x5E, 0x58);

    static readonly float[] _topSpeeds = { 20f, 25f, 27f, 33f };

    Color[] _authoredCards = Array.Empty<Color>();
    int _owned = -1;

    /// <summary>The tier marked selected now (1 to 4), or 0.</summary>
    public int Marked { get; private set; } = -1;

    /// <summary>Whether <paramref name="tier"/> (1 to 4) is shown as owned now.</summary>
    public bool ShowsOwned(int tier) => _owned >= 0 && (_owned & (1 << tier)) != 0;

    public override void Start()
    {
        _authoredCards = new Color[Cards.Length];
        for (int i = 0; i < Cards.Length; i++) _authoredCards[i] = Cards[i]?.Color ?? Color.White;
    }

    public override void Update()
    {
        float hiz = MathF.Max(Preferences.GetFloat(SaveKeys.Hiz), TopSpeedHook.MinimumTopSpeed);
        int tier = Array.IndexOf(_topSpeeds, hiz) + 1;
        int owned = OwnedTiers(Preferences.GetString(SaveKeys.Kilit));
        if (tier == Marked && owned == _owned) return;
        Marked = tier;
        _owned = owned;
        for (int n = 1; n <= _topSpeeds.Length; n++)
        {
            bool isOwned = (owned & (1 << n)) != 0, selected = n == tier;
            if (At(Marks, n) is { IsAlive: true } mark) mark.SetActive(selected);
            if (At(Prices, n) is { IsAlive: true } price) price.SetActive(!isOwned);
            if (At(States, n) is { IsAlive: true } state)
            {
                state.GameObject.SetActive(isOwned);
                state.Text = selected ? InUseText : OwnedText;
            }
            if (At(Cards, n) is { IsAlive: true } card)
                card.Color = selected && isOwned ? SelectedCardColor : isOwned ? OwnedCardColor : _authoredCards[n - 1];
        }
    }

    static T? At<T>(T?[] items, int tier) where T : class => tier - 1 < items.Length ? items[tier - 1] : null;

    /// <summary>A bit per owned tier: tier 1 always, and every tier digit of the record (other characters are no tier).</summary>
    static int OwnedTiers(string kilit)
    {
        int mask = 1 << 1;
        foreach (char c in kilit)
            if (c is >= '2' and <= '4') mask |= 1 << (c - '0');
        return mask;
    }
}
