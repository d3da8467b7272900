namespace Engine;

/// <summary>A 3D text mesh; headless it keeps the text that would be drawn.</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public float characterSize = 1;
}
