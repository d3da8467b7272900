/*
 * Checks tweens against a hand-driven clock: a test resets the engine, creates tweens, advances
 * time with Runtime.step and compares the result with a value worked out by hand. Time stands
 * still between steps, so an assertion can name an exact moment. Tweens, clock and scene objects
 * live in shared engine state, which is why the reset comes before anything is created.
 * RunInUpdate places code inside a frame, and FakeWidget is a plain object reached through getter
 * and setter delegates.
 */
using System.Numerics;
using Engine;
using Tweening;
using Xunit;

namespace Tests.TweeningLayer;

/// <summary>Runs an action in its first per-frame update, i.e. in the middle of a frame.</summary>
internal sealed class RunInUpdate : Component
{
    /// <summary>
    /// Set this after adding the component and before the next step. It is consumed by the first
    /// update that sees it, and null means there is nothing to do.
    /// </summary>
    public Action? action;

    protected override void update()
    {
        // The field is cleared before the call, so the action runs once even if it throws, and an
        // action that assigns a new one has it kept for the next update.
        var a = action;
        action = null;
        a?.Invoke();
    }
}

/// <summary>A stand-in for a UI object tweened through its properties.</summary>
internal sealed class FakeWidget
{
    /// <summary>
    /// The non-zero defaults matter: alpha and scale start at 1, so a fade to 0 shows up as a
    /// change.
    /// </summary>
    public float x, y, alpha = 1f, scale = 1f;
}

public class TweenTests
{
    /// <summary>
    /// Also drops tweens left alive by earlier code, as
    /// engine_reset_drops_every_tween_without_completion proves by calling it a second time.
    /// </summary>
    static void fresh() => TestWorld.fresh();

    /// <summary>
    /// Advances n frames of dt seconds. The default quarter second is exact in binary, so four
    /// steps add up to exactly 1 s; a dt of 1f / 60 carries rounding, and tests using it should not
    /// depend on an exact sum.
    /// </summary>
    static void steps(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) Runtime.step(dt);
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis, and a distance equal to tol still passes.
    /// Use it where a world position went through a parent's rotation and picked up rounding.
    /// </summary>
    static void near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A linear run from 0 to 10 in 1 s gains 2.5 per quarter second, and a tween created between
    /// frames already advances in the next step.
    /// </summary>
    [Fact]
    public void float_tween_follows_the_clock_and_ends_exactly()
    {
        fresh();
        float v = 0f;
        int done = 0;
        var t = Tween.to(() => v, x => v = x, 10f, 1f).setEase(Ease.Linear).onComplete(() => done++);

        Runtime.step(0.25f);
        Assert.Equal(2.5f, v, 4);
        Runtime.step(0.25f);
        Assert.Equal(5f, v, 4);
        Runtime.step(0.25f);
        Assert.Equal(7.5f, v, 4);
        Assert.True(t.isPlaying);
        Assert.Equal(0, done);

        Runtime.step(0.25f);
        // Compared without a precision argument, unlike the values on the way: the last step must
        // give the end value itself, not a rounded neighbour.
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
        Assert.False(t.isActive);
        // Two more frames after the end show that the completion callback does not run again.
        steps(2);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A tween created inside a frame must not be charged for that frame's delta, or it would end a
    /// step early. Created at 0.25 s with a duration of 1 s, it has to end at 1.25 s.
    /// </summary>
    [Fact]
    public void tween_made_during_a_frame_starts_at_that_frame_and_lasts_its_duration()
    {
        fresh();
        // Starts at -1, outside the tween's range of 0 to 1, so reading 0 later proves that the
        // setter ran with the start value.
        float v = -1f;
        double endedAt = -1;
        var go = new GameObject("maker");
        go.addComponent<RunInUpdate>().action = () =>
            Tween.to(() => 0f, x => v = x, 1f, 1f).setEase(Ease.Linear).onComplete(() => endedAt = Time.timeAsDouble);

        Runtime.step(0.25f); // made at 0.25 s, its first step renders the start
        Assert.Equal(0f, v);
        steps(3);
        // Three steps after the start rendered at 0.25 s the clock is at 1 s, and 0.75 s of the
        // tween have passed.
        Assert.Equal(0.75f, v, 4);
        Assert.Equal(-1, endedAt);
        Runtime.step(0.25f);
        Assert.Equal(1f, v);
        Assert.Equal(1.25, endedAt, 6);
    }

    /// <summary>
    /// The delay is 0.5 s, so the getter must be read at 0.5 s and not at creation. From 2 to 4,
    /// half the duration gives 2 + 2 * 0.5 = 3, and the end comes at 1.5 s.
    /// </summary>
    [Fact]
    public void delay_holds_the_start_and_reads_the_start_value_only_when_it_starts()
    {
        fresh();
        float v = 0f;
        var t = Tween.to(() => v, x => v = x, 4f, 1f).setEase(Ease.Linear).setDelay(0.5f);
        Runtime.step(0.25f);
        Assert.Equal(0f, v);
        v = 2f; // changed during the delay: the tween starts from here
        Runtime.step(0.25f);
        // The delay is used up exactly here, so the tween renders its start. A start read at
        // creation would have put v back to 0.
        Assert.Equal(2f, v);
        Runtime.step(0.5f);
        Assert.Equal(3f, v, 4);
        Runtime.step(0.5f);
        Assert.Equal(4f, v);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// Crosses 14 kinds with 4 eases into 56 cases. OutBack and OutElastic overshoot and
    /// InOutBounce reverses on the way, so an end that merely follows the curve is put to the test.
    /// A new kind needs an arm in both switches of the test below: the first throws on an unknown
    /// name, but the second has no default and would check nothing.
    /// </summary>
    public static IEnumerable<object[]> endCases() =>
        new[] { "move", "localMove", "moveY", "localMoveZ", "jump", "localJump", "rotate", "localRotate", "localRotateIdentity",
                "beyond360", "scaleUniform", "scaleAxes", "punch", "shake" }
            .SelectMany(c => new[] { Ease.Linear, Ease.OutBack, Ease.OutElastic, Ease.InOutBounce }.Select(e => new object[] { c, e }));

    /// <summary>
    /// Creates one tween for the kind, runs it well past its duration and compares the transform
    /// with the end. Kinds that tween local values are compared exactly, while world-space ones get
    /// a tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(endCases))]
    public void transform_tweens_land_exactly_on_their_end_whatever_the_ease(string kind, Ease ease)
    {
        fresh();
        var parent = new GameObject("parent");
        // The parent is shifted and turned a quarter about Y, so local and world values differ. A
        // tween that mixed up the two spaces would miss its end.
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        var go = new GameObject("obj", parent.transform);
        var tf = go.transform;
        tf.localPosition = new Vector3(1, 2, 3);
        tf.localEulerAngles = new Vector3(30, 60, 0);
        tf.localScale = new Vector3(1, 2, 3);
        var startLocal = tf.localPosition;
        var startScale = tf.localScale;
        var worldEnd = new Vector3(5, 6, 7);

        // The duration of 0.37 s is no multiple of the 1/60 s frame, so the last step overshoots
        // and the tween has to clamp: 0.37 * 60 = 22.2, which means it ends in the 23rd frame.
        Tween t = kind switch
        {
            "move" => tf.tweenMove(worldEnd, 0.37f),
            "localMove" => tf.tweenLocalMove(new Vector3(-1, 0, 2), 0.37f),
            "moveY" => tf.tweenMoveY(9f, 0.37f),
            "localMoveZ" => tf.tweenLocalMoveZ(-4f, 0.37f),
            "jump" => tf.tweenJump(worldEnd, 1.5f, 2, 0.37f),
            "localJump" => tf.tweenLocalJump(new Vector3(0, 1.5f, 0), 1.3f, 1, 0.37f),
            "rotate" => tf.tweenRotate(new Vector3(0, 180, 0), 0.37f),
            "localRotate" => tf.tweenLocalRotate(new Vector3(45, 200, 300), 0.37f),
            "localRotateIdentity" => tf.tweenLocalRotate(Quaternion.Identity, 0.37f),
            "beyond360" => tf.tweenLocalRotate(new Vector3(100, 720, 300), 0.37f, RotateMode.Beyond360),
            "scaleUniform" => tf.tweenScale(2f, 0.37f),
            "scaleAxes" => tf.tweenScale(new Vector3(1, 0.5f, 4), 0.37f),
            "punch" => tf.tweenPunchScale(new Vector3(0.5f, -0.4f, 0), 0.37f, 5, 1f),
            "shake" => tf.tweenShakePosition(0.37f, 2f, 10, 90f),
            _ => throw new ArgumentException(kind),
        };
        t.setEase(ease);
        bool moved = false;
        // The pose is captured before the first step. For punch and shake the end equals the
        // start, so moved is what shows that they did anything at all.
        var before = (tf.localPosition, tf.localRotation, tf.localScale);
        t.onUpdate(() => moved |= (tf.localPosition, tf.localRotation, tf.localScale) != before);
        // 40 frames are about 0.67 s, which leaves some 17 idle frames in which a finished tween
        // must leave the transform alone.
        steps(40, 1f / 60);
        Assert.False(t.isActive);
        Assert.True(moved);

        switch (kind)
        {
            case "move": case "jump": near(worldEnd, tf.position); break;
            case "localMove": Assert.Equal(new Vector3(-1, 0, 2), tf.localPosition); break;
            // The parent turns about Y, so world height equals local height here. X and Z are
            // compared with Y blanked out to show that a one-axis tween leaves the others in
            // place.
            case "moveY": Assert.Equal(9f, tf.position.Y, 4); near(startLocal with { Y = 0 }, tf.localPosition with { Y = 0 }); break;
            case "localMoveZ": Assert.Equal(startLocal with { Z = -4 }, tf.localPosition); break;
            case "localJump": Assert.Equal(new Vector3(0, 1.5f, 0), tf.localPosition); break;
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is used; a value near 1 means equal orientation.
            case "rotate": Assert.True(MathF.Abs(Quaternion.Dot(tf.rotation, MathEx.fromEuler(0, 180, 0))) > 0.99999f); break;
            case "localRotate": Assert.Equal(new Vector3(45, 200, 300), tf.localEulerAngles); break;
            case "localRotateIdentity": Assert.Equal(Quaternion.Identity, tf.localRotation); break;
            // 720 degrees must read back as 720. Angles rebuilt from the quaternion would have
            // lost the full turns.
            case "beyond360": Assert.Equal(new Vector3(100, 720, 300), tf.localEulerAngles); break;
            case "scaleUniform": Assert.Equal(new Vector3(2), tf.localScale); break;
            case "scaleAxes": Assert.Equal(new Vector3(1, 0.5f, 4), tf.localScale); break;
            // Punch and shake are excursions: they must return exactly to the value they started
            // from, with no residue left to build up over repeated effects.
            case "punch": Assert.Equal(startScale, tf.localScale); break;
            case "shake": Assert.Equal(startLocal, tf.localPosition); break;
        }
    }

    /// <summary>
    /// Horizontal travel is linear, and the height fits a parabola per hop, 4 * h * p * (1 - p).
    /// For a at a quarter of the time that is 4 * 2 * 0.25 * 0.75 = 1.5. For b the same moment is
    /// the middle of its first hop, p = 0.5, which gives the full height of 2.
    /// </summary>
    [Fact]
    public void jump_is_straight_in_the_plane_with_one_arc_per_jump()
    {
        fresh();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.tweenJump(new Vector3(4, 0, 0), 2f, 1, 1f).setEase(Ease.Linear);
        b.tweenLocalJump(new Vector3(4, 0, 8), 2f, 2, 1f).setEase(Ease.Linear);
        Runtime.step(0.25f);
        near(new Vector3(1, 1.5f, 0), a.position);
        near(new Vector3(1, 2f, 2), b.localPosition); // top of the first of two hops
        Runtime.step(0.25f);
        near(new Vector3(2, 2f, 0), a.position);
        near(new Vector3(2, 0f, 4), b.localPosition); // touching down between hops
    }

    /// <summary>
    /// From 0 to 270 the short way is -90 degrees, so half the time gives -45, read as 315; the
    /// long way would read 135. Beyond360 takes the number literally: 720 * 0.5 = 360 and 720 *
    /// 0.75 = 540.
    /// </summary>
    [Fact]
    public void shortest_rotation_turns_the_short_way_and_beyond360_turns_the_whole_angle()
    {
        fresh();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.tweenLocalRotate(new Vector3(0, 270, 0), 1f).setEase(Ease.Linear);
        b.tweenLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.Beyond360).setEase(Ease.Linear);
        Runtime.step(0.5f);
        Assert.Equal(315f, a.localEulerAngles.Y, 2); // -45: a quarter turn backwards, not three forwards
        Assert.Equal(360f, b.localEulerAngles.Y, 3);
        Runtime.step(0.25f);
        Assert.Equal(540f, b.localEulerAngles.Y, 3);
    }

    /// <summary>
    /// With setRelative the given number is added to the start value: 2 + 3 = 5 on Y, 5 - 2 = 3 for
    /// the float and 100 + 50 = 150 for the long. No ease is set because only the end is looked at.
    /// </summary>
    [Fact]
    public void relative_ends_are_offsets_from_the_start()
    {
        fresh();
        var tf = new GameObject("n").transform;
        tf.localPosition = new Vector3(1, 2, 3);
        float v = 5f;
        long l = 100;
        tf.tweenLocalMoveY(3f, 0.5f).setRelative();
        Tween.to(() => v, x => v = x, -2f, 0.5f).setRelative();
        Tween.toLong(() => l, x => l = x, 50, 0.5f).setRelative();
        steps(3);
        Assert.Equal(new Vector3(1, 5, 3), tf.localPosition);
        Assert.Equal(3f, v);
        Assert.Equal(150, l);
    }

    /// <summary>
    /// The target lies above the 32-bit limit of 2,147,483,647 and is odd. Floats near ten billion
    /// are 1024 apart, so one could not hold it and the exact comparison at the end would fail.
    /// </summary>
    [Fact]
    public void long_tween_counts_in_whole_numbers_beyond_32_bits()
    {
        fresh();
        long amount = 0;
        var seen = new List<long>();
        Tween.toLong(() => amount, x => { amount = x; seen.Add(x); }, 10_000_000_001L, 1f).setEase(Ease.Linear);
        Runtime.step(0.5f);
        Assert.InRange(amount, 5_000_000_001L - 1000, 5_000_000_001L + 1000); // double precision on the way
        Runtime.step(0.5f);
        Assert.Equal(10_000_000_001L, amount);
        // The recorded values must already be in ascending order: a linear count upwards may
        // repeat a number but not step back.
        Assert.Equal(seen.OrderBy(x => x), seen);
    }

    /// <summary>
    /// InQuad squares the progress, so quarter steps give 0.0625, 0.25, 0.5625 and 1. The list also
    /// shows that the setter is called once per step and not at creation, where an extra 0 would
    /// appear.
    /// </summary>
    [Fact]
    public void value_tween_hands_every_step_to_its_setter_and_takes_ease_and_end_callback()
    {
        fresh();
        var values = new List<float>();
        int done = 0;
        Tween.value(0f, 1f, 1f, values.Add).setEase(Ease.InQuad).onComplete(() => done++);
        steps(4);
        Assert.Equal(new[] { 0.0625f, 0.25f, 0.5625f, 1f }, values);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The static lambdas capture nothing and receive the object as an argument. That object is
    /// also the key by which isTweening and killTarget find the tweens.
    /// </summary>
    [Fact]
    public void setter_tweens_on_any_object_use_it_as_target()
    {
        fresh();
        var w = new FakeWidget { x = 0, y = 10, alpha = 1 };
        Tween.to(w, static o => new Vector2(((FakeWidget)o).x, ((FakeWidget)o).y), static (o, p) => { ((FakeWidget)o).x = p.X; ((FakeWidget)o).y = p.Y; },
            new Vector2(4, 20), 1f).setEase(Ease.Linear);
        Tween.to(w, static o => ((FakeWidget)o).alpha, static (o, a) => ((FakeWidget)o).alpha = a, 0f, 0.5f).setEase(Ease.Linear);
        Tween.value(w, 0f, 1f, 1f, static (o, s) => ((FakeWidget)o).scale = s).setEase(Ease.Linear);
        // After 0.25 s the one-second tween has done a quarter, x = 4 * 0.25 = 1 and y = 10 + 10 *
        // 0.25 = 12.5, while the half-second alpha tween is halfway at 0.5.
        Runtime.step(0.25f);
        Assert.Equal(1f, w.x, 4);
        Assert.Equal(12.5f, w.y, 4);
        Assert.Equal(0.5f, w.alpha, 4);
        Assert.True(Tween.isTweening(w));

        // The return value is the number of tweens killed: position, alpha and scale.
        Assert.Equal(3, Tween.killTarget(w));
        Assert.False(Tween.isTweening(w));
        steps(4);
        Assert.Equal(1f, w.x, 4); // nothing moved after the kill
    }

    /// <summary>
    /// The loop makes 29 * 4 + 3 = 119 steps, or 29.75 s, so the callback is still due. The 120th
    /// step reaches 30 s.
    /// </summary>
    [Fact]
    public void interval_runs_its_callback_at_the_end()
    {
        fresh();
        int called = 0;
        Tween.interval(30f, () => called++);
        for (int i = 0; i < 29 * 4 + 3; i++) Runtime.step(0.25f);
        Assert.Equal(0, called);
        Runtime.step(0.25f);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Three loop modes share one clock: r restarts three times and ends at 10, y goes out and back
    /// and so ends at its start value 0, and e with -1 loops has no end. The completion callback
    /// belongs to the whole run, not to a single loop.
    /// </summary>
    [Fact]
    public void restart_loops_yoyo_loops_and_endless_loops()
    {
        fresh();
        float r = 0, y = 0, e = 0;
        int rDone = 0, yDone = 0, eDone = 0;
        Tween.value(0f, 10f, 1f, x => r = x).setEase(Ease.Linear).setLoops(3).onComplete(() => rDone++);
        Tween.value(0f, 10f, 1f, x => y = x).setEase(Ease.Linear).setLoops(2, LoopMode.Yoyo).onComplete(() => yDone++);
        var endless = Tween.value(0f, 10f, 1f, x => e = x).setEase(Ease.Linear).setLoops(-1).onComplete(() => eDone++);

        // At 1.5 s both read 5 for different reasons: r is halfway through its second pass
        // upwards, y is halfway back down.
        steps(6); // 1.5 s
        Assert.Equal(5f, r, 4);
        Assert.Equal(5f, y, 4); // on the way back
        Runtime.step(0.25f);
        Assert.Equal(2.5f, y, 4);
        Runtime.step(0.25f); // 2 s
        Assert.Equal(0f, y);
        Assert.Equal(1, yDone);
        Assert.Equal(0, rDone);
        steps(4); // 3 s
        Assert.Equal(10f, r);
        Assert.Equal(1, rDone);

        // 41 steps have passed by now, 10.25 s in all: ten full loops and a quarter of the
        // eleventh, hence 2.5 and a completedLoops of 10.
        steps(29); // 10.25 s
        Assert.Equal(2.5f, e, 3);
        Assert.Equal(0, eDone);
        Assert.True(endless.isPlaying);
        Assert.Equal(10, endless.completedLoops);
    }

    /// <summary>
    /// A plain kill leaves the value where it is and skips the callback. With complete: true the
    /// end value is written and the callback runs within the call itself, even for an endless loop
    /// that would never get there by itself.
    /// </summary>
    [Fact]
    public void kill_stops_without_completion_and_kill_complete_lands_on_the_end()
    {
        fresh();
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = Tween.value(0f, 1f, 1f, x => a = x).setEase(Ease.Linear).onComplete(() => aDone++);
        var tb = Tween.value(0f, 8f, 1f, x => b = x).setEase(Ease.Linear).setLoops(-1).onComplete(() => bDone++);
        Runtime.step(0.5f);
        ta.kill();
        tb.kill(complete: true);
        Assert.Equal(8f, b);
        Assert.Equal(1, bDone);
        steps(4);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(0, aDone);
        Assert.Equal(1, bDone);
        Assert.False(ta.isActive);
        Assert.False(tb.isActive);
        ta.kill(true); // on a dead handle: nothing
        Assert.Equal(0, aDone);
    }

    /// <summary>
    /// Killing by target must reach into sequences as well, or a sequence would go on moving an
    /// object its owner has let go of.
    /// </summary>
    [Fact]
    public void kill_target_kills_every_tween_of_it_and_only_those()
    {
        fresh();
        var coin = new GameObject("coin").transform;
        var other = new GameObject("other").transform;
        int done = 0;
        coin.tweenLocalMove(new Vector3(1, 0, 0), 1f).onComplete(() => done++);
        coin.tweenLocalRotate(Quaternion.Identity, 1f).onComplete(() => done++);
        var seq = Tween.sequence()
            .append(coin.tweenLocalJump(new Vector3(0, 1.5f, 0), 1.3f, 1, 0.3f))
            .join(coin.tweenLocalRotate(new Vector3(0, 720, 0), 0.3f, RotateMode.Beyond360))
            .appendCallback(() => done++)
            .onComplete(() => done++);
        var keep = other.tweenLocalMove(new Vector3(0, 0, 5), 1f);
        Runtime.step(0.1f);
        Assert.True(coin.isTweening());

        // Two separate tweens plus the sequence make 3: the sequence counts once although it holds
        // two tweens of the coin.
        Assert.Equal(3, coin.killTweens());
        Assert.False(coin.isTweening());
        Assert.False(seq.isActive);
        var frozen = coin.localPosition;
        steps(5);
        Assert.Equal(0, done);
        // Exact equality, because five more frames must not write to the coin at all, while the
        // other object's tween runs on to its end.
        Assert.Equal(frozen, coin.localPosition);
        Assert.Equal(new Vector3(0, 0, 5), other.localPosition);
        Assert.Equal(0, Tween.killTarget(coin));
    }

    /// <summary>
    /// A paused tween still holds its target and will write to it again after play, so the plain
    /// question answers true. Pass playingOnly to ask whether it is moving now.
    /// </summary>
    [Fact]
    public void is_tweening_counts_paused_ones_unless_asked_for_playing_only()
    {
        fresh();
        var tf = new GameObject("n").transform;
        Assert.False(tf.isTweening());
        var t = tf.tweenScale(2f, 1f).pause();
        Assert.True(tf.isTweening());
        Assert.False(tf.isTweening(playingOnly: true));
        t.play();
        Assert.True(tf.isTweening(playingOnly: true));
        steps(4);
        Assert.False(tf.isTweening());
    }

    /// <summary>
    /// 0.25 s are played, 2 s pass while paused and 0.25 s more are played, which makes 0.5.
    /// Measuring from the start time alone would have finished the tween during the pause.
    /// </summary>
    [Fact]
    public void pause_freezes_the_tween_and_paused_time_is_not_counted()
    {
        fresh();
        float v = 0;
        var t = Tween.value(0f, 1f, 1f, x => v = x).setEase(Ease.Linear);
        Runtime.step(0.25f);
        t.pause();
        Assert.True(t.isPaused);
        Assert.False(t.isPlaying);
        steps(8);
        Assert.Equal(0.25f, v, 4);
        t.play();
        Runtime.step(0.25f);
        Assert.Equal(0.5f, v, 4);
    }

    /// <summary>
    /// With setAutoKill(false) the finished tween keeps its handle valid for a restart, but it no
    /// longer counts as tweening its target. Such a tween has to be killed explicitly, as the last
    /// lines do.
    /// </summary>
    [Fact]
    public void kept_tween_stays_at_its_end_and_restarts_from_its_start()
    {
        fresh();
        var tf = new GameObject("n").transform;
        int done = 0;
        var t = tf.tweenLocalMoveX(4f, 1f).setEase(Ease.Linear).setAutoKill(false).onComplete(() => done++);
        steps(5);
        Assert.True(t.isActive);
        Assert.True(t.isComplete);
        Assert.False(t.isPlaying);
        Assert.False(tf.isTweening());
        Assert.Equal(1, done);

        t.restart();
        // A plain restart writes the remembered start at once, before any frame runs.
        Assert.Equal(0f, tf.localPosition.X); // start value put back
        Runtime.step(0.5f);
        Assert.Equal(2f, tf.localPosition.X, 4);
        steps(2);
        Assert.Equal(2, done);

        tf.localPosition = new Vector3(10, 0, 0);
        // With rereadStart the position of 10 becomes the new start, so halfway to 4 is 10 + (4 -
        // 10) * 0.5 = 7.
        t.restart(rereadStart: true);
        Assert.Equal(10f, tf.localPosition.X); // left alone; read again as it starts
        Runtime.step(0.5f);
        Assert.Equal(7f, tf.localPosition.X, 4);
        t.kill();
        Assert.False(t.isActive);
    }

    /// <summary>
    /// User code can throw in three places: the update callback, the completion callback and the
    /// setter. Each throw must end up as one logged error, while the tween and its neighbours keep
    /// running.
    /// </summary>
    [Fact]
    public void an_exception_in_a_callback_is_logged_and_the_tween_goes_on()
    {
        fresh();
        using var log = new LogRecorder();
        float v = 0;
        int updates = 0, done = 0;
        Tween.value(0f, 1f, 1f, x => v = x)
            .onUpdate(() => { updates++; if (updates == 2) throw new InvalidOperationException("boom in update"); })
            .onComplete(() => { done++; throw new InvalidOperationException("boom in completion"); });
        float w = 0;
        int wSteps = 0;
        // The value is stored before the throw in the first step, and the later calls succeed, so
        // w still arrives at 1.
        Tween.value(0f, 1f, 1f, x => { w = x; if (++wSteps == 1) throw new InvalidOperationException("boom in setter"); });
        steps(4);
        Assert.Equal(1f, v);
        Assert.Equal(1f, w);
        Assert.Equal(4, updates);
        Assert.Equal(1, done);
        Assert.Equal(3, log.errors.Count());
        Assert.True(log.contains("boom in update"));
        Assert.True(log.contains("boom in completion"));
        Assert.True(log.contains("boom in setter"));
    }

    /// <summary>
    /// Covers a tween on a transform whose object is destroyed at once, one whose object is
    /// destroyed at the end of a frame, and one whose target is a component of the destroyed
    /// object. None may complete, and the log must stay empty.
    /// </summary>
    [Fact]
    public void a_tween_on_a_destroyed_object_stops_quietly()
    {
        fresh();
        using var log = new LogRecorder();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var holder = a.addComponent<RunInUpdate>();
        int done = 0;
        var ta = a.transform.tweenLocalMove(new Vector3(1, 1, 1), 1f).onComplete(() => done++);
        var tb = b.transform.tweenScale(3f, 1f).onComplete(() => done++);
        var tc = Tween.value(holder, 0f, 1f, 1f, static (_, _) => { }).onComplete(() => done++);
        Runtime.step(0.25f);
        EngineObject.destroyImmediate(a);
        EngineObject.destroy(b); // at the end of the next frame
        Runtime.step(0.25f);
        Assert.False(ta.isActive);
        Assert.False(tc.isActive); // the component target went with its object
        // The object b outlives the frame in which its destruction is carried out, so its tween is
        // checked one step later than the other two.
        Runtime.step(0.25f);
        Assert.False(tb.isActive);
        steps(4);
        Assert.Equal(0, done);
        Assert.Empty(log.entries);
    }

    /// <summary>
    /// Tweens are recycled, so a handle can outlive its tween. The handle must notice that its slot
    /// has moved on and turn inactive instead of addressing the new occupant.
    /// </summary>
    [Fact]
    public void finished_tweens_go_back_to_the_pool_and_old_handles_go_stale()
    {
        fresh();
        var first = Tween.value(0f, 1f, 0.1f, _ => { });
        Runtime.step(0.25f);
        Assert.False(first.isActive);
        // Taken after the first tween has ended, so its slot is counted as free. Creating the next
        // one must lower tweensFree by one and leave tweensMade unchanged.
        var before = Tween.poolInfo();

        float v = 0;
        var second = Tween.value(0f, 1f, 1f, x => v = x);
        var after = Tween.poolInfo();
        Assert.Equal(before.tweensMade, after.tweensMade); // reused, not made
        Assert.Equal(before.tweensFree - 1, after.tweensFree);

        first.kill(); // a stale handle must not reach the tween now using its slot
        first.setEase(Ease.Linear).onComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(second.isActive);
        Assert.False(first.isActive);
        Assert.NotEqual(first, second);
        steps(4);
        Assert.Equal(1f, v);
    }

    /// <summary>
    /// The minimum is checked with &gt;= because earlier tests may already have left larger pools
    /// behind.
    /// </summary>
    [Fact]
    public void capacity_fills_the_pools_and_going_past_it_grows_with_a_warning()
    {
        fresh();
        TweenSettings.setCapacity(1250, 312);
        var info = Tween.poolInfo();
        Assert.True(info.tweensMade >= 1250);
        Assert.True(info.sequencesMade >= 312);

        using var log = new LogRecorder();
        // One more than the free count, so the last creation finds the pool empty and forces it to
        // grow, whatever its size.
        int n = info.tweensFree + 1;
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            // A for loop has one variable shared by the closures made in it. Without this copy
            // they would all see i at its final value n, outside the array.
            int k = i;
            Tween.value(0f, 1f, 0.5f, x => values[k] = x);
        }
        Assert.True(log.contains("pool grows"));
        steps(2);
        Assert.All(values, x => Assert.Equal(1f, x));
        Assert.Equal(0, Tween.aliveCount);
    }

    /// <summary>
    /// Resetting with a tween and a sequence in flight must make their handles inactive and skip
    /// the completion callbacks, which could otherwise act on a world that is gone.
    /// </summary>
    [Fact]
    public void engine_reset_drops_every_tween_without_completion()
    {
        fresh();
        int done = 0;
        var t = Tween.value(0f, 1f, 1f, _ => { }).onComplete(() => done++);
        var s = Tween.sequence().appendInterval(1f).onComplete(() => done++);
        Runtime.step(0.25f);
        fresh();
        Assert.False(t.isActive);
        Assert.False(s.isActive);
        Assert.Equal(0, Tween.aliveCount);
        steps(8);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// The shake path depends on the random seed, so two runs from seed 7 must give identical
    /// positions frame by frame.
    /// </summary>
    [Fact]
    public void shake_and_punch_stay_within_their_strength_and_replay_with_the_seed()
    {
        List<Vector3> run()
        {
            TestWorld.fresh(seed: 7);
            var tf = new GameObject("n").transform;
            tf.localPosition = new Vector3(1, 1, 1);
            var path = new List<Vector3>();
            tf.tweenShakePosition(1f, 0.5f, 10, 90f).onUpdate(() => path.Add(tf.localPosition));
            steps(60, 1f / 60);
            return path;
        }
        var p1 = run();
        var p2 = run();
        Assert.Equal(p1, p2);
        // A strength of 0.5 on each of three axes allows a diagonal of 0.5 * sqrt(3), about 0.866.
        // The next check sets a lower limit, so a shake that stands still does not pass.
        Assert.All(p1, p => Assert.True(Vector3.Distance(p, new Vector3(1, 1, 1)) <= 0.5f * MathF.Sqrt(3f) + 1e-4f));
        Assert.Contains(p1, p => Vector3.Distance(p, new Vector3(1, 1, 1)) > 0.1f);

        fresh();
        var s = new GameObject("s").transform;
        float maxX = 0;
        s.tweenPunchScale(new Vector3(0.5f, -0.4f, 0), 1f, 5, 1f).onUpdate(() => maxX = MathF.Max(maxX, s.localScale.X));
        steps(60, 1f / 60);
        // The punch adds at most 0.5 to a scale of 1, so 1.5 is the ceiling. The peak has to pass
        // 1.3 to count as a visible punch.
        Assert.InRange(maxX, 1.3f, 1.5f);
        Assert.Equal(Vector3.One, s.localScale);
    }
}
