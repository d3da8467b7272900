using System.Text;

namespace Gui;

public enum TextAutoSize { None, Both, Height, Shrink }
public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Headless text metrics: a character below U+0100 advances half the font size, any other character
/// (CJK, symbols) the whole font size; lines break at '\n' ('\r' is ignored); a line is the font size
/// plus the leading high. Good enough to lay out and to compare widths, which is all the game does.
/// </summary>
public static class TextMetrics
{
    public static void measure(string text, int fontSize, float letterSpacing, float leading,
        out float width, out float height, out int lines) =>
        measure(text.AsSpan(), fontSize, letterSpacing, leading, false, out width, out height, out lines);

    /// <summary>As above; a single line leaves every '\n' out.</summary>
    public static void measure(ReadOnlySpan<char> text, int fontSize, float letterSpacing, float leading, bool singleLine,
        out float width, out float height, out int lines)
    {
        width = 0; lines = 1;
        float line = 0; int chars = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' || (singleLine && c == '\n')) continue;
            if (c == '\n')
            {
                width = Math.Max(width, line);
                line = 0; chars = 0; lines++;
                continue;
            }
            if (chars > 0) line += letterSpacing;
            line += c < '\u0100' ? fontSize * 0.5f : fontSize;
            chars++;
        }
        width = Math.Max(width, line);
        height = lines * fontSize + (lines - 1) * leading;
    }
}

/// <summary>A text. Not touchable unless the package says so. With auto size the size follows the
/// measured text.</summary>
public class GTextField : GObject
{
    string _text = "";
    // a text given as characters (a count that moves every few frames) is made a string only when read
    char[]? _chars;
    int _charCount;
    bool _charsPending;
    int _fontSize = 12;
    TextAutoSize _autoSize = TextAutoSize.Both;

    public GTextField() { touchable = false; }

    public override string text
    {
        get
        {
            if (_charsPending)
            {
                _text = new string(_chars!, 0, _charCount);
                _charsPending = false;
            }
            return _text;
        }
        set { _charsPending = false; _text = value ?? ""; onTextChanged(); }
    }

    /// <summary>The text, as characters: no string is made until the text is read. The same text again changes nothing.</summary>
    public void setText(ReadOnlySpan<char> chars)
    {
        if (textIs(chars)) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(16, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _charsPending = true;
        onTextChanged();
    }

    /// <summary>Whether the text is these characters, read without making a string.</summary>
    public bool textIs(ReadOnlySpan<char> chars) => chars.SequenceEqual(currentChars);

    ReadOnlySpan<char> currentChars => _charsPending ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    public UIColor color { get; set; } = UIColor.black;
    /// <summary>The width of the outline round the letters (0: none), so they read over light and dark alike.</summary>
    public float stroke { get; set; }
    public UIColor strokeColor { get; set; } = UIColor.black;
    /// <summary>Drawn in the font's bold weight.</summary>
    public bool bold { get; set; }
    public int fontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); onTextChanged(); } }
    public float letterSpacing { get; set; }
    public float leading { get; set; } = 3;
    public HorizontalAlign align { get; set; }
    public VerticalAlign verticalAlign { get; set; }
    public bool singleLine { get; set; }
    public TextAutoSize autoSize { get => _autoSize; set { _autoSize = value; onTextChanged(); } }

    /// <summary>The text as measured (markup left out for rich texts).</summary>
    protected virtual string measuredText => text;

    /// <summary>The same, as characters; a plain text's are read without making a string.</summary>
    protected virtual ReadOnlySpan<char> measuredChars => currentChars;

    /// <summary>The text as shown, without markup.</summary>
    public string plainText => measuredText;

    /// <summary>Characters the text's art font draws as other marks (its "_" glyph is a point); none by default.</summary>
    public IReadOnlyDictionary<char, string>? glyphs { get; set; }

    /// <summary>The plain text as its font draws it: each character with a glyph of its own replaced by it.</summary>
    public string drawnText
    {
        get
        {
            var s = plainText;
            var g = glyphs;
            if (g == null || g.Count == 0) return s;
            StringBuilder? b = null;
            for (int i = 0; i < s.Length; i++)
            {
                if (!g.TryGetValue(s[i], out var mark)) { b?.Append(s[i]); continue; }
                b ??= new StringBuilder(s, 0, i, s.Length + 4);
                b.Append(mark);
            }
            return b?.ToString() ?? s;
        }
    }

    public float textWidth { get { measure(out var w, out _, out _); return w; } }
    public float textHeight { get { measure(out _, out var h, out _); return h; } }
    public int lineCount { get { measure(out _, out _, out var n); return n; } }

    void measure(out float w, out float h, out int n)
    {
        var t = measuredChars;
        TextMetrics.measure(t, _fontSize, letterSpacing, leading, singleLine, out w, out h, out n);
        if (t.Length == 0) { w = 0; h = _fontSize; }
    }

    protected virtual void onTextChanged()
    {
        switch (_autoSize)
        {
            case TextAutoSize.Both: setSize(textWidth, textHeight); break;
            case TextAutoSize.Height: setSize(width, textHeight); break;
        }
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.fontSize.HasValue) _fontSize = Math.Max(1, n.fontSize.Value);
        if (UIColor.tryParse(n.color, out var c)) color = c;
        if (n.stroke.HasValue) stroke = Math.Max(0, n.stroke.Value);
        if (UIColor.tryParse(n.strokeColor, out var sc)) strokeColor = sc;
        if (n.singleLine.HasValue) singleLine = n.singleLine.Value;
        if (n.bold.HasValue) bold = n.bold.Value;
        if (n.glyphs != null)
        {
            var g = new Dictionary<char, string>();
            foreach (var (ch, mark) in n.glyphs)
                if (ch.Length == 1) g[ch[0]] = mark ?? "";
            glyphs = g;
        }
        align = n.align?.ToLowerInvariant() switch { "center" => HorizontalAlign.Center, "right" => HorizontalAlign.Right, _ => HorizontalAlign.Left };
        TextAutoSize a = n.width.HasValue ? TextAutoSize.None : TextAutoSize.Both;
        if (n.autoSize is { ValueKind: System.Text.Json.JsonValueKind.String } e)
        {
            a = e.GetString()?.ToLowerInvariant() switch
            {
                "both" => TextAutoSize.Both,
                "height" => TextAutoSize.Height,
                "shrink" => TextAutoSize.Shrink,
                _ => TextAutoSize.None,
            };
        }
        _autoSize = a;
        text = n.text ?? "";
    }
}

/// <summary>A text with markup ("&lt;...&gt;" and "[...]" tags are not measured).</summary>
public class GRichTextField : GTextField
{
    public string htmlText { get => text; set => text = value; }

    protected override ReadOnlySpan<char> measuredChars => measuredText;

    protected override string measuredText
    {
        get
        {
            var t = text;
            if (t.IndexOf('<') < 0 && t.IndexOf('[') < 0) return t;
            var sb = new StringBuilder(t.Length);
            char close = '\0';
            foreach (var c in t)
            {
                if (close != '\0') { if (c == close) close = '\0'; continue; }
                if (c == '<') { close = '>'; continue; }
                if (c == '[') { close = ']'; continue; }
                sb.Append(c);
            }
            return sb.ToString();
        }
    }
}

/// <summary>An editable text. <see cref="enterText"/> stands for the player typing: it respects
/// <see cref="editable"/> and <see cref="maxLength"/> and raises <see cref="onChanged"/>.</summary>
public class GTextInput : GTextField
{
    EventListener? _onChanged;

    public GTextInput()
    {
        touchable = true;
        autoSize = TextAutoSize.None;
    }

    public string promptText { get; set; } = "";
    /// <summary>0 = no limit.</summary>
    public int maxLength { get; set; }
    public bool editable { get; set; } = true;
    public bool displayAsPassword { get; set; }

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    /// <summary>Replaces the text as the player would; false when the input is not editable.</summary>
    public bool enterText(string value)
    {
        if (!editable) return false;
        value ??= "";
        if (maxLength > 0 && value.Length > maxLength) value = value.Substring(0, maxLength);
        if (value == text) return true;
        text = value;
        _onChanged?.call();
        return true;
    }

    internal override void setupAfterBuild(NodeData n)
    {
        base.setupAfterBuild(n);
        if (n.autoSize == null) autoSize = TextAutoSize.None;
        if (n.prompt != null) promptText = n.prompt;
        if (n.maxLength.HasValue) maxLength = Math.Max(0, n.maxLength.Value);
        if (n.password.HasValue) displayAsPassword = n.password.Value;
        if (n.touchable == null) touchable = true;
    }
}
