using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Game;

/// <summary>
/// Rebuilds an owner's saved text that JSON's reader refuses as the JSON of what can be read in it, guided
/// by the type it is the record of, and words each repair as it makes it. Our writer never writes such a
/// text, so whatever is out of place is damage:
/// <list type="bullet">
/// <item>A value that is no JSON value (a bare NaN, a number with a sign or leading zeros, a quote of the
/// wrong kind, a value run into more text) is left out up to the next "," or closing bracket of its
/// container, so the members after it are read as well.</item>
/// <item>A member goes where the record's types put it: a name that is no field of the object being read,
/// or a value of another shape than the entries of the map or list being read, goes to the container
/// further out that takes it (its close was lost) or back into the one closed just before (a close came
/// too early); one that nothing takes is set aside. A name one byte from a field of the object being read
/// (its own name damaged, a control character in it too) stays in that object, whose reader tells which
/// field it is, if any. A close after the root's reads on in the root.</item>
/// <item>A byte that is no JSON before an object or list, or where a member's name belongs (its ","
/// changed), is passed over; an object whose "{" is lost (a name and ":" where a value belongs) is read
/// as one; a lost "," or ":" is put back; an opener of the other kind opens what the type says where what
/// follows fits it, and a close of the other kind closes the container it stands for.</item>
/// <item>A key read twice keeps its first value; the second is set aside.</item>
/// <item>A text that is one JSON string where a record belongs is read as the JSON it quotes.</item>
/// <item>Where the text ends, the containers still open are closed around what they hold, and a number
/// or word the end runs into is left out, as it may have lost its last digits.</item>
/// </list>
/// A value left out is worded as its container reads it: a field of an object "takes its default", an
/// entry of a map or list "is left out", a member no field takes "is passed over".
/// <para>Bounds it keeps, whatever the text: each byte is read a fixed number of times (the reading goes
/// forward only; the look for a value's end and the look for a field inside what it passes over go
/// forward once over the bytes they pass, which are then passed; the look for a string's end starts at
/// a quote only where a member, a value or one of those looks starts); containers nest at most
/// <see cref="MAX_DEPTH"/> deep (a deeper one is left out as a value); each member goes through the stack's
/// containers and the chain of those just closed, both at most that deep; a raw text is held only as far
/// as a warning shows it; and at most <see cref="FirstFew.SHOWN"/> repairs are worded, the rest counted.</para>
/// </summary>
internal sealed class SalvagedJson
{
    /// <summary>Deeper than any record and within what the JSON reader takes.</summary>
    public const int MAX_DEPTH = 32;
    const string DUPLICATE = "is a second value of its key and is set aside (the first one read stands)";

    /// <summary>What was repaired, worded, in the order found: the first few and how many more.</summary>
    public readonly FirstFew repairs = new("; ");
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

        public Node(bool isObject, JsonTypeInfo? info, string path, int start)
        {
            this.isObject = isObject;
            this.info = info;
            this.path = path;
            this.start = start;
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

    /// <summary>A member: its name (null in a list), and a container or a raw JSON value of the text (from..to).</summary>
    readonly record struct Member(string? name, Node? node, int from, int to);

    byte[] _s;
    readonly JsonSerializerOptions _options;
    int _i;
    readonly List<Node> _stack = new();
    Node? _root;
    // the root closed before the text's end: where the text ended until then; the repairs found since
    // wait in their own list, dropped when nothing after the close is read
    string? _endsInsideBeforeClose;
    FirstFew? _afterRootClose;

    SalvagedJson(byte[] text, JsonSerializerOptions options)
    {
        _s = text;
        _options = options;
    }

    /// <summary>The JSON of what can be read in <paramref name="text"/> as a record of
    /// <paramref name="type"/>; false when nothing in it can be read.</summary>
    public static bool tryRebuild(byte[] text, JsonSerializerOptions options, Type type, out byte[] json, out SalvagedJson found)
    {
        found = new SalvagedJson(text, options);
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

    static bool isDigits(string s)
    {
        if (s.Length == 0) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    void skipSpace() => _i = spaceEnd(_i);

    int spaceEnd(int from) => JsonText.spaceEnd(_s, from);

    static bool isSpace(byte b) => JsonText.isSpace(b);

    void endsIn(string path) => endsInside ??= path;

    /// <summary>The path of a member of the container at path, as warnings name it.</summary>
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

    /// <summary>The field of the object's type whose name is one byte from <paramref name="name"/> (a byte
    /// changed, lost or put in, or two neighbouring bytes swapped: a name a damage changed), null when none
    /// is; a second such field in <paramref name="another"/>, where the name could be either.</summary>
    internal static JsonPropertyInfo? fieldOneByteFrom(JsonTypeInfo info, string name, out JsonPropertyInfo? another)
    {
        JsonPropertyInfo? first = null;
        another = null;
        foreach (var p in info.Properties)
        {
            if (p.Set == null || name == p.Name || !RecordSalvage.withinOneEdit(name.AsSpan(), p.Name.AsSpan())) continue;
            if (first != null)
            {
                another = p;
                break;
            }
            first = p;
        }
        return first;
    }

    static string named(string path) => path.Length == 0 ? "the text" : path;

    // the raw text from..to as a warning shows it
    string raw(int from, int to)
    {
        while (to > from && isSpace(_s[to - 1])) to--;
        return JsonText.shown(_s.AsSpan(from, to - from));
    }

    void note(string what) => (_afterRootClose ?? repairs).add(what);

    // a repair the warning will not show is only counted: a text of a great many repairs words five
    bool counted()
    {
        var list = _afterRootClose ?? repairs;
        if (!list.full) return false;
        list.countOne();
        return true;
    }

    // A value left out of its container, worded as the container reads it: a field takes its default,
    // an entry of a map or list is left out, a member no field takes is passed over; one whose name
    // could not be read is passed over where it stood.
    void leftOut(Node? container, string? name, string path, int from, int to)
    {
        if (counted()) return;
        if (name == null)
        {
            note((path.Length == 0 ? "" : path + ": ") + raw(from, to) + " is passed over");
            return;
        }
        var what = container?.info == null ? "is passed over"
            : container.kind == JsonTypeInfoKind.Object ? (property(container.info, name)?.Set != null ? "takes its default" : "is passed over")
            : "is left out";
        note(path + " = " + raw(from, to) + " " + what);
    }

    bool run(Type type)
    {
        skipSpace();
        if (atEnd) return false;
        var kind = _options.GetTypeInfo(type).Kind;
        if (kind != JsonTypeInfoKind.None && _s[_i] == (byte)'"' && JsonText.quoted(_s) is { } inside)
        {
            _s = inside;
            _i = 0;
            note("the text is a JSON string of its own JSON, which is read");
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
        if (_afterRootClose != null)
        {
            // nothing after the root's close was read: it is text after the JSON
            _afterRootClose = null;
            endsInside = _endsInsideBeforeClose;
            textAfter = true;
        }
        return _root.members.Count > 0;
    }

    // one member of the container on top, from its first character
    void member(Node top)
    {
        if (top.isObject && _s[_i] is not ((byte)'"' or (byte)'{' or (byte)'[') && nameAt(Math.Max(junkEnd(_i), _i + 1)) is var nameStart and >= 0)
        {
            // a byte or a few that are no JSON where a member's name belongs (its "," changed): passed over
            leftOut(top, null, top.path, _i, nameStart);
            _i = nameStart;
            top.expectComma = false;
        }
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
                name = text(start, end) ?? damagedName(top, start, end);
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

    // a name that is no JSON string (a byte changed into a control character or a backslash): read as it
    // stands where it is one byte from a field of the object being read, whose reader then tells it
    string? damagedName(Node top, int from, int to)
    {
        if (top.kind != JsonTypeInfoKind.Object) return null;
        var name = JsonText.inside(_s.AsSpan(from + 1, to - from - 2), false, out _);
        return fieldOneByteFrom(top.info!, name, out _) != null ? name : null;
    }

    void element(Node top, string? name, int start, bool commaMissing, bool colonMissing)
    {
        bool stray = _afterRootClose != null;
        int valueStart = _i;
        var target = containerFor(name, shapeAt(_i), out var type, out var reopened);
        if (target == null)
        {
            passOver(top, name, name == null ? top.path : join(top.path, name), name == null ? start : valueStart);
            return;
        }
        if (_afterRootClose is { } waiting)
        {
            // the root reads on after its close: what was found since is the text's
            _afterRootClose = null;
            repairs.add(waiting);
        }
        var path = name != null ? join(target.path, name) : at(target.path, target.index++);
        if (stray || reopened.Length > 0)
            note("a stray \"" + (stray ? ((char)_root!.close).ToString() : "") + reopened + "\" before " + path + " is passed over");
        if (commaMissing) note("a \",\" is missing before " + path);
        if (colonMissing) note("a \":\" is missing after " + path);
        value(target, name, type, path);
        target.expectComma = true;
    }

    // Where a member goes: a field of the object being read, of one further out (its close was lost) or
    // of one closed just before (a close came too early); else an entry of the map or list being read,
    // of one further out or of one closed just before. A member nothing takes: a map or list still
    // tells it in its place as one that does not fit; an object passes it over (null).
    Node? containerFor(string? name, Shape shape, out Type? type, out string reopened)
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
            // a name one byte from a field of this object stays in it: its reader tells which field it is,
            // if any (a value of that field's shape; where two fields are that close, kept as JSON)
            if (top.kind == JsonTypeInfoKind.Object && fieldOneByteFrom(top.info, name, out var another) is { } near
                && (another != null || fits(near.PropertyType, shape)))
            {
                type = another == null ? near.PropertyType : null;
                return top;
            }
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
        note("a \"" + closes + "\" is missing before " + (name == null ? at(target.path, target.index) : join(target.path, name)));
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
    void setAside(Node n, int end) => note(n.path + " = " + raw(n.start, end) + " " + DUPLICATE);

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

    // where a member's name starts from j on, white space aside; -1 when none does
    int nameAt(int j)
    {
        j = spaceEnd(j);
        return j < _s.Length && _s[j] == (byte)'"' && colonAfterString(j) ? j : -1;
    }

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
                leftOut(target, null, path, _i, j);
                _i = k;
            }
        }
        byte c = _s[_i];
        if (c is (byte)'{' or (byte)'[' && _stack.Count < MAX_DEPTH)
        {
            _i++;
            bool isObject = c == (byte)'{';
            // an opener of the other kind opens what the record's type says, where what follows fits it:
            // a name where an object belongs, anything else where a list does
            if (isObject ? kind == JsonTypeInfoKind.Enumerable && nameAt(_i) < 0 : wantsObject && nameAt(_i) >= 0)
            {
                note("a \"" + (char)c + "\" stands for the \"" + (isObject ? '[' : '{') + "\" of " + named(path));
                isObject = !isObject;
            }
            open(target, name, path, type, isObject, start);
            return;
        }
        if (c == (byte)'"' && wantsObject && colonAfterString(_i))
        {
            note("the \"{\" of " + named(path) + " is missing");
            open(target, name, path, type, true, start);
            return;
        }
        if (target == null)
        {
            // a root that is no object or list holds no record
            passOver(null, null, "", start);
            return;
        }
        bool ok = scalar(out bool cut);
        if (cut)
        {
            // a number or word the end runs into may have lost its last digits
            leftOut(target, name, path, start, _s.Length);
            endsIn(parent);
            return;
        }
        if (ok)
        {
            int at = _i;
            skipSpace();
            if (atEnd || _s[_i] is (byte)',' or (byte)'}' or (byte)']' || nextStartsMember(target))
            {
                _i = at;
                add(target, name, path, new Member(name, null, start, at));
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
        note(path + " = " + raw(m.from, m.to) + " " + DUPLICATE);
    }

    void open(Node? target, string? name, string path, Type? type, bool isObject, int start)
    {
        JsonTypeInfo? info = null;
        if (type != null)
        {
            var t = _options.GetTypeInfo(type);
            if (isObject ? t.Kind is JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary : t.Kind == JsonTypeInfoKind.Enumerable) info = t;
        }
        var node = new Node(isObject, info, path, start);
        if (target == null) _root = node;
        else if (!target.add(name, new Member(name, node, 0, 0)))
        {
            // read to its end, as JSON, then set aside
            node = new Node(isObject, null, path, start) { aside = true };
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
                note("a \"" + popAbove(k) + "\" is missing at the end of " + named(top.path));
                top = _stack[^1];
            }
            else note("a \"" + (char)c + "\" stands for the \"" + (char)top.close + "\" at the end of " + named(top.path));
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
            if (_afterRootClose == null)
            {
                _afterRootClose = new FirstFew("; ");
                _endsInsideBeforeClose = endsInside;
            }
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
        leftOut(target, name, path, start, _i);
    }

    // where, before the skip ends, a member starts ("name": after a "," or "{") that a container being
    // read takes: a field it has not read yet, or a new key of a map of numbered entries with a value of
    // their shape; -1 when none does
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
                // a map's keys can be any name: only numbered entries tell a key of theirs from a stray one
                if (n.kind == JsonTypeInfoKind.Dictionary && n.digitKeys && n.members.Count > 0 && isDigits(name)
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
        _i = wordEnd(_i);
        if (atEnd)
        {
            cut = true;
            return false;
        }
        return _i > start && token(start, _i, out _) is JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null;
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
            else w.WriteRawValue(_s.AsSpan(m.from, m.to - m.from), skipInputValidation: true);
        }
        if (n.isObject) w.WriteEndObject();
        else w.WriteEndArray();
    }
}
