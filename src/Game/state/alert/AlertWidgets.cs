using System.Numerics;
using Gui;

namespace Game;

/// <summary>Input of the yes/no dialog: the dialog closes itself on either button and then runs the callback given.</summary>
public sealed class DialogContext
{
    public string? title;
    public string? desc;
    public Action? onYes;
    public Action? onNo;
}

/// <summary>The pooled flying icon of the main screen.</summary>
public interface IIconAnim
{
    GObject view { get; }
    void setUrl(string? url);
    /// <summary>Bursts out from a point, then flies on a curve to another; calls onFinish once at the end.</summary>
    void burstOutAndJumpTo(float time, Vector3 fromPos, Vector3 toPos, float scale, Action onFinish);
    /// <summary>Flies on a curve of the given radius rate; calls the callback at the end when given.</summary>
    void bezierTo(float time, Vector3 from, Vector3 to, float radiusRate, Action? callback);
}

/// <summary>The pooled pop-up number ("+" and the value); it returns itself to its pool when done.</summary>
public interface IScoreBar
{
    void play(float x, float y, int v);
}

/// <summary>The "+N"/"-N" tip with an item's icon; it shows once and disposes itself.</summary>
public interface IViewTipIcon
{
    GObject view { get; }
    void fillData(string? itemId, long amount);
}
