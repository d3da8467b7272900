using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Game;

/// <summary>
/// Rebuilds a saved text that JSON's reader refuses as the JSON of what can be read in it, guided by the
/// type it is the record of. Our writer never writes such a text, so whatever is out of place is damage:
/// <list type="bullet">
/// <item>A value that is no JSON value (a bare NaN, a number with a sign or leading zeros, a quote of the
/// wrong kind, a value run into more text) is left out up to the next "," or closing bracket of its
/// container, so the members after it are read as well.</item>
/// <item>A member goes where the record's types put it: a name that is no field of the object being read,
/// or a value of another shape than the entries of the map or list being read, goes to the container
/// further out that takes it (its close was lost) or back into the one closed just before (a close came
/// too early); one that nothing takes is set aside. A close after the root's reads on in the root.</item>
/// <item>A byte that is no JSON before an object or list is passed over; an object whose "{" is lost
/// (a name and ":" where a value belongs) is read as one; a lost "," or ":" is put back; a close of the
/// other kind closes the container it stands for.</item>
/// <item>A key read twice keeps its first value; the second is set aside.</item>
/// <item>A text that is one JSON string where a record belongs is read as the JSON it quotes.</item>
/// <item>Where the text ends, the containers still open are closed around what they hold, and a number
/// or word the end runs into is left out, as it may have lost its last digits.</item>
/// </list>
/// Every value left out or set aside is listed with its place and raw text; every other repair is noted.
/// </summary>
internal sealed class SalvagedJson
{
    // deeper than any record and within what the JSON reader takes
    const int MAX_DEPTH = 32;
    const string DUPLICATE = "is a second value of its key and is set aside (the first one read stands)";

    /// <summary>A value left out: the path of its container, its name (a member's name, an element's
    /// index in brackets, null when no name could be read), its path and its raw text; what became of it
    /// when it is neither left out nor passed over.</summary>
    public readonly record struct Spot(string parent, string? name, string path, string raw, string? what = null);

    public readonly List<Spot> spots = new();
    /// <summary>The repairs of the text's structure, in the order found.</summary>
    public readonly List<string> notes = new();
    /// <summary>The path of the innermost container the text ends in ("" for the root), null when the
    /// text holds its whole JSON.</summary>
    public string? endsInside { get; private set; }
    /// <summary>Something that nothing takes follows the root's close.</summary>
    public bool textAfter { get; private set; }

    enum Shape : byte { Object, List, Text, Number, Bool, Null, Junk }

    sealed class Node
    {
        public readonly bool isObject;
        /// <summary>The type read here; null for a value that fits no type, kept as JSON.</summary>
        public readonly JsonTypeInfo? info;
        public readonly string path;
        /// <summary>The path of the container it is a member of.</summary>
        public readonly string parent;
        public readonly int start;
        public readonly List<Member> members = new();
        HashSet<string>? _names;
        /// <summary>The member read last, when it is an object or list: a close too early may have ended it.</summary>
        public Node? last;
        public bool digitKeys = true;
        public int index;
        public bool expectComma;
        /// <summary>A second value of a key, read to its end and set aside.</summary>
        public bool aside { get; init; }
        public readonly string? name;

        public Node(bool isObject, JsonTypeInfo? info, string path, string parent, int start, string? name)
        {
            this.isObject = isObject;
            this.info = info;
            this.path = path;
            this.parent = parent;
            this.start = start;
            this.name = name;
        }

        public JsonTypeInfoKind kind => info?.Kind ?? JsonTypeInfoKind.None;
        public byte close => isObject ? (byte)'}' : (byte)']';

        /// <summary>False when the name is taken already.</summary>
        public bool add(string? name, Member m)
        {
            if (name != null)
            {
                _names ??= new HashSet<string>(StringComparer.Ordinal);
                if (!_names.Add(name)) return false;
                if (!isDigits(name)) digitKeys = false;
            }
            members.Add(m);
            last = m.node;
            return true;
        }

        public bool has(string name) => _names?.Contains(name) == true;

        public Type? field(string name) => info?.Kind == JsonTypeInfoKind.Object ? property(info, name)?.PropertyType : null;
    }

    /// <summary>A member: its name (null in a list), and a container, a raw JSON value of the text
    /// (from..to) or a text read from a damaged string.</summary>
    readonly record struct Member(string? name, Node? node, int from, int to, string? text);

    byte[] _s;
    readonly JsonSerializerOptions _options;
    // the whole record's texts: one cut short or holding what no JSON string holds keeps what it holds,
    // for its owner reads it as a text of its own
    readonly bool _texts;
    int _i;
    readonly List<Node> _stack = new();
    Node? _root;
    // the root closed before the text's end: what was found until then, dropped when nothing after it is read
    (int spots, int notes, string? endsInside)? _afterRoot;
    // the quotes after which no text ends up to the end of the text (see textEnd)
    BitArray? _noEndAfter;

    SalvagedJson(byte[] text, JsonSerializerOptions options, bool texts)
    {
        _s = text;
        _options = options;
        _texts = texts;
    }

    /// <summary>The JSON of what can be read in <paramref name="text"/> as a record of
    /// <paramref name="type"/>; false when nothing in it can be read. With <paramref name="texts"/>, a
    /// string that is cut short or holds what no JSON string holds keeps what it holds.</summary>
    public static bool tryRebuild(byte[] text, JsonSerializerOptions options, Type type, bool texts, out byte[] json, out SalvagedJson found)
    {
        found = new SalvagedJson(text, options, texts);
        json = Array.Empty<byte>();
        try
        {
            if (!found.run(type)) return false;
            json = found.write();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // whatever the damage, the start goes on: the text counts as holding nothing that reads
            Engine.Log.Error("SalvagedJson: the text could not be rebuilt: " + e.Message);
            return false;
        }
    }

    bool atEnd => _i >= _s.Length;

    /// <summary>White space as JSON has it.</summary>
    internal static bool isSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    static bool isDigits(string s)
    {
        if (s.Length == 0) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    void skipSpace() => _i = spaceEnd(_i);

    int spaceEnd(int from)
    {
        while (from < _s.Length && isSpace(_s[from])) from++;
        return from;
    }

    void endsIn(string path) => endsInside ??= path;

    /// <summary>The path of a member of the container at path, as spots and warnings name it.</summary>
    internal static string join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>The path of an element of the list at path.</summary>
    internal static string at(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>The property of the object's type that reads the member of this name, null when none does.</summary>
    internal static JsonPropertyInfo? property(JsonTypeInfo info, string name)
    {
        foreach (var p in info.Properties)
            if (p.Name == name) return p;
        return null;
    }

    static string named(string path) => path.Length == 0 ? "the text" : path;

    // a warning shows only the start of a raw text: a hostile text of many megabytes is not kept whole
    // once for every value it spoils. One character more than is shown tells that it goes on.
    string raw(int from, int to)
    {
        while (to > from && isSpace(_s[to - 1])) to--;
        return kept(Encoding.UTF8.GetString(_s, from, Math.Min(to - from, (RecordReader.RAW_SHOWN + 1) * 4)));
    }

    static string kept(string raw) => raw.Length > RecordReader.RAW_SHOWN + 1 ? raw.Substring(0, RecordReader.RAW_SHOWN + 1) : raw;

    bool run(Type type)
    {
        skipSpace();
        if (atEnd) return false;
        var kind = _options.GetTypeInfo(type).Kind;
        if (kind != JsonTypeInfoKind.None && _s[_i] == (byte)'"' && quotesWhole(out var quoted))
        {
            _s = quoted;
            _i = 0;
            notes.Add("the text is a JSON string of its own JSON, which is read");
            skipSpace();
            if (atEnd) return false;
        }
        value(null, null, type, "");
        if (_root == null) return false;
        while (_stack.Count > 0)
        {
            skipSpace();
            var top = _stack[^1];
            if (atEnd)
            {
                endsIn(top.path);
                break;
            }
            byte c = _s[_i];
            if (c is (byte)'}' or (byte)']') close(c);
            else if (c == (byte)',')
            {
                _i++;
                top.expectComma = false;
            }
            else member(top);
        }
        foreach (var n in _stack)
            if (n.aside) setAside(n, _s.Length);
        if (_afterRoot is { } after)
        {
            // nothing after the root's close was read: it is text after the JSON
            spots.RemoveRange(after.spots, spots.Count - after.spots);
            notes.RemoveRange(after.notes, notes.Count - after.notes);
            endsInside = after.endsInside;
            textAfter = true;
        }
        return _root.members.Count > 0;
    }

    // the whole text is one JSON string: what it quotes
    bool quotesWhole(out byte[] quoted)
    {
        quoted = Array.Empty<byte>();
        int end = stringEnd(_i);
        if (end < 0 || spaceEnd(end) != _s.Length || token(_i, end, out var s) != JsonTokenType.String || s == null) return false;
        quoted = Encoding.UTF8.GetBytes(s);
        return true;
    }

    // one member of the container on top, from its first character
    void member(Node top)
    {
        int start = _i;
        bool commaMissing = top.expectComma;
        bool colonMissing = false;
        string? name = null;
        if (_s[_i] == (byte)'"')
        {
            int end = stringEnd(_i);
            if (end < 0)
            {
                // a name or, in a list, a text the end cuts
                if (!top.isObject)
                {
                    element(top, null, start, commaMissing, false);
                    return;
                }
                _i = _s.Length;
                endsIn(top.path);
                return;
            }
            int after = spaceEnd(end);
            bool isName = after < _s.Length && _s[after] == (byte)':';
            if (!isName && top.isObject && after < _s.Length && startsValue(_s[after]) && _s[after] != (byte)'"') isName = colonMissing = true;
            if (!isName && top.isObject && after >= _s.Length)
            {
                var cut = text(start, end);
                _i = _s.Length;
                endsIn(cut == null ? top.path : join(top.path, cut));
                return;
            }
            if (isName)
            {
                name = text(start, end);
                if (name == null)
                {
                    passOver(top, null, top.path, start);
                    return;
                }
                _i = colonMissing ? after : after + 1;
                skipSpace();
                if (atEnd)
                {
                    endsIn(join(top.path, name));
                    return;
                }
            }
        }
        element(top, name, start, commaMissing, colonMissing);
    }

    void element(Node top, string? name, int start, bool commaMissing, bool colonMissing)
    {
        bool stray = _afterRoot != null;
        int valueStart = _i;
        var target = place(name, shapeAt(_i), out var type, out var reopened);
        if (target == null)
        {
            passOver(top, name, name == null ? top.path : join(top.path, name), name == null ? start : valueStart);
            return;
        }
        _afterRoot = null;
        var path = name != null ? join(target.path, name) : at(target.path, target.index++);
        if (stray || reopened.Length > 0)
            notes.Add("a stray \"" + (stray ? ((char)_root!.close).ToString() : "") + reopened + "\" before " + path + " is passed over");
        if (commaMissing) notes.Add("a \",\" is missing before " + path);
        if (colonMissing) notes.Add("a \":\" is missing after " + path);
        value(target, name, type, path);
        target.expectComma = true;
    }

    // Where a member goes: a field of the object being read, of one further out (its close was lost) or
    // of one closed just before (a close came too early); else an entry of the map or list being read,
    // of one further out or of one closed just before. A member nothing takes: a map or list still
    // tells it in its place as one that does not fit; an object passes it over (null).
    Node? place(string? name, Shape shape, out Type? type, out string reopened)
    {
        type = null;
        reopened = "";
        var top = _stack[^1];
        if (top.info == null) return top.isObject == (name != null) ? top : null;
        if (name != null)
        {
            if (top.field(name) is { } f)
            {
                type = f;
                return top;
            }
            if (elsewhere(name, shape, true, out type, out reopened) is { } n) return n;
        }
        if (entry(top, name, shape) is { } e)
        {
            type = e;
            return top;
        }
        if (elsewhere(name, shape, false, out type, out reopened) is { } m) return m;
        if ((top.kind is JsonTypeInfoKind.Dictionary or JsonTypeInfoKind.Enumerable) && top.isObject == (name != null))
        {
            type = top.info.ElementType;
            return top;
        }
        return null;
    }

    // a container further out (its close was lost) or one closed just before (a close came too early)
    // that takes the member as a field of that shape, or as an entry
    Node? elsewhere(string? name, Shape shape, bool asField, out Type? type, out string reopened)
    {
        reopened = "";
        for (int k = _stack.Count - 2; k >= 0; k--)
            if (takes(_stack[k], name, shape, asField) is { } t)
            {
                type = t;
                return popTo(k, name);
            }
        for (var n = _stack[^1].last; n?.info != null; n = n.last)
            if (takes(n, name, shape, asField) is { } t)
            {
                type = t;
                return reopen(n, out reopened);
            }
        type = null;
        return null;
    }

    Type? takes(Node n, string? name, Shape shape, bool asField) =>
        !asField ? entry(n, name, shape) : n.field(name!) is { } f && fits(f, shape) ? f : null;

    // the type of an entry of the map or list that takes this member, null when it does not take it;
    // a map whose keys are all numbers takes no other key
    Type? entry(Node n, string? name, Shape shape)
    {
        if (n.info == null || n.info.ElementType is not { } element || !fits(element, shape)) return null;
        if (n.kind == JsonTypeInfoKind.Dictionary)
            return name != null && (!n.digitKeys || n.members.Count == 0 || isDigits(name)) ? element : null;
        return n.kind == JsonTypeInfoKind.Enumerable && name == null ? element : null;
    }

    Node popTo(int k, string? name)
    {
        var closes = popAbove(k);
        var target = _stack[k];
        notes.Add("a \"" + closes + "\" is missing before " + (name == null ? at(target.path, target.index) : join(target.path, name)));
        return target;
    }

    // closes the containers above the k-th, whose closes were lost: those closes, innermost first
    string popAbove(int k)
    {
        var closes = new StringBuilder();
        for (int j = _stack.Count - 1; j > k; j--)
        {
            var n = _stack[j];
            closes.Append((char)n.close);
            if (n.aside) setAside(n, _i);
        }
        _stack.RemoveRange(k + 1, _stack.Count - k - 1);
        return closes.ToString();
    }

    // a second value of a key, read up to end
    void setAside(Node n, int end) => spots.Add(new Spot(n.parent, n.name, n.path, raw(n.start, end), DUPLICATE));

    Node reopen(Node n, out string closes)
    {
        var chain = new List<Node>();
        for (var c = _stack[^1].last; c != null; c = c.last)
        {
            chain.Add(c);
            if (c == n) break;
        }
        var sb = new StringBuilder();
        foreach (var c in chain)
        {
            _stack.Add(c);
            sb.Append((char)c.close);
        }
        closes = sb.ToString();
        return n;
    }

    // the shape of the value starting at j, as far as its first characters tell
    Shape shapeAt(int j)
    {
        byte c = _s[j];
        switch (c)
        {
            case (byte)'{':
                return Shape.Object;
            case (byte)'[':
                return Shape.List;
            case (byte)'"':
                return colonAfterString(j) ? Shape.Object : Shape.Text;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                return Shape.Number;
        }
        int end = wordEnd(j);
        if (end > j && end < _s.Length)
        {
            var word = _s.AsSpan(j, end - j);
            if (word.SequenceEqual("true"u8) || word.SequenceEqual("false"u8)) return Shape.Bool;
            if (word.SequenceEqual("null"u8)) return Shape.Null;
        }
        // a few bytes that are no JSON before an object or list
        int k = spaceEnd(junkEnd(j));
        if (k < _s.Length && _s[k] == (byte)'{') return Shape.Object;
        if (k < _s.Length && _s[k] == (byte)'[') return Shape.List;
        if (k < _s.Length && _s[k] == (byte)'"' && colonAfterString(k)) return Shape.Object;
        return Shape.Junk;
    }

    bool fits(Type type, Shape shape)
    {
        if (shape == Shape.Junk) return false;
        if (shape == Shape.Null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        switch (_options.GetTypeInfo(type).Kind)
        {
            case JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary:
                return shape == Shape.Object;
            case JsonTypeInfoKind.Enumerable:
                return shape == Shape.List;
        }
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool)) return shape == Shape.Bool;
        if (t == typeof(string) || t == typeof(char) || t == typeof(DateTime) || t == typeof(DateTimeOffset) || t == typeof(Guid) || t == typeof(TimeSpan))
            return shape == Shape.Text;
        if (t.IsEnum || Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal) return shape == Shape.Number;
        return true;
    }

    static bool startsValue(byte c) =>
        c is (byte)'"' or (byte)'{' or (byte)'[' or (byte)'-' or (>= (byte)'0' and <= (byte)'9') or (byte)'t' or (byte)'f' or (byte)'n';

    // a string from j followed by ":": a member's name
    bool colonAfterString(int j)
    {
        int end = stringEnd(j);
        if (end < 0) return false;
        int after = spaceEnd(end);
        return after < _s.Length && _s[after] == (byte)':';
    }

    // the end of bytes that cannot start a JSON value
    int junkEnd(int j)
    {
        while (j < _s.Length && !isSpace(_s[j]) && !startsValue(_s[j]) && _s[j] is not ((byte)',' or (byte)':' or (byte)'}' or (byte)']')) j++;
        return j;
    }

    int wordEnd(int j)
    {
        while (j < _s.Length && !isSpace(_s[j]) && _s[j] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)'"' or (byte)'{' or (byte)'[' or (byte)':')) j++;
        return j;
    }

    // one value, from its first character, into target (null: the root)
    void value(Node? target, string? name, Type? type, string path)
    {
        int start = _i;
        var parent = target?.path ?? "";
        var kind = type == null ? JsonTypeInfoKind.None : _options.GetTypeInfo(type).Kind;
        bool wantsObject = kind is JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary;
        if (!startsValue(_s[_i]) && kind != JsonTypeInfoKind.None)
        {
            int j = junkEnd(_i), k = spaceEnd(j);
            if (k < _s.Length && (_s[k] is (byte)'{' or (byte)'[' || (wantsObject && _s[k] == (byte)'"' && colonAfterString(k))))
            {
                spots.Add(new Spot(parent, null, path, raw(_i, j)));
                _i = k;
            }
        }
        byte c = _s[_i];
        if (c is (byte)'{' or (byte)'[' && _stack.Count < MAX_DEPTH)
        {
            _i++;
            open(target, name, path, type, c == (byte)'{', start);
            return;
        }
        if (c == (byte)'"' && wantsObject && colonAfterString(_i))
        {
            notes.Add("the \"{\" of " + named(path) + " is missing");
            open(target, name, path, type, true, start);
            return;
        }
        if (target == null)
        {
            // a root that is no object or list holds no record
            passOver(null, null, "", start);
            return;
        }
        bool ok = scalar(out bool cut, out string? read, out bool unclosed);
        if (cut)
        {
            // a text the end cuts keeps what it holds, and its owner reads what it can in it; a number or
            // word may have lost its last digits
            if (read != null)
            {
                add(target, name, path, new Member(name, null, 0, 0, read));
                endsIn(path);
                return;
            }
            spots.Add(new Spot(parent, name, path, raw(start, _s.Length)));
            endsIn(parent);
            return;
        }
        if (ok || read != null)
        {
            int at = _i;
            skipSpace();
            if (atEnd || _s[_i] is (byte)',' or (byte)'}' or (byte)']' || nextStartsMember(target))
            {
                _i = at;
                if (ok) add(target, name, path, new Member(name, null, start, at, null));
                else
                {
                    notes.Add(unclosed ? "the closing quote of " + path + " is missing"
                        : path + " is no JSON string (a control character, a bad escape or a bare quote is in it) and is read as it stands");
                    add(target, name, path, new Member(name, null, 0, 0, read));
                }
                return;
            }
            _i = at;
        }
        // no JSON value, or one run into more text: all of it up to the container's next "," or close
        passOver(target, name, path, start);
    }

    // what follows a value starts the next member: its "," is missing
    bool nextStartsMember(Node target) =>
        target.isObject ? _s[_i] == (byte)'"' && colonAfterString(_i) : startsValue(_s[_i]);

    void add(Node target, string? name, string path, Member m)
    {
        if (target.add(name, m)) return;
        spots.Add(new Spot(target.path, name, path, m.text is { } text ? kept(text) : raw(m.from, m.to), DUPLICATE));
    }

    void open(Node? target, string? name, string path, Type? type, bool isObject, int start)
    {
        JsonTypeInfo? info = null;
        if (type != null)
        {
            var t = _options.GetTypeInfo(type);
            if (isObject ? t.Kind is JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary : t.Kind == JsonTypeInfoKind.Enumerable) info = t;
        }
        var node = new Node(isObject, info, path, target?.path ?? "", start, name);
        if (target == null) _root = node;
        else if (!target.add(name, new Member(name, node, 0, 0, null)))
        {
            // read to its end, as JSON, then set aside
            node = new Node(isObject, null, path, target.path, start, name) { aside = true };
        }
        _stack.Add(node);
    }

    void close(byte c)
    {
        bool objectClose = c == (byte)'}';
        var top = _stack[^1];
        if (top.isObject != objectClose)
        {
            // a close of the other kind: of a container further out whose inner closes were lost, else
            // it stands for this one's close
            int k = _stack.Count - 2;
            while (k >= 0 && _stack[k].isObject != objectClose) k--;
            if (k >= 0)
            {
                notes.Add("a \"" + popAbove(k) + "\" is missing at the end of " + named(top.path));
                top = _stack[^1];
            }
            else notes.Add("a \"" + (char)c + "\" stands for the \"" + (char)top.close + "\" at the end of " + named(top.path));
        }
        _i++;
        finishClose(top);
    }

    void finishClose(Node top)
    {
        if (_stack.Count == 1)
        {
            int at = _i;
            skipSpace();
            if (atEnd)
            {
                _stack.Clear();
                return;
            }
            // the root stays open: what follows is read into it, unless nothing takes it
            _i = at;
            _afterRoot ??= (spots.Count, notes.Count, endsInside);
            top.expectComma = true;
            return;
        }
        _stack.RemoveAt(_stack.Count - 1);
        if (top.aside) setAside(top, _i);
        _stack[^1].expectComma = true;
    }

    void passOver(Node? target, string? name, string path, int start)
    {
        var parent = target?.path ?? "";
        var skip = new Skip(this, _i);
        // damage that leaves a bracket open or a quote bare runs past the next "," of its container:
        // it ends where a field of an object being read starts, if that comes first
        int field = nextField(_i, ref skip);
        if (field >= 0) _i = field;
        else
        {
            _i = skip.end();
            if (_i == _s.Length) endsIn(parent);
        }
        spots.Add(new Spot(parent, name, path, raw(start, _i)));
    }

    // where, before the skip ends, a member starts ("name": after a "," or "{") that a container being
    // read takes: a field it has not read yet, or a new key of a map of numbered entries (or of the
    // record's texts) with a value of their shape; -1 when none does
    int nextField(int from, ref Skip skip)
    {
        for (int j = from + 1; !skip.endsBy(j); j++)
        {
            if (_s[j] != (byte)'"') continue;
            int b = j - 1;
            while (b > from && isSpace(_s[b])) b--;
            if (_s[b] is not ((byte)',' or (byte)'{')) continue;
            int end = stringEnd(j);
            if (end < 0 || skip.endsBy(end - 1)) return -1;
            int colon = spaceEnd(end);
            if (colon >= _s.Length || _s[colon] != (byte)':' || text(j, end) is not { } name) continue;
            foreach (var n in _stack)
            {
                if (n.has(name)) continue;
                if (n.field(name) != null) return j;
                // the record's own keys are its owners' and can be any name; its texts quote every other "
                if (n.kind == JsonTypeInfoKind.Dictionary && (_texts || (n.digitKeys && n.members.Count > 0 && isDigits(name)))
                    && spaceEnd(colon + 1) is var v && v < _s.Length && entry(n, name, shapeAt(v)) != null) return j;
            }
        }
        return -1;
    }

    /// <summary>
    /// The look from a value for the next "," or close of its container, over strings and nested
    /// brackets, taken only as far as it is asked: a member that starts before the "," ends the value
    /// there, and a look run to the end of the text for every value after a bracket left open would
    /// read the text once per value.
    /// </summary>
    struct Skip
    {
        readonly SalvagedJson _json;
        int _at, _depth;
        // the "," or close found, or the end of the text; -1 while the look goes on
        int _stop;

        public Skip(SalvagedJson json, int from)
        {
            _json = json;
            _at = from;
            _depth = 0;
            _stop = -1;
        }

        /// <summary>The look ends at j or before it.</summary>
        public bool endsBy(int j)
        {
            var s = _json._s;
            while (_stop < 0 && _at <= j)
            {
                if (_at >= s.Length)
                {
                    _stop = s.Length;
                    break;
                }
                byte c = s[_at];
                if (c == (byte)'"')
                {
                    int end = _json.stringEnd(_at);
                    if (end < 0)
                    {
                        _stop = s.Length;
                        break;
                    }
                    _at = end;
                    continue;
                }
                if (c is (byte)'{' or (byte)'[') _depth++;
                else if (c is (byte)'}' or (byte)']')
                {
                    if (_depth == 0)
                    {
                        _stop = _at;
                        break;
                    }
                    _depth--;
                }
                else if (c == (byte)',' && _depth == 0)
                {
                    _stop = _at;
                    break;
                }
                _at++;
            }
            return _stop >= 0 && _stop <= j;
        }

        /// <summary>The container's next "," or close, or the end of the text.</summary>
        public int end()
        {
            endsBy(int.MaxValue);
            return _stop;
        }
    }

    // a string, number, true, false or null as JSON writes it; cut when the end of the text runs into
    // it. With the record's texts, a string that is no JSON string, that the end cuts or whose closing
    // quote was lost (unclosed) gives what it holds in read.
    bool scalar(out bool cut, out string? read, out bool unclosed)
    {
        cut = false;
        read = null;
        unclosed = false;
        int start = _i;
        if (_s[_i] == (byte)'"')
        {
            int end = _texts ? textEnd(_i, out unclosed) : stringEnd(_i);
            if (end < 0)
            {
                _i = _s.Length;
                cut = true;
                if (_texts) read = lenient(start + 1, _s.Length, true);
                return false;
            }
            _i = end;
            if (!unclosed && token(start, end, out _) == JsonTokenType.String) return true;
            if (_texts) read = lenient(start + 1, unclosed ? end : end - 1, false);
            return false;
        }
        _i = wordEnd(_i);
        if (atEnd)
        {
            cut = true;
            return false;
        }
        return _i > start && token(start, _i, out _) is JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null;
    }

    // the text of a string's inside that is no JSON string (a control character, a bad escape, a lone
    // surrogate) or that the end cuts: escapes read where they can be, all else kept as it is
    string lenient(int from, int to, bool cut)
    {
        var s = Encoding.UTF8.GetString(_s, from, to - from);
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch != '\\')
            {
                sb.Append(ch);
                continue;
            }
            if (i + 1 >= s.Length) break;
            char e = s[++i];
            switch (e)
            {
                case '"' or '\\' or '/': sb.Append(e); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                // an escape the end cuts is left out
                case 'u' when cut && i + 4 >= s.Length:
                    i = s.Length;
                    break;
                default:
                    sb.Append('\\').Append(e);
                    break;
            }
        }
        // a lone surrogate cannot be written
        for (int i = 0; i < sb.Length; i++)
        {
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) i++;
            else if (char.IsSurrogate(sb[i])) sb[i] = '\uFFFD';
        }
        return sb.ToString();
    }

    // the index after the closing quote of the string starting at from, or -1 when the text ends first
    int stringEnd(int from) => quoteFrom(from + 1) is var q and >= 0 ? q + 1 : -1;

    // the first quote from j on that no backslash escapes, -1 when the text ends first
    int quoteFrom(int j)
    {
        for (; j < _s.Length; j++)
        {
            if (_s[j] == (byte)'\\') j++;
            else if (_s[j] == (byte)'"') return j;
        }
        return -1;
    }

    // The end of a record's text from its opening quote: the first quote after which the record goes
    // on (see endsText), so that a quote the damage left bare inside the text, or one whose backslash
    // it took, does not end it; or, when the text's closing quote was lost, the "," before the next
    // member's name (unclosed); else the first quote. -1 when the text ends first.
    int textEnd(int from, out bool unclosed)
    {
        unclosed = false;
        int first = quoteFrom(from + 1);
        for (int j = first; j >= 0 && _noEndAfter?[j] != true; j = quoteFrom(j + 1))
        {
            if (endsText(j)) return j + 1;
            // a text holds no quote its backslash does not escape: one after a "," that starts a name
            // and its ":" is the next member's
            if (commaBefore(j) is var comma and >= 0 && colonAfterString(j))
            {
                unclosed = true;
                return comma;
            }
        }
        // no quote the look passed has an end after it: a look from a later text that reaches one of
        // them stops there, so that a text where no quote ends a text is read once, not once per text
        _noEndAfter ??= new BitArray(_s.Length);
        for (int j = first; j >= 0 && !_noEndAfter[j]; j = quoteFrom(j + 1)) _noEndAfter[j] = true;
        return first < 0 ? -1 : first + 1;
    }

    // after the quote at j the record goes on: its close, or the end of the text, or the next member
    // after a "," (or more than one) or right after the quote (the "," was lost)
    bool endsText(int j)
    {
        int k = spaceEnd(j + 1);
        if (k >= _s.Length || _s[k] == (byte)'}') return true;
        bool comma = false;
        for (; k < _s.Length && _s[k] == (byte)','; k = spaceEnd(k + 1)) comma = true;
        return k < _s.Length && _s[k] == (byte)'"' && (comma || colonAfterString(k));
    }

    // the "," before the quote at j (white space between), -1 when there is none
    int commaBefore(int j)
    {
        int b = j - 1;
        while (b > 0 && isSpace(_s[b])) b--;
        return b > 0 && _s[b] == (byte)',' ? b : -1;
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

    byte[] write()
    {
        var buffer = new ArrayBufferWriter<byte>(_s.Length + 16);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = GameJson.options.Encoder, MaxDepth = MAX_DEPTH + 2 }))
        {
            write(w, _root!);
        }
        return buffer.WrittenSpan.ToArray();
    }

    void write(Utf8JsonWriter w, Node n)
    {
        if (n.isObject) w.WriteStartObject();
        else w.WriteStartArray();
        foreach (var m in n.members)
        {
            if (m.name != null) w.WritePropertyName(m.name);
            if (m.node != null) write(w, m.node);
            else if (m.text != null) w.WriteStringValue(m.text);
            else w.WriteRawValue(_s.AsSpan(m.from, m.to - m.from), skipInputValidation: true);
        }
        if (n.isObject) w.WriteEndObject();
        else w.WriteEndArray();
    }
}
