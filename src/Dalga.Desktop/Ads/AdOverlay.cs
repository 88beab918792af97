/*
 * Shows the network's current ad as a card over the game and turns clicks, Esc and Enter into
 * requests to close it. The network owns the ad's state; the overlay asks it afresh on each input
 * and draw call, keeping just the window size, a half-finished click, the font and the text last
 * formatted. A draw stores the size, makes sure there is a font, refreshes the labels and then
 * paints from back to front. Input is tested against the layout built from that stored size, so a
 * size must be known before the close button can be hit.
 */
using System.Globalization;
using Dalga.Desktop.Host;
using Dalga.Packages.AdNetwork;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Dalga.Desktop.Ads;

/// <summary>
/// The full-screen advertisement the simulated network shows: a clearly marked card over the paused game,
/// with the interstitial's close countdown or the rewarded video's progress bar, closed by the mouse, Esc or
/// Enter. The game stays paused behind it until the network reports the ad closed.
/// </summary>
public sealed class AdOverlay : IHostOverlay, IDisposable
{
    /// <summary>
    /// Tried in this order; the first file that exists and loads is used, and if none does,
    /// raylib's built-in font stays.
    /// </summary>
    static readonly string[] _fontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>Printable ASCII and the Turkish letters, which the advertisers' names use.</summary>
    static readonly int[] _codepoints = MakeCodepoints();

    /// <summary>
    /// The result holds the 95 codes from 32 to 126 and the 14 letters below, 109 glyphs in all. A
    /// letter outside this set gets no glyph of its own in the loaded font, so new ad texts may
    /// need additions here. Going through the string by char works because each of these letters is
    /// a single UTF-16 unit.
    /// </summary>
    static int[] MakeCodepoints()
    {
        const string Turkish = "çğıöşüÇĞİÖŞÜâî";
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in Turkish) list.Add(c);
        return list.ToArray();
    }

    static readonly RlColor _backdrop = new(8, 14, 24, 236);
    static readonly RlColor _cardColor = new(246, 248, 251, 255);
    static readonly RlColor _ink = new(22, 30, 44, 255);
    static readonly RlColor _muted = new(96, 108, 126, 255);
    static readonly RlColor _badgeColor = new(255, 196, 0, 255);
    static readonly RlColor _accent = new(0, 132, 214, 255);
    static readonly RlColor _track = new(214, 221, 231, 255);
    static readonly RlColor _good = new(36, 168, 96, 255);

    readonly AdNetwork _network;
    readonly Utf8Label _badge = new("ADVERTISEMENT");
    readonly Utf8Label _title = new(), _tagline = new(), _status = new(), _close = new(), _hint = new();
    readonly Utf8Label _countdown = new();
    Font _font;
    /// <summary>
    /// Owned means the overlay loaded the font and must unload it; raylib's default font and one
    /// handed in are not owned. Ready means the search is over, even if it found nothing.
    /// </summary>
    bool _fontOwned, _fontReady;
    int _width, _height;
    /// <summary>
    /// True between a press on the close button and the next release, so a press that began
    /// elsewhere and ends on the button is no click.
    /// </summary>
    bool _pressedOnClose;

    // What the labels show now; they are formatted again only when one of these changes.
    long _shownAdId = -1;
    int _shownSeconds = -1;
    /// <summary>
    /// The phase is 0 before the reward or the permission to close and 1 after it; -1 matches
    /// neither, which forces the labels to be formatted.
    /// </summary>
    int _shownPhase = -1;

    public AdOverlay(AdNetwork network)
    {
        _network = network ?? throw new ArgumentNullException(nameof(network));
    }

    /// <summary>A font to draw with instead of the one the overlay finds for itself.</summary>
    public Font? Font
    {
        // Null is ignored. A font the overlay loaded itself is unloaded first; the new one is
        // marked ready but not owned, so unloading it is left to whoever supplied it.
        set
        {
            if (value is not { } f) return;
            ReleaseFont();
            _font = f;
            _fontReady = true;
        }
    }

    public bool Visible => _network.Showing is not null;

    /// <summary>The layout of the last frame drawn; input is tested against it.</summary>
    public AdOverlayLayout Layout => new(_width, _height, _network.Showing is RewardedAd);

    /// <summary>Tells the overlay the window size without drawing (the first frame's input comes before its first draw).</summary>
    public void SetWindowSize(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>
    /// Returns true as long as an ad is up, even when the request to close was not granted, and
    /// false when there is none.
    /// </summary>
    public bool HandleInput(GameEngine engine, OverlayInput input)
    {
        if (_network.Showing is null)
        {
            // Drops a press left over from an ad that has gone, so that its release cannot close
            // the next one.
            _pressedOnClose = false;
            return false;
        }
        // Without a size the layout falls back to a 1x1 window, whose tiny close rectangle must
        // not count as hit.
        bool onClose = _width > 0 && AdOverlayLayout.Contains(Layout.Close, input.Pointer);
        // The press is recorded before the release is examined, so both arriving in one input
        // still make a click; the flag is cleared after that test.
        if (input.PointerPressed) _pressedOnClose = onClose;
        bool clicked = input.PointerReleased && onClose && _pressedOnClose;
        if (input.PointerReleased) _pressedOnClose = false;

        // The close button only exists once the ad may be closed; before that every key and click is swallowed.
        if ((clicked || input.EscapePressed || input.EnterPressed) && _network.CanCloseShowing)
            _network.CloseShowing();
        return true;
    }

    public void Draw(GameEngine engine, int width, int height)
    {
        // Stored before the layout is read, since the layout is built from these fields, and also
        // when no ad is showing, so the size is current when one appears.
        _width = width;
        _height = height;
        var ad = _network.Showing;
        if (ad is null) return;
        // Font and labels must be ready before the text calls below, which measure with the one
        // and read the bytes of the other.
        EnsureFont();
        UpdateLabels(ad);
        var l = Layout;

        Raylib.DrawRectangle(0, 0, width, height, _backdrop);
        Raylib.DrawRectangleRounded(Shadow(l.Card, l.Px(6)), 0.05f, 8, new RlColor(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(l.Card, 0.05f, 8, _cardColor);

        Raylib.DrawRectangleRounded(l.Badge, 0.35f, 6, _badgeColor);
        Text(_badge, l.Badge, l.Px(18), _ink, center: true);

        DrawPicture(ad, l);
        Text(_title, l.Title, l.Px(32), _ink, center: false);
        Text(_tagline, l.Tagline, l.Px(20), _muted, center: false);

        if (ad is RewardedAd) DrawRewardedParts(l);
        else DrawInterstitialParts(l);

        Text(_hint, l.Hint, l.Px(17), new RlColor(210, 218, 230, 255), center: true);
    }

    void DrawInterstitialParts(AdOverlayLayout l)
    {
        var c = l.Close;
        var centre = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        float r = c.Width / 2;
        if (_network.CanCloseShowing)
        {
            Raylib.DrawCircleV(centre, r, _ink);
            float k = r * 0.38f, t = MathF.Max(2, l.Px(4));
            Raylib.DrawLineEx(centre - new Vector2(k, k), centre + new Vector2(k, k), t, RlColor.White);
            Raylib.DrawLineEx(centre + new Vector2(-k, k), centre + new Vector2(k, -k), t, RlColor.White);
        }
        else
        {
            // A ring that empties as the countdown runs out, with the seconds left inside.
            double delay = Math.Max(_network.Settings.InterstitialCloseDelay, 1e-6);
            // The share of the wait still to run; the floor on the delay keeps a setting of zero
            // from dividing by zero. With a delay of 5 s and 2 s left it is 0.4, so the ring runs
            // from -90 degrees, the top, clockwise to 54.
            float left = (float)(_network.CloseCountdown / delay);
            Raylib.DrawCircleV(centre, r, _track);
            Raylib.DrawRing(centre, r * 0.78f, r, -90, -90 + 360 * left, 48, _accent);
            // Covers the middle of the track disc so that a band remains; its radius is a little
            // under the ring's inner one, leaving a thin line of track colour between them.
            Raylib.DrawCircleV(centre, r * 0.76f, _cardColor);
            Text(_countdown, c, l.Px(22), _ink, center: true);
        }
        Text(_status, l.Status, l.Px(19), _muted, center: false);
    }

    void DrawRewardedParts(AdOverlayLayout l)
    {
        bool earned = _network.ShowingRewardEarned;
        var c = l.Close;
        Raylib.DrawRectangleRounded(c, 0.5f, 8, earned ? _ink : new RlColor(60, 70, 86, 220));
        Text(_close, c, l.Px(18), RlColor.White, center: true);

        var p = l.Progress;
        Raylib.DrawRectangleRounded(p, 1f, 6, _track);
        float done = (float)_network.RewardProgress;
        // The fill is at least as wide as it is high, so its rounded ends keep their shape at the
        // start: on the 712x14 reference bar, 1% would be 7 pixels wide and is drawn as 14. At
        // zero nothing is drawn.
        if (done > 0) Raylib.DrawRectangleRounded(new Rectangle(p.X, p.Y, MathF.Max(p.Height, p.Width * done), p.Height), 1f, 6, earned ? _good : _accent);
        Text(_status, l.Status, l.Px(19), earned ? _good : _muted, center: false);
    }

    /// <summary>
    /// The picture follows from the ad's id modulo 3, the same remainder that picks the name and
    /// tagline in UpdateLabels, so the dinghy goes with the sailing school. Change the cases in
    /// both places together.
    /// </summary>
    void DrawPicture(FullScreenAd ad, AdOverlayLayout l)
    {
        var r = l.Picture;
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        // Sky and sea share this whole-pixel row, so no gap opens between them. At reference size
        // the picture starts at 182 and is 270 high, which puts the horizon at 182 + 156 = 338.
        int horizon = y + (int)(h * 0.58f);
        int kind = (int)(ad.Id % 3);
        var skyTop = kind == 2 ? new RlColor(40, 40, 92, 255) : new RlColor(120, 190, 240, 255);
        var skyLow = kind == 2 ? new RlColor(230, 120, 90, 255) : new RlColor(214, 238, 252, 255);
        Raylib.DrawRectangleGradientV(x, y, w, horizon - y, skyTop, skyLow);
        Raylib.DrawRectangleGradientV(x, horizon, w, y + h - horizon, new RlColor(20, 110, 170, 255), new RlColor(8, 56, 104, 255));
        var sun = new Vector2(x + w * 0.78f, horizon - h * 0.2f);
        Raylib.DrawCircleV(sun, l.Px(34), kind == 2 ? new RlColor(255, 190, 110, 255) : new RlColor(255, 236, 150, 255));
        float wave = l.Px(10);
        for (int i = 0; i < 4; i++)
        {
            // Four rows split the sea into five equal strips. Odd rows start half a period later
            // (3 of 6 wave units), which staggers the dashes, and the loop condition stops them
            // short of the right edge. The layout's scale is above zero, so the step does move on.
            float wy = horizon + (i + 1) * (y + h - horizon) / 5f;
            for (float wx = x + (i % 2) * wave * 3; wx + wave * 4 < x + w; wx += wave * 6)
                Raylib.DrawLineEx(new Vector2(wx, wy), new Vector2(wx + wave * 3, wy), MathF.Max(1, l.Px(2)), new RlColor(255, 255, 255, 70));
        }
        // The waterline point the three subjects are built up from, by negative vertical offsets.
        float baseX = x + w * 0.3f, baseY = horizon + l.Px(22);
        switch (kind)
        {
            case 0: // a sailing dinghy
                // Raylib expects triangle corners counter-clockwise: top, bottom left, bottom
                // right. In the other order the triangle is culled and does not appear.
                Raylib.DrawTriangle(new Vector2(baseX, baseY - l.Px(120)), new Vector2(baseX, baseY - l.Px(14)), new Vector2(baseX + l.Px(78), baseY - l.Px(14)), RlColor.White);
                Raylib.DrawTriangle(new Vector2(baseX - l.Px(4), baseY - l.Px(100)), new Vector2(baseX - l.Px(60), baseY - l.Px(14)), new Vector2(baseX - l.Px(4), baseY - l.Px(14)), new RlColor(255, 120, 80, 255));
                Raylib.DrawRectangleRounded(new Rectangle(baseX - l.Px(80), baseY - l.Px(12), l.Px(180), l.Px(22)), 0.6f, 6, new RlColor(180, 40, 40, 255));
                break;
            case 1: // a harbour buoy
                Raylib.DrawRectangleRounded(new Rectangle(baseX - l.Px(24), baseY - l.Px(96), l.Px(48), l.Px(96)), 0.4f, 6, new RlColor(230, 60, 50, 255));
                Raylib.DrawRectangle((int)(baseX - l.Px(24)), (int)(baseY - l.Px(66)), (int)l.Px(48), (int)l.Px(18), RlColor.White);
                Raylib.DrawCircleV(new Vector2(baseX, baseY - l.Px(106)), l.Px(12), new RlColor(255, 220, 80, 255));
                break;
            default: // a lighthouse at dusk
                Raylib.DrawRectangle((int)(baseX - l.Px(20)), (int)(baseY - l.Px(120)), (int)l.Px(40), (int)l.Px(120), RlColor.White);
                // The red bands start 104, 68 and 32 reference pixels above the waterline.
                for (int i = 0; i < 3; i++)
                    Raylib.DrawRectangle((int)(baseX - l.Px(20)), (int)(baseY - l.Px(104 - i * 36)), (int)l.Px(40), (int)l.Px(15), new RlColor(210, 50, 50, 255));
                Raylib.DrawTriangle(new Vector2(baseX, baseY - l.Px(146)), new Vector2(baseX - l.Px(27), baseY - l.Px(120)), new Vector2(baseX + l.Px(27), baseY - l.Px(120)), new RlColor(50, 50, 60, 255));
                Raylib.DrawCircleV(new Vector2(baseX, baseY - l.Px(128)), l.Px(8), new RlColor(255, 236, 150, 255));
                break;
        }
    }

    void UpdateLabels(FullScreenAd ad)
    {
        // A new ad resets both markers, since it may begin with the same seconds and phase as the
        // last one and would otherwise keep that ad's status text.
        if (ad.Id != _shownAdId)
        {
            _shownAdId = ad.Id;
            _shownSeconds = -1;
            _shownPhase = -1;
            switch ((int)(ad.Id % 3))
            {
                case 0: _title.Set("Kıyı Sailing School"); _tagline.Set("Learn to sail in one weekend. First lesson free."); break;
                case 1: _title.Set("Martı Marine Supply"); _tagline.Set("Ropes, buoys and paint for every hull, delivered to your pier."); break;
                default: _title.Set("Fener Fish House"); _tagline.Set("Fresh from the harbour every evening, by the old lighthouse."); break;
            }
        }

        if (ad is RewardedAd)
        {
            bool earned = _network.ShowingRewardEarned;
            // Rounded up, so 17.8 s left reads 18 and zero appears when no time remains; an
            // elapsed time past the length counts as zero.
            int seconds = earned ? 0 : (int)Math.Ceiling(Math.Max(0, _network.Settings.AdLength - _network.ShowingElapsed));
            int phase = earned ? 1 : 0;
            // Leaves before any string is built, so the text is formatted about once a second and
            // not on each frame.
            if (seconds == _shownSeconds && phase == _shownPhase) return;
            _shownSeconds = seconds;
            _shownPhase = phase;
            if (earned)
            {
                // What the game grants for it (money, a doubling) is the game's to show, not the network's units.
                _status.Set("Reward earned");
                _close.Set("Close  X");
                _hint.Set("Click Close, or press Esc or Enter, to return to the game");
            }
            else
            {
                _status.Set("Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
                _close.Set("Skip (no reward)");
                _hint.Set("Watch to the end for the reward. Esc or Enter skips it.");
            }
        }
        else
        {
            bool closable = _network.CanCloseShowing;
            int seconds = closable ? 0 : (int)Math.Ceiling(_network.CloseCountdown);
            int phase = closable ? 1 : 0;
            if (seconds == _shownSeconds && phase == _shownPhase) return;
            _shownSeconds = seconds;
            _shownPhase = phase;
            if (closable)
            {
                _status.Set("You can close this ad now");
                _hint.Set("Click X, or press Esc or Enter, to return to the game");
            }
            else
            {
                string n = seconds.ToString(CultureInfo.InvariantCulture);
                // Set in this phase alone, because once the ad may be closed the cross is drawn in
                // place of the number.
                _countdown.Set(n);
                _status.Set("You can close this ad in " + n + " s");
                _hint.Set("The game is paused while the ad is shown");
            }
        }
    }

    /// <summary>
    /// Measures the text to centre it vertically in the box, and horizontally if asked. It neither
    /// clips nor wraps, so a long text runs past its box. The bytes stay pinned while raylib reads
    /// them up to their terminating zero.
    /// </summary>
    unsafe void Text(Utf8Label label, Rectangle box, float size, RlColor color, bool center)
    {
        if (label.Text.Length == 0) return;
        float spacing = size / 18f;
        fixed (byte* p = label.Bytes)
        {
            var measured = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            float x = center ? box.X + (box.Width - measured.X) / 2 : box.X;
            float y = box.Y + (box.Height - measured.Y) / 2;
            // Whole-pixel positions keep the glyphs from being smeared across neighbouring pixels.
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
        }
    }

    /// <summary>
    /// Grows the box by the given amount and moves it down by half of that. With 6, the shadow
    /// shows 3 pixels at either side and 9 below, while its top edge stays hidden under the card.
    /// </summary>
    static Rectangle Shadow(Rectangle r, float by) => new(r.X - by / 2, r.Y + by / 2, r.Width + by, r.Height + by);

    /// <summary>
    /// Called from Draw and not from the constructor, because loading a font uploads a texture and
    /// so needs raylib's window to be open.
    /// </summary>
    unsafe void EnsureFont()
    {
        if (_fontReady) return;
        // Set before the search, so that a search without result is not repeated on the next
        // frame.
        _fontReady = true;
        _font = Raylib.GetFontDefault();
        foreach (var path in _fontCandidates)
        {
            if (!File.Exists(path)) continue;
            // The label serves here to get the path as the null-terminated UTF-8 that raylib
            // reads.
            var bytes = new Utf8Label(path).Bytes;
            Font loaded;
            fixed (byte* p = bytes)
            fixed (int* cp = _codepoints)
                loaded = Raylib.LoadFontEx((sbyte*)p, 64, cp, _codepoints.Length);
            if (!Raylib.IsFontValid(loaded)) continue;
            // The glyphs are rasterised at 64 pixels and drawn at other sizes, 17 to 32 in
            // reference pixels, so they need smoothing when scaled.
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            _font = loaded;
            _fontOwned = true;
            break;
        }
    }

    /// <summary>
    /// Must run while raylib's window is still open if the font is owned. Afterwards the old handle
    /// stays in the field, but with ready cleared, either the setter or the next draw's search
    /// replaces it before any text is drawn. A second call unloads nothing.
    /// </summary>
    void ReleaseFont()
    {
        if (_fontOwned) Raylib.UnloadFont(_font);
        _fontOwned = false;
        _fontReady = false;
    }

    public void Dispose() => ReleaseFont();
}
