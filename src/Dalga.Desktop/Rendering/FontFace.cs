namespace Dalga.Desktop.Rendering;

/// <summary>One glyph in the UI atlas: where it is, where it sits on the line, how far the pen moves.</summary>
internal readonly record struct AtlasGlyph(float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);

/// <summary>A font at one pixel size, its glyphs packed in the UI atlas.</summary>
internal sealed class FontFace
{
    readonly AtlasGlyph[] _direct = new AtlasGlyph[0x250];
    readonly bool[] _hasDirect = new bool[0x250];
    readonly Dictionary<int, AtlasGlyph> _other = new();

    public FontFace(int baseSize) { BaseSize = baseSize; }

    public int BaseSize { get; }

    public void Add(int codepoint, AtlasGlyph g)
    {
        if ((uint)codepoint < (uint)_direct.Length) { _direct[codepoint] = g; _hasDirect[codepoint] = true; }
        else _other[codepoint] = g;
    }

    public bool TryGet(int codepoint, out AtlasGlyph g)
    {
        if ((uint)codepoint < (uint)_direct.Length)
        {
            g = _direct[codepoint];
            return _hasDirect[codepoint];
        }
        return _other.TryGetValue(codepoint, out g);
    }

    /// <summary>The glyph to draw for a codepoint: itself, a plain look-alike (ğ as g), or a question mark.</summary>
    public bool Resolve(int codepoint, out AtlasGlyph g)
    {
        if (TryGet(codepoint, out g)) return true;
        int plain = PlainLetter(codepoint);
        if (plain != codepoint && TryGet(plain, out g)) return true;
        return TryGet('?', out g);
    }

    /// <summary>Pen advance of a codepoint at the face's own size.</summary>
    public float Advance(int codepoint) => Resolve(codepoint, out var g) ? g.Advance : BaseSize * 0.5f;

    static int PlainLetter(int c) => c switch
    {
        'ğ' => 'g', 'Ğ' => 'G', 'ş' => 's', 'Ş' => 'S', 'ı' => 'i', 'İ' => 'I',
        'ö' => 'o', 'Ö' => 'O', 'ü' => 'u', 'Ü' => 'U', 'ç' => 'c', 'Ç' => 'C',
        '–' or '—' => '-', '‘' or '’' => '\'', '“' or '”' => '"', '°' => 'o',
        _ => c,
    };
}

/// <summary>Breaks text into lines that fit a width: at spaces where it can, inside a word only when one word is too long.</summary>
internal static class TextLayout
{
    public const float LineSpacing = 1.12f;

    /// <summary>Reads the codepoint at <paramref name="i"/> and moves past it.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    /// <summary>
    /// The next line from <paramref name="pos"/>: characters [start, end) of width <paramref name="width"/>
    /// (at <paramref name="scale"/> times the face's size). Returns false when the text is used up.
    /// A width of zero or less never wraps.
    /// </summary>
    public static bool NextLine(string text, ref int pos, float maxWidth, float scale, FontFace face, out int start, out int end, out float width)
    {
        start = pos; end = pos; width = 0;
        if (pos >= text.Length) return false;
        float w = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        int i = pos;
        while (i < text.Length)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                end = at; width = w; pos = i;
                TrimEnd(text, start, ref end, ref width, scale, face);
                return true;
            }
            float adv = face.Advance(cp) * scale;
            if (maxWidth > 0 && w + adv > maxWidth && at > start && cp != ' ')
            {
                if (lastSpace > start)
                {
                    end = lastSpace; width = widthAtSpace;
                    pos = lastSpace;
                    while (pos < text.Length && text[pos] == ' ') pos++;
                }
                else
                {
                    end = at; width = w; pos = at;
                }
                TrimEnd(text, start, ref end, ref width, scale, face);
                return true;
            }
            if (cp == ' ') { lastSpace = at; widthAtSpace = w; }
            w += adv;
        }
        end = text.Length; width = w; pos = text.Length;
        TrimEnd(text, start, ref end, ref width, scale, face);
        return true;
    }

    static void TrimEnd(string text, int start, ref int end, ref float width, float scale, FontFace face)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            width -= face.Advance(text[end - 1]) * scale;
            end--;
        }
        if (width < 0) width = 0;
    }

    /// <summary>How many lines the text takes at this width.</summary>
    public static int CountLines(string text, float maxWidth, float scale, FontFace face)
    {
        int pos = 0, n = 0;
        while (NextLine(text, ref pos, maxWidth, scale, face, out _, out _, out _)) n++;
        return n;
    }
}
