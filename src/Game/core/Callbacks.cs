namespace Game;

/// <summary>Ends every asynchronous load, load-task step, panel opening and scene step; true on success.</summary>
public delegate void SuccessCallback(bool success);

public delegate void EmptyCallback();

/// <summary>UI design size and the highest UI height edge anchoring allows for.</summary>
public static class GConst
{
    public const int designWidth = 576;
    public const int designHeight = 1024;
    public const int maxUiHeight = 1152;
}
