using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// Rebuilds a saved text that is not JSON as the JSON of what can be read in it. A value that is no JSON
/// value (a bare NaN, a number with a sign or leading zeros, a quote of the wrong kind, a value run into
/// more text) is left out up to the next "," or closing bracket of its container, so the members after
/// it are read as well. Where the text ends, the containers still open are closed around what they
/// hold, and a number or word the end runs into is left out, as it may have lost its last digits.
/// Every value left out is listed, with its place and raw text.
/// </summary>
internal sealed class SalvagedJson
{
    // deeper than any record and within what the JSON reader takes
    const int MAX_DEPTH = 32;

    /// <summary>A value left out: the path of its container, its name (a member's name, an element's
    /// index in brackets, null when no name could be read), its path and its raw text.</summary>
    public readonly record struct Spot(string parent, string? name, string path, string raw);

    public readonly List<Spot> spots = new();
    /// <summary>The path of the innermost container the text ends in ("" for the root), null when the
    /// text holds its whole JSON.</summary>
    public string? endsInside { get; private set; }
    /// <summary>Something other than white space follows the root's close.</summary>
    public bool textAfter { get; private set; }

    readonly byte[] _s;
    int _i;
    byte[] _out;
    int _len;
    int _depth;

    SalvagedJson(byte[] text)
    {
        _s = text;
        _out = new byte[text.Length + 16];
    }

    /// <summary>The JSON of what can be read in <paramref name="text"/>; false when the text does not
    /// start as an object or a list, or nothing in it can be read.</summary>
    public static bool tryRebuild(byte[] text, out byte[] json, out SalvagedJson found)
    {
        found = new SalvagedJson(text);
        json = Array.Empty<byte>();
        found.skipSpace();
        if (found._i >= text.Length || text[found._i] is not ((byte)'{' or (byte)'[')) return false;
        found.container("");
        if (found.endsInside == null)
        {
            found.skipSpace();
            found.textAfter = found._i < text.Length;
        }
        // "{}" or "[]": not one value could be read
        if (found._len <= 2) return false;
        json = found._out.AsSpan(0, found._len).ToArray();
        return true;
    }

    bool atEnd => _i >= _s.Length;

    /// <summary>White space as JSON has it.</summary>
    internal static bool isSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    void skipSpace()
    {
        while (_i < _s.Length && isSpace(_s[_i])) _i++;
    }

    void put(byte b)
    {
        if (_len == _out.Length) Array.Resize(ref _out, _out.Length * 2);
        _out[_len++] = b;
    }

    void put(int from, int to)
    {
        int n = to - from;
        if (_len + n > _out.Length) Array.Resize(ref _out, Math.Max(_out.Length * 2, _len + n));
        Array.Copy(_s, from, _out, _len, n);
        _len += n;
    }

    void endsIn(string path) => endsInside ??= path;

    string raw(int from, int to)
    {
        while (to > from && isSpace(_s[to - 1])) to--;
        return Encoding.UTF8.GetString(_s, from, to - from);
    }

    // the text from an object's '{' or a list's '[' to its close, or to the end of the text
    void container(string path)
    {
        bool isObject = _s[_i] == (byte)'{';
        put(_s[_i++]);
        _depth++;
        bool any = false;
        int index = 0;
        while (true)
        {
            skipSpace();
            if (atEnd)
            {
                endsIn(path);
                break;
            }
            byte c = _s[_i];
            if (c is (byte)'}' or (byte)']')
            {
                // a close of the other kind belongs to a container further out
                if (c == (isObject ? (byte)'}' : (byte)']')) _i++;
                break;
            }
            if (c == (byte)',')
            {
                _i++;
                continue;
            }
            int mark = _len;
            if (any) put((byte)',');
            bool kept;
            if (isObject) kept = member(path);
            else
            {
                var at = "[" + (index++).ToString(CultureInfo.InvariantCulture) + "]";
                kept = value(path, at, path + at);
            }
            if (kept) any = true;
            else _len = mark;
            if (endsInside != null) break;
        }
        _depth--;
        put(isObject ? (byte)'}' : (byte)']');
    }

    bool member(string path)
    {
        int start = _i;
        if (_s[_i] != (byte)'"') return passOver(path, null, path, start);
        int end = stringEnd(_i);
        if (end < 0)
        {
            _i = _s.Length;
            endsIn(path);
            return false;
        }
        string? name = text(start, end);
        _i = end;
        skipSpace();
        var at = name == null ? path : path.Length == 0 ? name : path + "." + name;
        if (atEnd)
        {
            endsIn(at);
            return false;
        }
        if (name == null) return passOver(path, null, path, start);
        if (_s[_i] != (byte)':') return passOver(path, name, at, _i);
        _i++;
        skipSpace();
        if (atEnd)
        {
            endsIn(at);
            return false;
        }
        put(start, end);
        put((byte)':');
        return value(path, name, at);
    }

    // one value, from its first character; false (nothing written) when it is left out
    bool value(string parent, string name, string path)
    {
        int start = _i, mark = _len, spotMark = spots.Count;
        bool ok;
        byte c = _s[_i];
        if (c is (byte)'{' or (byte)'[' && _depth < MAX_DEPTH)
        {
            container(path);
            // a container the end cuts keeps what it holds
            if (endsInside != null) return true;
            ok = true;
        }
        else
        {
            ok = scalar(out bool cut);
            if (cut)
            {
                spots.Add(new Spot(parent, name, path, raw(start, _s.Length)));
                endsIn(parent);
                return false;
            }
            if (ok) put(start, _i);
        }
        if (ok)
        {
            int at = _i;
            skipSpace();
            if (atEnd || _s[_i] is (byte)',' or (byte)'}' or (byte)']') return true;
            _i = at;
        }
        // no JSON value, or one run into more text: all of it up to the container's next "," or close
        _len = mark;
        spots.RemoveRange(spotMark, spots.Count - spotMark);
        return passOver(parent, name, path, start);
    }

    bool passOver(string parent, string? name, string path, int start)
    {
        if (!skipToNext()) endsIn(parent);
        spots.Add(new Spot(parent, name, path, raw(start, _i)));
        return false;
    }

    // a string, number, true, false or null as JSON writes it; cut when the end of the text runs into it
    bool scalar(out bool cut)
    {
        cut = false;
        int start = _i;
        if (_s[_i] == (byte)'"')
        {
            int end = stringEnd(_i);
            if (end < 0)
            {
                _i = _s.Length;
                cut = true;
                return false;
            }
            _i = end;
            return token(start, end, out _) == JsonTokenType.String;
        }
        while (_i < _s.Length && !isSpace(_s[_i]) && _s[_i] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)'"' or (byte)'{' or (byte)'[')) _i++;
        if (atEnd)
        {
            cut = true;
            return false;
        }
        return _i > start && token(start, _i, out _) is JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null;
    }

    // the index after the closing quote of the string starting at from, or -1 when the text ends first
    int stringEnd(int from)
    {
        for (int j = from + 1; j < _s.Length; j++)
        {
            if (_s[j] == (byte)'\\') j++;
            else if (_s[j] == (byte)'"') return j + 1;
        }
        return -1;
    }

    // the text of a JSON string, null when it is none (a bad escape, a control character, a lone surrogate)
    string? text(int from, int to) => token(from, to, out var s) == JsonTokenType.String ? s : null;

    // the kind of the one JSON token that is the whole of the text from..to, None when it is no token or
    // more than one; a string's text in str
    JsonTokenType token(int from, int to, out string? str)
    {
        str = null;
        try
        {
            var r = new Utf8JsonReader(_s.AsSpan(from, to - from));
            if (!r.Read() || r.BytesConsumed != to - from) return JsonTokenType.None;
            if (r.TokenType == JsonTokenType.String) str = r.GetString();
            return r.TokenType;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return JsonTokenType.None;
        }
    }

    // to the next "," or close of the container, over strings and nested brackets; false at the end of the text
    bool skipToNext()
    {
        int depth = 0;
        while (_i < _s.Length)
        {
            byte c = _s[_i];
            if (c == (byte)'"')
            {
                int end = stringEnd(_i);
                if (end < 0) break;
                _i = end;
                continue;
            }
            if (c is (byte)'{' or (byte)'[') depth++;
            else if (c is (byte)'}' or (byte)']')
            {
                if (depth == 0) return true;
                depth--;
            }
            else if (c == (byte)',' && depth == 0) return true;
            _i++;
        }
        _i = _s.Length;
        return false;
    }
}
