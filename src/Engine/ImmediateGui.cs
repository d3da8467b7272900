using System.Numerics;

namespace Engine;

/// <summary>How an overlay label is drawn: font size and text colour (RGBA, 0 to 1).</summary>
public sealed class GUIStyle
{
    public int fontSize = 14;
    public Vector4 textColor = Vector4.One;
}

/// <summary>One label of a frame's overlay: its text, style and the vertical place it was laid out at (GUI units from the top).</summary>
public readonly record struct OverlayLabel(string text, int fontSize, Vector4 color, float y);

/// <summary>
/// The immediate-mode overlay: components draw into it from their <c>onGUI</c> hook, once per frame.
/// Nothing is rendered headless; a frame's labels are recorded with their layout so that the host and
/// tests can read what the overlay shows. Layout is one column from the top: a space moves the cursor
/// down, a label takes its font size in height.
/// </summary>
public static class GUILayout
{
    static readonly List<OverlayLabel> _labels = new();
    static float _cursor;

    static GUILayout() => Runtime.onReset(() => { _labels.Clear(); _cursor = 0; });

    /// <summary>The labels of the last overlay pass, in drawing order.</summary>
    public static IReadOnlyList<OverlayLabel> labels => _labels;

    public static void Space(float pixels) => _cursor += pixels;

    public static void Label(string? text, GUIStyle? style)
    {
        int size = style?.fontSize ?? 14;
        _labels.Add(new OverlayLabel(text ?? "", size, style?.textColor ?? Vector4.One, _cursor));
        _cursor += size;
    }

    /// <summary>A new pass starts with an empty overlay at the top.</summary>
    internal static void beginPass()
    {
        _labels.Clear();
        _cursor = 0;
    }
}

/// <summary>
/// The overlay layer: after the components' after-frame updates it clears the overlay and runs every
/// component's GUI hook, so the overlay always shows what this frame drew.
/// </summary>
public static class ImmediateGui
{
    static readonly Action s_pass = pass;

    public static void install() => Runtime.addPhaseHandler(FramePhase.LateUpdate, s_pass);

    static void pass()
    {
        GUILayout.beginPass();
        Runtime.runGuiHooks();
    }
}
