using System.Numerics;

namespace Engine;

/// <summary>A 3D text mesh; headless it keeps the text that would be drawn, its size and colour.</summary>
public sealed class TextMesh : Component, ITemplateFields
{
    string? _text = "";
    public float characterSize = 1;
    public int fontSize;
    /// <summary>Colour as (r, g, b, a), each 0 to 1.</summary>
    public Vector4 color = Vector4.One;

    /// <summary>The text shown; never null.</summary>
    public string text { get => _text ?? ""; set => _text = value ?? ""; }

    public void bindFields(FieldBinder f)
    {
        f.bind("text", ref _text);
        f.bind("characterSize", ref characterSize);
        f.bind("fontSize", ref fontSize);
        f.bind("color", ref color);
    }
}
