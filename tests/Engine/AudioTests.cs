/*
 * Checks AudioSource playback through isPlaying and the AudioLog records, and the back key through
 * Input, on simulated time. AudioLog is shared, so fresh() must clear it before its counts mean
 * anything.
 */
using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class AudioTests
{
    [Fact]
    public void a_source_plays_its_clip_to_its_end_unless_it_loops_and_one_shots_overlap_without_touching_it()
    {
        TestWorld.fresh();
        var src = new GameObject("music").addComponent<AudioSource>();
        src.clip = new AudioClip("tune", 1f);
        src.play();
        Assert.True(src.isPlaying);
        TestWorld.seconds(1.05);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.play();
        TestWorld.seconds(3);
        Assert.True(src.isPlaying);

        src.volume = 0.5f;
        src.playOneShot(new AudioClip("ding", 0.2f));
        src.playOneShot(new AudioClip("ding", 0.2f), 0.5f);
        Assert.True(src.isPlayingOneShot);
        Assert.Equal("tune", src.clip.name);
        src.stop();
        Assert.False(src.isPlaying || src.isPlayingOneShot);
        src.stop();                                   // nothing more to stop: no record

        Assert.Equal(2, AudioLog.effectsPlayed);
        Assert.Equal(2, AudioLog.clipsStarted);
        // Five records: the clip reaching its end by itself writes none, and neither does the
        // second stop.
        Assert.Equal(new[] { AudioAction.Play, AudioAction.Play, AudioAction.OneShot, AudioAction.OneShot, AudioAction.Stop },
            AudioLog.snapshot().Select(e => e.action));
        // The one-shot's own volume is multiplied by the source's: 0.5 x 0.5 = 0.25. Index 3 is
        // the second "ding", counting from 0.
        Assert.Equal(0.25f, AudioLog.get(3).volume, 3);
        Assert.True(AudioLog.get(1).loop);

        TestWorld.fresh();
        Assert.Equal(0, AudioLog.count);
        Assert.Equal(0, AudioLog.effectsPlayed);
    }

    [Fact]
    public void the_back_key_goes_down_once_in_the_next_frame()
    {
        TestWorld.fresh();
        BackKey.press();
        Assert.True(BackKey.isPending);
        // Counting over four frames shows that the press is neither lost nor repeated, and that
        // the key is released and no longer pending afterwards.
        int downs = 0;
        for (int i = 0; i < 4; i++)
        {
            TestWorld.frames(1);
            if (Input.getKeyDown(KeyCode.Escape)) downs++;
        }
        Assert.Equal(1, downs);
        Assert.False(Input.getKey(KeyCode.Escape));
        Assert.False(BackKey.isPending);
    }
}
