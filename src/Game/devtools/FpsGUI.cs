using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The developer frame-rate counter: frames are counted in windows of at least 0.5 s, and the overlay
/// shows "FPS:" and the last window's rate below a space of <see cref="offsetSpace"/>. The first window
/// starts at engine time 0, so a counter added later first shows a rate near 0.
/// </summary>
public sealed class FpsGUI : Component
{
    public const float WINDOW_SECONDS = 0.5f;

    /// <summary>The last measured rate.</summary>
    public static int value;

    static FpsGUI() => Runtime.onReset(() => value = 0);

    public int offsetSpace = 500;
    /// <summary>Frames counted in the current window.</summary>
    public float _loop;
    /// <summary>Engine ticks at which the current window began.</summary>
    public long _time;

    readonly GUIStyle _style = new() { fontSize = 30, textColor = new Vector4(0, 0, 0, 1) };
    string _label = "FPS:0";
    int _labelValue;

    protected override void update()
    {
        _loop += 1;
        long now = Time.ticks;
        long span = now - _time;
        if (span < Time.ticksOf(WINDOW_SECONDS)) return;
        value = (int)Math.Round(_loop / (span / (double)TimeSpan.TicksPerSecond), MidpointRounding.AwayFromZero);
        _loop = 0;
        _time = now;
    }

    protected override void onGUI()
    {
        // the text is made again only when the rate changes
        if (_labelValue != value)
        {
            _labelValue = value;
            _label = "FPS:" + value.ToString(CultureInfo.InvariantCulture);
        }
        GUILayout.Space(offsetSpace);
        GUILayout.Label(_label, _style);
    }
}
