using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Tweening;

namespace Bench;

/// <summary>
/// One engine frame with 1,000 running tweens of every kind (transform moves, jumps, rotations,
/// scales, setter tweens on objects, tweens inside looping sequences). The steady state must
/// allocate nothing: the Allocated column should read 0 B (or "-").
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    sealed class Box { public float v; public Vector2 p; }

    int _callbacks;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        TweenSettings.setCapacity(1250, 312);
        var root = new GameObject("root");
        int made = 0;

        for (int i = 0; i < 200; i++, made++)
            new GameObject("move" + i, root.transform).transform
                .tweenLocalMove(new Vector3(i, 1, 2), 0.5f + i % 7 * 0.1f).setLoops(-1, LoopMode.Yoyo).setEase(Ease.OutBack);
        for (int i = 0; i < 100; i++, made++)
            new GameObject("jump" + i, root.transform).transform
                .tweenJump(new Vector3(i, 0, 3), 1.5f, 2, 0.8f).setLoops(-1);
        for (int i = 0; i < 100; i++, made++)
            new GameObject("rot" + i, root.transform).transform
                .tweenLocalRotate(new Vector3(0, 180 + i, 45), 1.1f).setLoops(-1, LoopMode.Yoyo);
        for (int i = 0; i < 100; i++, made++)
            new GameObject("spin" + i, root.transform).transform
                .tweenLocalRotate(new Vector3(0, 720, 0), 2f, RotateMode.Beyond360).setLoops(-1).setEase(Ease.Linear);
        for (int i = 0; i < 100; i++, made++)
            new GameObject("scale" + i, root.transform).transform
                .tweenScale(1.3f, 0.4f).setLoops(-1, LoopMode.Yoyo).setEase(Ease.OutElastic);
        for (int i = 0; i < 200; i++, made++)
        {
            var box = new Box();
            if (i % 2 == 0)
                Tween.to(box, static o => ((Box)o).v, static (o, x) => ((Box)o).v = x, 1f, 0.7f).setLoops(-1, LoopMode.Yoyo);
            else
                Tween.to(box, static o => ((Box)o).p, static (o, x) => ((Box)o).p = x, new Vector2(3, 4), 0.9f).setLoops(-1, LoopMode.Yoyo);
        }
        // 50 endless pulses of four tweens each, like badge pulses
        Action tick = () => _callbacks++;
        for (int i = 0; i < 50; i++)
        {
            var tf = new GameObject("pulse" + i, root.transform).transform;
            Tween.sequence()
                .append(tf.tweenScale(1.3f, 0.4f))
                .append(tf.tweenScale(1f, 0.4f))
                .append(tf.tweenScale(1.3f, 0.4f))
                .append(tf.tweenScale(1f, 0.4f))
                .appendInterval(0.3f)
                .appendCallback(tick)
                .setLoops(-1);
            made += 4;
        }
        if (made != 1000) throw new InvalidOperationException($"made {made} tweens");

        // warm up: every loop wraps at least once, lists reach their size
        for (int i = 0; i < 300; i++) Runtime.step();
    }

    [Benchmark]
    public void stepOneFrame() => Runtime.step();
}
