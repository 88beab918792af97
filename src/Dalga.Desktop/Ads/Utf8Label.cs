using System.Text;

namespace Dalga.Desktop.Ads;

/// <summary>
/// A label's text kept as null-terminated UTF-8 for raylib, encoded again only when the text changes,
/// so drawing it every frame allocates nothing.
/// </summary>
internal sealed class Utf8Label
{
    byte[] _bytes = new byte[64];
    string _text = "";

    public Utf8Label(string text = "") => Set(text);

    public string Text => _text;

    public void Set(string text)
    {
        text ??= "";
        if (ReferenceEquals(text, _text) || text == _text) return;
        _text = text;
        int n = Encoding.UTF8.GetByteCount(text);
        if (_bytes.Length < n + 1) _bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, _bytes, 0);
        _bytes[n] = 0;
    }

    public byte[] Bytes => _bytes;
}
