using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// The pieces of JSON text the record's readers share (the file's salvage, an owner's rebuilt text and
/// its reading by kind): white space, a quoted text read and unescaped, the mend of an escape of half a
/// character, and a raw text as a warning shows it.
/// </summary>
internal static class JsonText
{
    /// <summary>The most characters of a raw text a warning shows.</summary>
    public const int RAW_SHOWN = 40;

    /// <summary>White space as JSON has it.</summary>
    public static bool isSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    /// <summary>Where the white space from <paramref name="from"/> on ends.</summary>
    public static int spaceEnd(ReadOnlySpan<byte> s, int from)
    {
        while (from < s.Length && isSpace(s[from])) from++;
        return from;
    }

    /// <summary>A quoted text's inside as JSON reads it, or, where it is no JSON string any more, escape by
    /// escape (see <see cref="unescaped"/>), bytes that are no UTF-8 read as the replacement character; an
    /// escape the end of the file cut (<paramref name="cut"/>) is left out. <paramref name="asString"/>
    /// tells that JSON read it as a string, as it was written.</summary>
    public static string inside(ReadOnlySpan<byte> inside, bool cut, out bool asString)
    {
        asString = true;
        if (inside.IndexOfAny((byte)'\\', (byte)'"') < 0 && System.Text.Unicode.Utf8.IsValid(inside)) return Encoding.UTF8.GetString(inside);
        var quoted = new byte[inside.Length + 2];
        quoted[0] = quoted[^1] = (byte)'"';
        inside.CopyTo(quoted.AsSpan(1));
        try
        {
            var r = new Utf8JsonReader(quoted);
            if (r.Read() && r.TokenType == JsonTokenType.String && r.BytesConsumed == quoted.Length) return r.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        asString = false;
        return unescaped(Encoding.UTF8.GetString(inside), cut);
    }

    /// <summary>A text's escapes read one by one: what is no escape stays as it stands, and a lone half of
    /// a character (which no text can be written with) becomes the replacement character.</summary>
    public static string unescaped(string s, bool cut)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch != '\\')
            {
                sb.Append(ch);
                continue;
            }
            if (i + 1 >= s.Length)
            {
                if (!cut) sb.Append(ch);
                break;
            }
            char e = s[++i];
            switch (e)
            {
                case '"' or '\\' or '/': sb.Append(e); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier,
                    CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                case 'u' when cut && i + 4 >= s.Length:
                    i = s.Length;
                    break;
                default:
                    sb.Append('\\').Append(e);
                    break;
            }
        }
        for (int i = 0; i < sb.Length; i++)
        {
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) i++;
            else if (char.IsSurrogate(sb[i])) sb[i] = '\uFFFD';
        }
        return sb.ToString();
    }

    /// <summary>What the whole of a text quotes when it is one JSON string, white space around it (a text
    /// stored as the JSON string of its own JSON); null when it is none. Bytes that are no UTF-8 in it, and
    /// an escape of half a character, are read as the replacement character.</summary>
    public static byte[]? quoted(byte[] s)
    {
        int from = spaceEnd(s, 0);
        if (from >= s.Length || s[from] != (byte)'"') return null;
        var r = new Utf8JsonReader(s.AsSpan(from));
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.String || spaceEnd(s, from + (int)r.BytesConsumed) != s.Length) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        string text;
        try { text = r.GetString()!; }
        catch (InvalidOperationException) { text = unescaped(Encoding.UTF8.GetString(r.ValueSpan), cut: false); }
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>Each \u escape of half a character (a surrogate without its other half) becomes the
    /// replacement character's, in place: the runtime reads no text, name or value, that holds one (it
    /// throws), so such an escape would cost the whole text. How many there were.</summary>
    public static int mendHalfCharacters(Span<byte> utf8)
    {
        int mended = 0;
        for (int i = utf8.IndexOf((byte)'\\'); i >= 0 && i < utf8.Length; i++)
        {
            if (utf8[i] != (byte)'\\') continue;
            int unit = unitAt(utf8, i);
            if (unit < 0)
            {
                // another escape: the character after the backslash is its own
                i++;
                continue;
            }
            if (unit is >= 0xD800 and <= 0xDBFF && unitAt(utf8, i + 6) is >= 0xDC00 and <= 0xDFFF) i += 6;
            else if (unit is >= 0xD800 and <= 0xDFFF)
            {
                "FFFD"u8.CopyTo(utf8[(i + 2)..]);
                mended++;
            }
            i += 5;
        }
        return mended;
    }

    // the UTF-16 unit of the \u escape at i, -1 when there is none
    static int unitAt(ReadOnlySpan<byte> s, int i) =>
        i + 6 <= s.Length && s[i] == (byte)'\\' && s[i + 1] == (byte)'u'
        && int.TryParse(s.Slice(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit) ? unit : -1;

    /// <summary>A raw text in a log line: at most <see cref="RAW_SHOWN"/> characters, control characters as JSON escapes them.</summary>
    public static string shown(string raw)
    {
        bool cut = raw.Length > RAW_SHOWN;
        var s = Log.escaped(cut ? raw.Substring(0, RAW_SHOWN) : raw);
        return cut ? s + "..." : s;
    }

    /// <summary>Raw UTF-8 in a log line, as <see cref="shown(string)"/> shows a text: only as much of it is
    /// decoded as the line can show (one character more tells that it goes on), so a hostile text of many
    /// megabytes is not made a string once for every value it spoils.</summary>
    public static string shown(ReadOnlySpan<byte> raw) => shown(Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, (RAW_SHOWN + 1) * 4)]));
}
