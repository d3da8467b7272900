using System.Numerics;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// A tiny flying picture: a 1 x 1 component holding a centred, self-sized loader. The counter bars and
/// the alerts take it from the pool under "IconAnim" and fly it along one of its three paths; a flight
/// is not bound to the icon and runs to its end even if the icon is removed meanwhile. Positions are in
/// the coordinates of the icon's parent.
/// </summary>
public sealed class IconAnim : GComponent
{
    public readonly GLoader loader;

    public IconAnim()
    {
        setSize(1, 1);
        loader = UIObjectFactory.newLoader();
        loader.setPivot(0.5f, 0.5f, true);
        loader.autoSize = true;
        addChild(loader);
    }

    public void setUrl(string? url) => loader.url = url ?? "";

    public void loadFromAA(string? res) => ObjExtentions.loadFromAA(loader, res);

    void moveTo(Vector3 p)
    {
        if (isDisposed) return;
        setXY(p.X, p.Y);
        z = p.Z;
    }

    // a pooled icon flies again and again: its accessors and its end call are made once
    Func<Vector2>? _getXY;
    Action<Vector2>? _setXY;
    Func<float>? _getScale;
    Action<float>? _setScale;
    Action? _jumpEnd, _onJumpEnd;

    /// <summary>A move of the icon's position, easing out.</summary>
    public Tween moveXY(Vector2 to, float duration) =>
        Tween.to(_getXY ??= () => xy, _setXY ??= v => { if (!isDisposed) xy = v; }, to, duration).setEase(Ease.OutSine);

    Tween scaleTo(float s, float duration) =>
        Tween.to(_getScale ??= () => scaleX, _setScale ??= v => { if (!isDisposed) setScale(v, v); }, s, duration);

    /// <summary>Along a curve with control-point rate 0.5 and 10 path points, whatever rate is passed.</summary>
    public Tween bezierTo(float time, Vector3 from, Vector3 to, float radiusRate, Action? callback)
    {
        var t = ToolsUI.createBezier(time, from, to, moveTo, 0.5f, 10);
        if (callback != null) t.onComplete(callback);
        return t;
    }

    /// <summary>Bursts out to a point above the start, then flies on a curve to the target; onFinish at the end.</summary>
    public void burstOutAndJumpTo(float time, Vector3 fromPos, Vector3 toPos, float scale, Action? onFinish) =>
        burstSequence(0, time, fromPos, toPos, scale, onFinish);

    /// <summary>The same flight after a wait.</summary>
    public void burstOutAndJumpTo1(float delayTime, float time, Vector3 fromPos, Vector3 toPos, float scale, Action? onFinish) =>
        burstSequence(delayTime, time, fromPos, toPos, scale, onFinish);

    void burstSequence(float delayTime, float time, Vector3 fromPos, Vector3 toPos, float scale, Action? onFinish)
    {
        setScale(1.5f * scale, 1.5f * scale);
        setXY(fromPos.X, fromPos.Y);
        float angle = RandomSource.range(0f, 314.15927f) / 100f;
        float d = RandomSource.range(50f, 150f);
        var burst = new Vector3(fromPos.X + d * MathF.Cos(angle), fromPos.Y + d * MathF.Sin(angle), fromPos.Z);
        float flight = time + 0.02f * RandomSource.range(-10f, 10f);
        var seq = Tween.sequence();
        if (delayTime > 0) seq.appendInterval(delayTime);
        seq.append(moveXY(new Vector2(burst.X, burst.Y), 0.2f))
            .append(ToolsUI.createBezier(flight, burst, toPos, moveTo, 0.3f, 10).setEase(Ease.Linear))
            .join(scaleTo(scale, flight))
            .appendCallback(() => onFinish?.Invoke());
    }

    /// <summary>Waits, then moves straight to the target in 0.5 s while it scales in about the given time; onFinish when both end.</summary>
    public void burstOutAndJumpTo2(float delayTime, float time, Vector3 fromPos, Vector3 toPos, float scale, Action? onFinish)
    {
        setScale(1.5f * scale, 1.5f * scale);
        setXY(fromPos.X, fromPos.Y);
        float scaleTime = time + 0.02f * RandomSource.range(-10f, 10f);
        _onJumpEnd = onFinish;
        Tween.sequence()
            .appendInterval(delayTime)
            .append(moveXY(new Vector2(toPos.X, toPos.Y), 0.5f))
            .join(scaleTo(scale, scaleTime))
            .appendCallback(_jumpEnd ??= jumpEnded);
    }

    // an icon makes one such flight at a time: it is pooled again at its end
    void jumpEnded()
    {
        var f = _onJumpEnd;
        _onJumpEnd = null;
        f?.Invoke();
    }
}
