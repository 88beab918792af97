using System.Globalization;

namespace Dalga.Game.records;

/// <summary>
/// The best results on the level page: three small stars under the number of each open level that has been
/// finished, lit as many as the level's best run earned, and a line for the page's hint naming the best score
/// of the level under the pointer or the focus. The results are read when the page shows, not per frame.
/// </summary>
public sealed class LevelBests : ScriptedBehaviour
{
    /// <summary>The 21 level buttons, level 1 first.</summary>
    [SceneRef] public Button?[] Buttons = Array.Empty<Button?>();

    public string LitSprite = "star";
    public string UnlitSprite = "star-empty";
    public float StarSize = 18f;

    BestResults _best = new();
    Image[][] _stars = Array.Empty<Image[]>();
    GameObject?[] _rows = Array.Empty<GameObject?>();
    string?[] _hints = Array.Empty<string?>();

    /// <summary>The best results as shown; read again each time the page opens.</summary>
    public BestResults Shown => _best;

    public override void Start()
    {
        _stars = new Image[Buttons.Length][];
        _rows = new GameObject?[Buttons.Length];
        _hints = new string?[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Buttons[i] is not { } button) continue;
            var row = new GameObject("BestStars");
            row.Transform.SetParent(button.Transform, false);
            var rect = row.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(0.5f, 1f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, -5);
            rect.SizeDelta = new Vector2(StarSize * 3 + 8, StarSize);
            _stars[i] = new Image[3];
            for (int s = 0; s < 3; s++)
            {
                var star = new GameObject("Star" + (s + 1));
                star.Transform.SetParent(row.Transform, false);
                var r = star.AddComponent<RectTransform>();
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
                r.Pivot = new Vector2(0.5f, 0.5f);
                r.AnchoredPosition = new Vector2((s - 1) * (StarSize + 4), 0);
                r.SizeDelta = new Vector2(StarSize, StarSize);
                var image = star.AddComponent<Image>();
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                image.Sprite = UnlitSprite;
                _stars[i][s] = image;
            }
            _rows[i] = row;
        }
        Refresh();
    }

    public override void OnEnable()
    {
        if (_rows.Length > 0) Refresh();
    }

    public override void LateUpdate()
    {
        // A level opened while the page shows (a test's keys, a reward) gets its row as the lock goes.
        for (int i = 0; i < _rows.Length; i++)
        {
            if (_rows[i] is not { } row) continue;
            bool show = Buttons[i] is { Interactable: true } && _hints[i] is not null;
            if (row.ActiveSelf != show) row.SetActive(show);
        }
    }

    /// <summary>What the page's hint says of level <paramref name="level"/> (1 to 21); null when it has no best yet.</summary>
    public string? HintFor(int level) => level >= 1 && level <= _hints.Length ? _hints[level - 1] : null;

    void Refresh()
    {
        _best = BestResultsFile.Load(GameObject.Scene!.Engine);
        for (int i = 0; i < _rows.Length; i++)
        {
            if (_rows[i] is null) continue;
            int level = i + 1;
            if (!_best.TryGet(BestResults.KeyOf(level), out var b))
            {
                _hints[i] = null;
                continue;
            }
            for (int s = 0; s < 3; s++) _stars[i][s].Sprite = s < b.Stars ? LitSprite : UnlitSprite;
            _hints[i] = string.Create(CultureInfo.InvariantCulture,
                $"Level {level}: best score {b.Score}, {b.Stars} {(b.Stars == 1 ? "star" : "stars")}.");
        }
        LateUpdate();
    }
}
