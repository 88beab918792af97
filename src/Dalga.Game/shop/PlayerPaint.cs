using Dalga.Engine.Rendering;
using Dalga.Game.state;

namespace Dalga.Game.shop;

/// <summary>
/// The player's boat paint as it is kept between runs: one saved "#RRGGBB" text per paintable part (hull, deck,
/// trim, the first three material slots of every boat mesh). The shared materials named here carry the paint in
/// the running game; a part the player never painted has no saved text, and each boat keeps its own paint there.
/// </summary>
public static class PlayerPaint
{
    /// <summary>How many parts can be painted; part n is material slot n of a boat mesh.</summary>
    public const int PartCount = 3;

    // Indexed by part, which is the boat meshes' slot number (BoatSlots.Hull, Deck, Trim).
    static readonly string[] _keys = { SaveKeys.PaintHull, SaveKeys.PaintDeck, SaveKeys.PaintTrim };
    static readonly string[] _materials = { "PlayerHull", "PlayerDeck", "PlayerTrim" };

    /// <summary>The saved key of <paramref name="part"/>.</summary>
    public static string Key(int part) => _keys[part];

    /// <summary>The shared material that carries the player's paint of <paramref name="part"/>.</summary>
    public static string MaterialName(int part) => _materials[part];

    /// <summary>The saved text of <paramref name="part"/>, as stored (empty while never painted).</summary>
    public static string Saved(int part) => Preferences.GetString(_keys[part]);

    /// <summary>Saves the paint of <paramref name="part"/>; an unchanged colour leaves the store as it is.</summary>
    public static void Save(int part, Color color)
    {
        var (r, g, b) = Bytes(color);
        if (Parse(Saved(part), out var saved) && Bytes(saved) == (r, g, b)) return;
        Preferences.SetString(_keys[part], Format(r, g, b));
    }

    /// <summary>Reads a saved text: true with the colour for "#RRGGBB" (either case), false for anything else.</summary>
    public static bool Parse(string text, out Color color)
    {
        color = default;
        if (text is null || text.Length != 7 || text[0] != '#') return false;
        if (!Hex(text, 1, out byte r) || !Hex(text, 3, out byte g) || !Hex(text, 5, out byte b)) return false;
        color = Color.FromBytes(r, g, b);
        return true;
    }

    /// <summary>The words for a saved text that is no colour; the boat then keeps its own paint for that part.</summary>
    public static string NotAColour(int part, string text)
        => $"Saved paint {_keys[part]} holds '{text}', which is not a colour like #1F5FBF; that part keeps the boat's own paint.";

    /// <summary>Whether two colours are the same paint once saved (whole steps of 1/255 per channel).</summary>
    public static bool SamePaint(Color a, Color b) => Bytes(a) == Bytes(b);

    static (byte R, byte G, byte B) Bytes(Color c) => (ToByte(c.R), ToByte(c.G), ToByte(c.B));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static string Format(byte r, byte g, byte b) => string.Create(7, (r, g, b), static (span, c) =>
    {
        const string Digits = "0123456789ABCDEF";
        span[0] = '#';
        span[1] = Digits[c.r >> 4]; span[2] = Digits[c.r & 15];
        span[3] = Digits[c.g >> 4]; span[4] = Digits[c.g & 15];
        span[5] = Digits[c.b >> 4]; span[6] = Digits[c.b & 15];
    });

    static bool Hex(string s, int at, out byte value)
    {
        int hi = Digit(s[at]), lo = Digit(s[at + 1]);
        value = (byte)(hi * 16 + lo);
        return hi >= 0 && lo >= 0;
    }

    static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
