/*
 * Drives tween sequences frame by frame and checks when their parts run, what values they leave,
 * and how loops, restarts, kills and errors behave. Each test starts a fresh engine run, builds a
 * sequence with chained calls, then steps time and compares values or a list of recorded events. A
 * sequence first runs when the engine steps, so it has to be built completely before that.
 */
using System.Numerics;
using Engine;
using Tweening;
using Xunit;

namespace Tests.TweeningLayer;

public class SequenceTests
{
    static void fresh() => TestWorld.fresh();

    /// <summary>
    /// Quarter seconds are exact in binary floating point, so sums of steps land right on the ends
    /// of parts and the recorded times can be compared as text.
    /// </summary>
    static void steps(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) Runtime.step(dt);
    }

    static string at(string what) => $"{what}@{Time.time}";

    [Fact]
    public void append_join_interval_callbacks_and_insert_run_in_time_order()
    {
        fresh();
        var ev = new List<string>();
        float a = 0, b = 0, c = 0;
        // A runs from 0 to 1 s and B joins it from 0 to 0.5; the wait ends at 1.5, cb1 follows,
        // and C runs to 2.5. cb0 is added late but placed at 0.25, so it comes first.
        var s = Tween.sequence()
            .append(Tween.value(0f, 1f, 1f, x => a = x).setEase(Ease.Linear).onComplete(() => ev.Add(at("A"))))
            .join(Tween.value(0f, 1f, 0.5f, x => b = x).setEase(Ease.Linear).onComplete(() => ev.Add(at("B"))))
            .appendInterval(0.5f)
            .appendCallback(() => ev.Add(at("cb1")))
            .append(Tween.value(0f, 1f, 1f, x => c = x).setEase(Ease.Linear).onComplete(() => ev.Add(at("C"))))
            .insertCallback(0.25f, () => ev.Add(at("cb0")))
            .onComplete(() => ev.Add(at("done")));
        Assert.Equal(2.5f, s.duration);

        Runtime.step(0.25f);
        Assert.Equal((0.25f, 0.5f), (a, b));
        steps(3); // 1 s
        Assert.Equal((1f, 1f, 0f), (a, b, c));
        Runtime.step(0.25f); // 1.25 s: the wait
        Assert.Equal(0f, c);
        steps(3); // 2 s
        Assert.Equal(0.5f, c, 4);
        steps(2);
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "cb0@0.25", "B@0.5", "A@1", "cb1@1.5", "C@2.5", "done@2.5" }, ev);
        // Without setAutoKill(false) a finished sequence is let go, so its handle turns inactive.
        Assert.False(s.isActive);
    }

    [Fact]
    public void a_later_tween_starts_from_where_the_earlier_one_left_the_value()
    {
        fresh();
        var tf = new GameObject("hand").transform;
        Tween.sequence()
            .append(tf.tweenLocalMoveX(1f, 1f).setEase(Ease.Linear))
            .append(tf.tweenLocalMoveX(3f, 1f).setEase(Ease.Linear))
            .join(tf.tweenLocalMoveY(2f, 0.5f).setEase(Ease.Linear));
        steps(6); // 1.5 s
        // The second move is halfway from 1 to 3, so X is 2; had it read its start of 0 when it
        // was created, X would be 1.5. Y joined at 1 s and has just arrived.
        Assert.Equal(new Vector3(2, 2, 0), tf.localPosition);
        steps(2);
        Assert.Equal(new Vector3(3, 2, 0), tf.localPosition);
    }

    [Fact]
    public void a_frame_that_jumps_past_several_parts_runs_them_all_in_order()
    {
        fresh();
        var ev = new List<string>();
        var tf = new GameObject("n").transform;
        Tween.sequence()
            .append(tf.tweenLocalMoveX(1f, 0.1f).onComplete(() => ev.Add("x")))
            .appendCallback(() => ev.Add("c1"))
            .append(tf.tweenLocalMoveX(5f, 0.1f).onComplete(() => ev.Add("x2:" + tf.localPosition.X)))
            .appendCallback(() => ev.Add("c2"))
            .onComplete(() => ev.Add("done"));
        // One second covers both 0.1 s moves. "x2:5" shows that a tween writes its end value
        // before its completion callback runs.
        Runtime.step(1f);
        Assert.Equal(new[] { "x", "c1", "x2:5", "c2", "done" }, ev);
    }

    [Fact]
    public void a_sequence_made_during_a_frame_runs_its_time_zero_parts_in_that_frame()
    {
        fresh();
        var ev = new List<string>();
        var go = new GameObject("maker");
        go.addComponent<RunInUpdate>().action = () => Tween.sequence()
            .appendCallback(() => ev.Add(at("first")))
            .appendInterval(0.5f)
            .appendCallback(() => ev.Add(at("second")));
        // The sequence is made inside this frame's update and still gets its first callback now.
        // The wait counts from this frame: 0.25 + 0.5 = 0.75.
        Runtime.step(0.25f);
        Assert.Equal(new[] { "first@0.25" }, ev);
        steps(2);
        Assert.Equal(new[] { "first@0.25", "second@0.75" }, ev);
    }

    [Fact]
    public void endless_loops_restart_from_the_start_and_never_complete()
    {
        fresh();
        float rot = 0;
        int passes = 0, done = 0;
        // a wiggle: wait, 0 -> 5 -> -5 -> 0, then again
        var s = Tween.sequence()
            .appendInterval(0.5f)
            .append(Tween.to(() => rot, x => rot = x, 5f, 0.25f).setEase(Ease.Linear))
            .append(Tween.to(() => rot, x => rot = x, -5f, 0.5f).setEase(Ease.Linear))
            .append(Tween.to(() => rot, x => rot = x, 0f, 0.25f).setEase(Ease.Linear))
            .appendCallback(() => passes++)
            .setLoops(-1)
            .onComplete(() => done++);
        steps(6); // 1.5 s: end of the first pass
        Assert.Equal(0f, rot);
        Assert.Equal(1, passes);
        // This is 0.75 s into the second pass: the 0.5 s wait and the 0.25 s rise are over, so the
        // value is at 5.
        steps(3); // 2.25 s
        Assert.Equal(5f, rot, 4);
        // 27 steps add 6.75 s, and 9 s hold six passes of 1.5 s. The completion callback has to
        // stay silent however many passes end.
        steps(4 * 6 + 3); // 9 s
        Assert.Equal(6, passes);
        Assert.Equal(0, done);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void counted_loops_complete_once_after_the_last_pass()
    {
        fresh();
        int passes = 0, done = 0;
        float v = 0;
        Tween.sequence()
            .append(Tween.value(0f, 1f, 1f, x => v = x).setEase(Ease.Linear))
            .appendCallback(() => passes++)
            .setLoops(2)
            .onComplete(() => done++);
        // setLoops counts the first pass too: 2 means two seconds in total, and 1.5 s is halfway
        // through the second.
        steps(6);
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(1, passes);
        steps(2);
        Assert.Equal((2, 1, 1f), (passes, done, v));
        // Steps on to show that nothing runs or completes again after the end.
        steps(4);
        Assert.Equal((2, 1), (passes, done));
    }

    [Fact]
    public void rotation_loop_through_half_turns_keeps_turning_one_way()
    {
        fresh();
        var tf = new GameObject("drive").transform;
        Tween.sequence()
            .append(tf.tweenLocalRotate(new Vector3(0, 180, 0), 1f).setEase(Ease.Linear))
            .append(tf.tweenLocalRotate(new Vector3(0, 360, 0), 1f).setEase(Ease.Linear))
            .setLoops(-1);
        Runtime.step(0.5f);
        Assert.Equal(90f, tf.localEulerAngles.Y, 2);
        // At 1.5 s the turn is halfway from 180 to 360. If 360 were folded to 0, the drive would
        // turn back and stand at 90 here.
        Runtime.step(1f);
        Assert.Equal(270f, tf.localEulerAngles.Y, 2);
        Runtime.step(1f);
        Assert.Equal(90f, tf.localEulerAngles.Y, 2); // second pass, same direction
    }

    [Fact]
    public void kept_sequence_can_be_restarted_and_paused()
    {
        fresh();
        var widget = new FakeWidget();
        int done = 0, calls = 0;
        var s = Tween.sequence()
            .append(Tween.value(0f, 1f, 0.5f, x => widget.scale = x).setEase(Ease.Linear))
            .appendCallback(() => calls++)
            .append(Tween.value(1f, 0f, 0.5f, x => widget.alpha = x).setEase(Ease.Linear))
            .setAutoKill(false)
            .onComplete(() => done++);
        // Four steps finish the 1 s sequence; setAutoKill(false) keeps it usable, complete but no
        // longer playing.
        steps(4);
        Assert.True(s.isActive);
        Assert.True(s.isComplete);
        Assert.False(s.isPlaying);
        Assert.Equal((1, 1), (done, calls));

        // Paused first to show that restart also lifts a pause. It writes the start values at
        // once, without waiting for a frame.
        s.pause();
        s.restart();
        Assert.True(s.isPlaying);
        Assert.Equal((0f, 1f), (widget.scale, widget.alpha)); // back to the start
        Runtime.step(0.25f);
        Assert.Equal(0.5f, widget.scale, 4);
        s.pause();
        steps(4);
        Assert.Equal(0.5f, widget.scale, 4);
        s.play();
        // Three steps add the missing 0.75 s to the 0.25 s played before the pause, so the second
        // run ends here.
        steps(3);
        Assert.Equal((2, 2, 0f), (done, calls, widget.alpha));
        s.kill();
        Assert.False(s.isActive);
    }

    [Fact]
    public void restart_can_read_start_values_again()
    {
        fresh();
        var tf = new GameObject("score").transform;
        var s = Tween.sequence()
            .append(tf.tweenLocalMoveY(0f, 0.5f).setEase(Ease.Linear))
            .setAutoKill(false);
        // Set after the tween was created but before its first frame, so the start it reads is 10.
        tf.localPosition = new Vector3(0, 10, 0);
        steps(2);
        Assert.Equal(0f, tf.localPosition.Y);

        tf.localPosition = new Vector3(0, 20, 0); // placed anew before it plays again
        // Reading again starts from 20, which gives 10 halfway; the remembered start of 10 would
        // give 5.
        s.restart(rereadStart: true);
        Runtime.step(0.25f);
        Assert.Equal(10f, tf.localPosition.Y, 4);
    }

    [Fact]
    public void restarting_from_the_completion_loops_a_kept_sequence()
    {
        fresh();
        int passes = 0;
        // Needs a value first, because the completion callback captures s before the chain below
        // has been assigned to it.
        Sequence s = default;
        s = Tween.sequence()
            .appendInterval(0.5f)
            .appendCallback(() => passes++)
            .setAutoKill(false)
            .onComplete(() => s.restart());
        // 2 s hold four passes of 0.5 s. Keeping the sequence is what leaves something to restart
        // from inside its own completion.
        steps(8);
        Assert.Equal(4, passes);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void kill_without_completing_stops_everything_left()
    {
        fresh();
        int calls = 0, done = 0;
        float v = 0;
        var s = Tween.sequence()
            .append(Tween.value(0f, 1f, 1f, x => v = x).setEase(Ease.Linear))
            .appendCallback(() => calls++)
            .onComplete(() => done++);
        Runtime.step(0.5f);
        // Leaves v where the last frame put it, at 0.5, and drops the callback and the completion.
        s.kill();
        steps(8);
        Assert.Equal((0, 0, 0.5f), (calls, done, v));
        Assert.False(s.isActive);
    }

    [Fact]
    public void kill_with_completing_runs_the_rest_of_the_pass_at_once()
    {
        fresh();
        var tf = new GameObject("n").transform;
        int calls = 0, done = 0;
        var s = Tween.sequence()
            .append(tf.tweenLocalMoveX(5f, 1f))
            .appendCallback(() => calls++)
            .append(tf.tweenLocalMoveY(3f, 1f))
            .setLoops(-1)
            .onComplete(() => done++);
        Runtime.step(0.5f);
        // Jumps to the end of the present pass: X and the not yet started Y take their end values,
        // and the callback runs once. The completion runs too, which endless loops do not reach by
        // themselves.
        s.kill(complete: true);
        Assert.Equal(new Vector3(5, 3, 0), tf.localPosition);
        Assert.Equal((1, 1), (calls, done));
        Assert.False(s.isActive);
    }

    [Fact]
    public void callbacks_can_kill_or_complete_their_own_sequence()
    {
        fresh();
        var ev = new List<string>();
        Sequence stopper = default, finisher = default;
        stopper = Tween.sequence()
            .appendCallback(() => ev.Add("s1"))
            .appendInterval(0.25f)
            .appendCallback(() => { ev.Add("s2"); stopper.kill(); })
            .appendCallback(() => ev.Add("s3"))
            .appendInterval(0.25f)
            .appendCallback(() => ev.Add("s4"))
            .onComplete(() => ev.Add("s-done"));
        float f = 0;
        finisher = Tween.sequence()
            .appendInterval(0.25f)
            .appendCallback(() => { ev.Add("f1"); finisher.kill(true); })
            .append(Tween.value(0f, 1f, 1f, x => f = x))
            .appendCallback(() => ev.Add("f2"))
            .onComplete(() => ev.Add("f-done"));
        // stopper kills itself in s2, so s3 is dropped even though it is due at the same moment.
        // finisher completes itself in f1: the tween goes to 1, then f2 and f-done follow, and f1
        // does not run again.
        steps(8);
        Assert.Equal(new[] { "s1", "s2", "f1", "f2", "f-done" }, ev);
        Assert.Equal(1f, f);
        Assert.False(stopper.isActive);
        Assert.False(finisher.isActive);
    }

    [Fact]
    public void an_exception_in_a_callback_is_logged_and_the_sequence_goes_on()
    {
        fresh();
        using var log = new LogRecorder();
        int after = 0, done = 0;
        float v = 0;
        Tween.sequence()
            .appendCallback(() => throw new InvalidOperationException("bad callback"))
            .append(Tween.value(0f, 1f, 0.5f, x => v = x).onComplete(() => throw new InvalidOperationException("bad tween end")))
            .appendCallback(() => after++)
            .onComplete(() => done++);
        // 0.75 s covers the 0.5 s sequence. The first throw must not hold back the tween, nor the
        // second one the callback and completion after it.
        steps(3);
        Assert.Equal((1, 1, 1f), (after, done, v));
        Assert.True(log.contains("bad callback"));
        Assert.True(log.contains("bad tween end"));
    }

    [Fact]
    public void a_destroyed_target_stops_its_sequence_quietly()
    {
        fresh();
        using var log = new LogRecorder();
        var coin = new GameObject("coin");
        int calls = 0, done = 0;
        var s = Tween.sequence()
            .append(coin.transform.tweenJump(new Vector3(1, 0, 1), 1.5f, 1, 0.5f))
            .appendCallback(() => calls++)
            .append(coin.transform.tweenLocalMove(new Vector3(0, 1.5f, 0), 0.2f))
            .onComplete(() => done++);
        Runtime.step(0.25f);
        // Destroyed at once, halfway through the jump, so the next frame finds no target. The
        // sequence then ends without its callback, its completion or a log entry.
        EngineObject.destroyImmediate(coin);
        steps(4);
        Assert.False(s.isActive);
        Assert.Equal((0, 0), (calls, done));
        Assert.Empty(log.entries);
    }

    [Fact]
    public void insert_prepend_and_nested_sequences_place_parts_in_time()
    {
        fresh();
        float a = 0, b = 0, p = 0, n = 0;
        int inner = 0, outer = 0;
        // Each prepend pushes back what is already placed, so the one made last comes first: p 0
        // to 0.25, wait to 0.5, a 0.5 to 1.5, b 1 to 1.5, nested 1.5 to 2.
        var s = Tween.sequence()
            .append(Tween.value(0f, 1f, 1f, x => a = x).setEase(Ease.Linear))
            .insert(0.5f, Tween.value(0f, 1f, 0.5f, x => b = x).setEase(Ease.Linear))
            .prependInterval(0.25f)
            .prepend(Tween.value(0f, 1f, 0.25f, x => p = x).setEase(Ease.Linear))
            .append(Tween.sequence()
                .append(Tween.value(0f, 1f, 0.5f, x => n = x).setEase(Ease.Linear))
                .appendCallback(() => inner++))
            .appendCallback(() => outer++);
        Assert.Equal(2f, s.duration); // 0.25 prepended tween + 0.25 wait + 1 + 0.5 nested
        Runtime.step(0.25f);
        Assert.Equal((1f, 0f), (p, a));
        steps(2); // 0.75 s: a at 0.25
        Assert.Equal(0.25f, a, 4);
        Assert.Equal(0f, b);
        steps(2); // 1.25 s: b started at 1.0
        Assert.Equal(0.5f, b, 4);
        steps(2); // 1.75 s
        Assert.Equal((1f, 1f, 0.5f), (a, b, n));
        Runtime.step(0.25f);
        Assert.Equal((1f, 1, 1), (n, inner, outer));
    }

    [Fact]
    public void a_sequence_is_built_before_it_runs_and_takes_only_fresh_tweens()
    {
        fresh();
        using var log = new LogRecorder();
        float v = 0, w = 0;
        var s = Tween.sequence().appendInterval(1f);
        var running = Tween.value(0f, 1f, 1f, x => v = x);
        // Starts both s and the lone tween, which is why s takes no more parts and the tween can
        // no longer join a sequence.
        Runtime.step(0.25f);

        s.append(Tween.value(0f, 1f, 0.5f, x => w = x)); // too late: refused, the tween runs on its own
        Assert.True(log.contains("built before it starts"));
        Assert.Equal(1f, s.duration);

        var other = Tween.sequence();
        other.append(running);
        Assert.True(log.contains("already run"));
        var fresh1 = Tween.value(0f, 1f, 0.5f, _ => { });
        other.append(fresh1);
        // fresh1 already belongs to other, so a second sequence may not take it.
        Tween.sequence().append(fresh1);
        Assert.True(log.contains("in no sequence"));
        // Counts fresh1 alone; the refused running tween adds no time.
        Assert.Equal(0.5f, other.duration);

        // A tween inside a sequence cannot be killed by itself: the call is logged and the tween
        // stays active.
        fresh1.kill();
        Assert.True(log.contains("ends with its sequence"));
        Assert.True(fresh1.isActive);
        // The refused tweens are not lost: both reach 1 on their own.
        steps(4);
        Assert.Equal((1f, 1f), (v, w));
    }
}
