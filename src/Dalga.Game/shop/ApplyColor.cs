using System.Globalization;
using Dalga.Engine.Rendering;
using Dalga.Game.menus;
using Dalga.Game.state;
using Dalga.Packages.ColorPicking;

namespace Dalga.Game.shop;

/// <summary>
/// The shop page: four speed tiers to preview, buy and select, the money label, and the paint editor that
/// copies the colour picker's colour into the chosen paint slot every frame. The paint slots are shared
/// materials, so a colour chosen here shows on the player's boat in every scene; each change is saved at once
/// (<see cref="PlayerPaint"/>), so the paint also outlives the run and nothing painted is lost however the page
/// is left. The paint view names the part being painted, marks its button, and ends with Done, which keeps
/// the paint and says so, or Cancel, which puts back the paint the boat had when the view was opened.
/// </summary>
public sealed class ApplyColor : ScriptedBehaviour
{
    /// <summary>The tier buttons in tier order; those of tiers 2 to 4 carry their lock badge as the child "Kilit".</summary>
    [SceneRef] public GameObject[] Kilitler = Array.Empty<GameObject>();
    [SceneRef] public Label? StoreDolarText;
    [SceneRef] public GameObject? Skills;
    [SceneRef] public GameObject? Speeds;
    [SceneRef] public Image? SkillSpeed;
    [SceneRef] public Image? SkillAcce;
    [SceneRef] public Image? BuyPanel;
    [SceneRef] public Label? BuyPanelText;
    [SceneRef] public GameObject? YetersizPanel;

    /// <summary>The owned tiers, in the order they were loaded and bought.</summary>
    public readonly List<int> AlinanKilitler = new();

    /// <summary>The tier pressed last; a purchase buys this one. Never saved.</summary>
    public int ButonNumarasi;

    [SceneRef] public ColorPicker? fcp;

    /// <summary>The paint slots: hull, deck and trim of the player's boat; slot n is the boat's part n.</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <summary>The slot being painted; null until one is chosen.</summary>
    public Material? gecis;

    /// <summary>The paint view's heading, which names the part being painted.</summary>
    [SceneRef] public Label? PartLabel;

    /// <summary>The heading for each slot, in slot order ("Painting: Hull", ...).</summary>
    public string[] PartTexts = Array.Empty<string>();

    /// <summary>The mark under each view button, indexed by the button's number (3 is the upgrade view).</summary>
    [SceneRef] public GameObject?[] ViewMarks = Array.Empty<GameObject?>();

    /// <summary>The line that says the paint was kept, shown by Done until a slot is chosen again.</summary>
    [SceneRef] public GameObject? PaintNote;

    /// <summary>The slot being painted (-1 before the first choice).</summary>
    public int PaintedSlot { get; private set; } = -1;

    /// <summary>Whether the paint view is open.</summary>
    public bool InPaintView { get; private set; }

    Color[] _openedWith = Array.Empty<Color>();
    string[] _savedWhenOpened = Array.Empty<string>();

    internal const string ParaYetersiz = "Para Yetersiz";

    readonly record struct Tier(string Price, float SpeedFill, float AcceFill, float Hiz, float Donus);

    static readonly Tier[] _tiers =
    {
        new("", 0.4f, 0.15f, 20f, 1f),
        new("2000", 0.52f, 0.25f, 25f, 1.5f),
        new("5000", 0.7f, 0.45f, 27f, 1.8f),
        new("10000", 0.9f, 0.8f, 33f, 2.3f),
    };

    readonly MoneyLabel _money = new();

    public override void Start()
    {
        // Only digits are ever written; anything else in the record is not a tier and is passed over.
        foreach (char c in Preferences.GetString(SaveKeys.Kilit))
            if (c is >= '0' and <= '9') AlinanKilitler.Add(c - '0');
        LoadPaint();
    }

    /// <summary>The slots start with the saved paint, so the picker opens on the colours the boat wears.</summary>
    void LoadPaint()
    {
        for (int part = 0; part < materials.Length && part < PlayerPaint.PartCount; part++)
        {
            string saved = PlayerPaint.Saved(part);
            if (saved.Length == 0 || materials[part] is not { } slot) continue;
            if (!PlayerPaint.Parse(saved, out var color)) Debug.Log(PlayerPaint.NotAColour(part, saved));
            else if (!PlayerPaint.SamePaint(slot.Color, color)) slot.Color = color;
        }
    }

    public override void Update()
    {
        StorePara();
        // The picker paints the chosen slot whatever tier was pressed last: a colour step that stopped after
        // tier 3 or 4 would leave the player dragging a picker that does nothing.
        if (gecis is null || fcp is null || gecis.Color == fcp.Color) return;
        gecis.Color = fcp.Color;
        if (PaintedSlot < PlayerPaint.PartCount) PlayerPaint.Save(PaintedSlot, gecis.Color);
    }

    public void StorePara() => _money.Refresh(StoreDolarText);

    // --- Upgrades ---------------------------------------------------------------------------------

    public void SpeedButtons(int butonNumara)
    {
        // The page has tiers 1 to 4 only; another number is nobody's button and changes nothing.
        if (butonNumara < 1 || butonNumara > _tiers.Length) return;
        var tier = _tiers[butonNumara - 1];
        ButonNumarasi = butonNumara;
        BuyPanel?.GameObject.SetActive(true);
        if (SkillSpeed is not null) SkillSpeed.FillAmount = tier.SpeedFill;
        if (SkillAcce is not null) SkillAcce.FillAmount = tier.AcceFill;
        if (butonNumara == 1 || AlinanKilitler.Contains(butonNumara))
        {
            Preferences.SetFloat(SaveKeys.Hiz, tier.Hiz);
            Preferences.SetFloat(SaveKeys.Donus, tier.Donus);
            BuyPanel?.GameObject.SetActive(false);
        }
        else if (BuyPanelText is not null)
        {
            BuyPanelText.Text = tier.Price;
        }
    }

    public void YesBuyButton()
    {
        int total = Preferences.GetInt(SaveKeys.ToplamPara);
        string text = BuyPanelText?.Text ?? "";
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int price))
        {
            // The panel always carries a price after a tier press; without one there is nothing to sell.
            Debug.Log($"No price on the buy panel ('{text}'); nothing was bought.");
            return;
        }
        if (total >= price)
        {
            BuyPanel?.GameObject.SetActive(false);
            Preferences.SetInt(SaveKeys.ToplamPara, total - price);
            Preferences.SetString(SaveKeys.Kilit, Preferences.GetString(SaveKeys.Kilit) + ButonNumarasi.ToString(CultureInfo.InvariantCulture));
            AlinanKilitler.Add(ButonNumarasi);
            KilitleriYenile();
        }
        else
        {
            Debug.Log(ParaYetersiz);
            YetersizPanel?.SetActive(true);
        }
    }

    public void YetersizPanelGeri() => YetersizPanel?.SetActive(false);

    public void ADS() => Debug.Log(Gecisler.ReklamYeri);

    /// <summary>Hides the lock badge of every owned tier other than 1; no badge is ever shown again.</summary>
    void KilitleriYenile()
    {
        foreach (int n in AlinanKilitler)
        {
            if (n <= 1 || n > Kilitler.Length) continue;
            var badge = Kilitler[n - 1]?.Transform.Find("Kilit");
            badge?.GameObject.SetActive(false);
        }
    }

    // --- Views and paint --------------------------------------------------------------------------

    public void Buttons(int buttonNumber)
    {
        if (buttonNumber == 3)
        {
            fcp?.GameObject.SetActive(false);
            Skills?.SetActive(true);
            Speeds?.SetActive(true);
            KilitleriYenile();
            InPaintView = false;
            MarkView(3);
            return;
        }
        // Only the page's slot buttons call this, with slots that exist.
        if (buttonNumber < 0 || buttonNumber >= materials.Length) return;
        if (!InPaintView) RememberPaint();
        var slot = materials[buttonNumber];
        if (fcp is not null) fcp.Color = slot.Color;
        gecis = slot;
        PaintedSlot = buttonNumber;
        InPaintView = true;
        fcp?.GameObject.SetActive(true);
        Skills?.SetActive(false);
        Speeds?.SetActive(false);
        BuyPanel?.GameObject.SetActive(false);
        if (PartLabel is not null && buttonNumber < PartTexts.Length) PartLabel.Text = PartTexts[buttonNumber];
        MarkView(buttonNumber);
        PaintNote?.SetActive(false);
    }

    /// <summary>Done: the paint is kept (it was saved as it was painted) and the upgrade view opens again.</summary>
    public void PaintDone()
    {
        if (!InPaintView) return;
        Buttons(3);
        PaintNote?.SetActive(true);
    }

    /// <summary>Cancel: every slot gets back the paint it had when the paint view was opened, saved state too.</summary>
    public void PaintCancel()
    {
        if (!InPaintView) return;
        for (int part = 0; part < materials.Length && part < _openedWith.Length; part++)
        {
            if (materials[part] is { } slot && slot.Color != _openedWith[part]) slot.Color = _openedWith[part];
            if (part < PlayerPaint.PartCount && PlayerPaint.Saved(part) != _savedWhenOpened[part])
                Preferences.SetString(PlayerPaint.Key(part), _savedWhenOpened[part]);
        }
        // The colour step would otherwise copy the picker's colour straight back.
        if (fcp is not null && gecis is not null) fcp.Color = gecis.Color;
        Buttons(3);
    }

    void RememberPaint()
    {
        if (_openedWith.Length != materials.Length) _openedWith = new Color[materials.Length];
        if (_savedWhenOpened.Length != PlayerPaint.PartCount) _savedWhenOpened = new string[PlayerPaint.PartCount];
        for (int part = 0; part < materials.Length; part++) _openedWith[part] = materials[part]?.Color ?? default;
        for (int part = 0; part < PlayerPaint.PartCount; part++) _savedWhenOpened[part] = PlayerPaint.Saved(part);
    }

    void MarkView(int shown)
    {
        for (int i = 0; i < ViewMarks.Length; i++)
            if (ViewMarks[i] is { IsAlive: true } mark && mark.ActiveSelf != (i == shown)) mark.SetActive(i == shown);
    }
}
