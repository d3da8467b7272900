using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A number in the world drawn with one sprite object per character, centred on the object, with an
/// optional item icon in front: the floating money texts, the counts over carry areas and the prices over
/// unlock pads. The object carries "originNumber" (one template per character: "0" to "9", "_" for the
/// decimal point, "+", "-" and the unit letters K M G T P E), "showNumber" (the characters on show) and
/// optionally "headIcon" (children named by item id). Character objects are pooled per character and
/// reused by every number of the scene; a value already drawn costs nothing.
/// </summary>
public class CustomNumberScript : Component, ITemplateFields
{
    public const string GLYPHS = "0123456789_+-KMGTPE";

    /// <summary>Each character's template name and pool key, made once.</summary>
    static readonly Dictionary<char, (string name, string poolKey)> s_glyphs = makeGlyphs();
    static readonly HashSet<char> s_warned = new();

    static CustomNumberScript() => Runtime.onReset(() => s_warned.Clear());

    static Dictionary<char, (string, string)> makeGlyphs()
    {
        var glyphs = new Dictionary<char, (string, string)>();
        foreach (var c in GLYPHS)
        {
            var name = c.ToString();
            glyphs[c] = (name, mgrGame.getNumberObjectPoolKey(name)!);
        }
        return glyphs;
    }

    public float numberWidth = 0.68f;
    public float xGap = 0.02f;
    public Vector4 numberColor = Vector4.One;
    public float fontScale = 1f;
    string _numberValue = "0";
    public string lastShowNumberValue = "0";
    public readonly Dictionary<string, GameObject> originNumberObjectDict = new(StringComparer.Ordinal);
    public Transform? headNodeObject;
    int _showHeadIconItemId;
    public readonly List<GameObject> showingNumberObjectList = new();
    Transform? _showNumber;

    public void bindFields(FieldBinder f)
    {
        f.bind("numberWidth", ref numberWidth);
        f.bind("xGap", ref xGap);
        f.bind("numberColor", ref numberColor);
        f.bind("fontScale", ref fontScale);
    }

    public string numberValue
    {
        get => _numberValue;
        set
        {
            _numberValue = value ?? "0";
            refreshShowNumber(false);
        }
    }

    /// <summary>Shows exactly the "headIcon" children named by the id, hides the others, then redraws.</summary>
    public int headIconItemId
    {
        get => _showHeadIconItemId;
        set
        {
            _showHeadIconItemId = value;
            var head = headNodeObject;
            if (head != null)
            {
                var name = IdText.of(value);
                // by index: the children's enumerator would be boxed on every money text
                for (int i = 0; i < head.childCount; i++)
                {
                    var ch = head.getChild(i).gameObject;
                    ch.setActive(ch.name == name);
                }
            }
            refreshShowNumber(false);
        }
    }

    protected override void awake()
    {
        var origin = transform.find("originNumber");
        if (origin != null)
            foreach (var (name, _) in s_glyphs.Values)
            {
                var glyph = origin.find(name);
                if (glyph != null) originNumberObjectDict[name] = glyph.gameObject;
            }
        headNodeObject = transform.find("headIcon");
        _showNumber = transform.find("showNumber");
    }

    protected override void start() => refreshShowNumber(false);

    protected override void onDestroy() => cleanOldShowing();

    /// <summary>Both the drawn and the wanted value become "0" and every character goes back to the pool: nothing shows.</summary>
    public void resetNumber()
    {
        lastShowNumberValue = "0";
        _numberValue = "0";
        refreshShowNumber(false);
        cleanOldShowing();
    }

    public void refreshShowNumber(bool bForce)
    {
        var show = _showNumber;
        if (originNumberObjectDict.Count == 0 || show == null)
        {
            cleanOldShowing();
            return;
        }
        if (!bForce && lastShowNumberValue == _numberValue) return;
        lastShowNumberValue = _numberValue;
        cleanOldShowing();
        show.localScale = new Vector3(fontScale, fontScale, fontScale);

        var text = _numberValue;
        int n = text.Length;
        float x = numberWidth * 0.5f - (numberWidth * n + xGap * (n - 1)) * 0.5f;
        for (int i = 0; i < n; i++, x += numberWidth + xGap)
        {
            char c = text[i] == '.' ? '_' : text[i];
            var go = takeGlyph(c, show);
            if (go == null) continue;
            go.setActive(true);
            showingNumberObjectList.Add(go);
            var sprite = go.getComponent<SpriteRenderer>();
            if (sprite != null) sprite.color = numberColor;
            go.transform.localPosition = new Vector3(x, 0, 0);
        }

        if (headNodeObject != null && _showHeadIconItemId != 0 && show.childCount > 0)
            headNodeObject.localPosition = new Vector3(show.getChild(0).localPosition.X - 2 * (numberWidth + xGap), 0, 0);
    }

    GameObject? takeGlyph(char c, Transform show)
    {
        if (!s_glyphs.TryGetValue(c, out var glyph) || !originNumberObjectDict.TryGetValue(glyph.name, out var template))
        {
            // only integer and unit formatting reach a number: anything else is the caller's mistake
            if (s_warned.Add(c)) Log.Warning("CustomNumberScript: no character template for '" + c + "' in \"" + _numberValue + "\"");
            return null;
        }
        var pooled = Pool.Inst.getByKey<GameObject>(glyph.poolKey);
        while (pooled != null && !EngineObject.exists(pooled)) pooled = Pool.Inst.getByKey<GameObject>(glyph.poolKey);
        if (pooled != null)
        {
            var t = pooled.transform;
            t.setParent(show, false);
            t.localScale = Vector3.One;
            t.localRotation = Quaternion.Identity;
            t.localPosition = Vector3.Zero;
            return pooled;
        }
        return EngineObject.instantiate(template, show);
    }

    /// <summary>Every character on show goes back to the pool of the first character of its name, detached and inactive.</summary>
    public void cleanOldShowing()
    {
        if (_showNumber == null || _showNumber.childCount == 0) return;
        for (int i = showingNumberObjectList.Count - 1; i >= 0; i--)
        {
            var go = showingNumberObjectList[i];
            if (!EngineObject.exists(go)) continue;
            go.transform.setParent(null, false);
            go.setActive(false);
            var name = go.name;
            if (name.Length > 0 && s_glyphs.TryGetValue(name[0], out var glyph)) Pool.Inst.putByKey(glyph.poolKey, go);
        }
        showingNumberObjectList.Clear();
    }
}
