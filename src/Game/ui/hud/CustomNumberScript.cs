using Engine;

namespace Game;

/// <summary>
/// A number over the world: the text it shows and the item whose icon heads it. The digit glyphs
/// themselves are drawn by the number widget's own part; this keeps what it would show, and mirrors
/// it on a text mesh of its object when there is one.
/// </summary>
public class CustomNumberScript : Component
{
    string _value = "0";
    int _headIconItemId;
    TextMesh? _mesh;

    public string numberValue
    {
        get => _value;
        set
        {
            var v = value ?? "0";
            if (v == _value) return;
            _value = v;
            redraw();
        }
    }

    public int headIconItemId
    {
        get => _headIconItemId;
        set { _headIconItemId = value; redraw(); }
    }

    public void resetNumber()
    {
        _value = "0";
        redraw();
    }

    void redraw()
    {
        _mesh ??= gameObject.getComponent<TextMesh>();
        if (_mesh != null) _mesh.text = _value;
    }
}
