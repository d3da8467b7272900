namespace Engine;

/// <summary>
/// The phone's back key. It reaches the engine as the Escape key: a press holds Escape down for one
/// frame, so <see cref="Input.getKeyDown"/> sees it once, and lets it go again right after that frame's
/// input was taken.
/// </summary>
public static class BackKey
{
    static bool _pressed;

    static readonly Action _release = releaseAfterCapture;

    static BackKey() => Runtime.onReset(() => _pressed = false);

    /// <summary>The back-key layer: lets the key go after the input snapshot took it (install it after the input layer).</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Input, _release);

    /// <summary>Presses the back key once; the next frame sees it go down.</summary>
    public static void press()
    {
        _pressed = true;
        Input.device.setKey(KeyCode.Escape, true);
    }

    /// <summary>A press waits for the next frame's input.</summary>
    public static bool isPending => _pressed;

    static void releaseAfterCapture()
    {
        if (!_pressed) return;
        _pressed = false;
        Input.device.setKey(KeyCode.Escape, false);
    }
}
