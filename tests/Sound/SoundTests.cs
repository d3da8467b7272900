/*
 * Plays effects and music through the static mgrSound on packed content and judges the outcome by
 * its state, the recorded audio events and the log. The fixture builds the world, the saved
 * record, the sound rows and the manager in that order, and its disposal resets the world. Loading
 * takes frames, so tests poll until a clip plays, or load it first when the result must be there
 * inside the call. The two switches act on playback at once and are stored in the record as texts.
 */
using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.Sound;

/// <summary>The sound manager on the packed content, with a saved record and the shipped sound rows.</summary>
public sealed class SoundFixture : IDisposable
{
    readonly Platform.PlatformRig _rig = new();

    public SoundFixture()
    {
        AssetWorld.boot();
        // Points the game at the rig's own folder before the record starts, so saved switches do
        // not come from another test.
        Application.persistentDataPath = _rig.dataPath;
        FileRecord.init(null);
        // playSoundById and playMusicById find their file names through these rows, so they must
        // be in before a test asks for an id.
        using (new LogRecorder()) Assert.True(CfgLoader.loadFromText(State.StateRig.shippedCfg()));
        SoundKit.start();
    }

    /// <summary>
    /// Picks the music by leaving out the rest: one-shots and the source "audio". A fixed name
    /// would not do, because the music object is renamed to the track it plays.
    /// </summary>
    public static AudioEvent[] music() =>
        AudioLog.snapshot().Where(e => e.action != AudioAction.OneShot && e.source != "audio").ToArray();

    public void Dispose()
    {
        TestWorld.fresh();
        _rig.Dispose();
    }
}

public class SoundTests
{
    [Fact]
    public void the_switches_read_on_without_a_saved_value_and_are_saved_as_texts()
    {
        using var f = new SoundFixture();
        // No saved value counts as on, so a new player hears sound although nothing has been
        // written yet.
        Assert.Null(FileRecord.getData(mgrSound.RECORD_KEY_SOUND));
        Assert.True(mgrSound.soundEnabled);
        Assert.True(mgrSound.musicEnabled);

        mgrSound.soundEnabled = false;
        mgrSound.musicEnabled = false;
        // The setters write through at once: off is the text "0", on is "1".
        Assert.Equal("0", FileRecord.getData(mgrSound.RECORD_KEY_SOUND));
        Assert.Equal("0", FileRecord.getData(mgrSound.RECORD_KEY_MUSIC));
        Assert.False(mgrSound.soundEnabled);
        mgrSound.soundEnabled = true;
        Assert.Equal("1", FileRecord.getData(mgrSound.RECORD_KEY_SOUND));
        Assert.Equal(1, mgrSound.soundVolume);
    }

    [Fact]
    public void switching_sound_off_stops_a_playing_effect_and_later_effects_are_not_even_loaded()
    {
        using var f = new SoundFixture();
        mgrSound.playSoundById("10227");
        // The clip is loaded first and played afterwards, so the effect shows up some frames after
        // the call.
        AssetWorld.until(() => SoundKit.effects().Length == 1);
        Assert.Equal("item_got", SoundKit.effects()[0]);
        Assert.True(mgrSound.soundAudioSource!.isPlayingOneShot);

        mgrSound.soundEnabled = false;
        Assert.False(mgrSound.soundAudioSource.isPlayingOneShot);
        Assert.Equal(0, mgrSound.soundVolume);
        mgrSound.playSoundById("10230");
        TestWorld.frames(5);
        // A missing key means the file was not even asked for: the switch is checked before
        // loading, not just before playing.
        Assert.False(mgrSound.clipCache.ContainsKey("level_up.mp3"));
        Assert.Single(SoundKit.effects());

        // an id without a row and a file that is not there play nothing; the failed file is not asked for again
        mgrSound.soundEnabled = true;
        mgrSound.playSoundById("no-such-row");
        mgrSound.playSound("missing.mp3");
        TestWorld.frames(5);
        // The cache tells two cases apart: no key means not tried, a key with null means tried and
        // failed. Testing for the value alone would start the failed load again on each call.
        Assert.True(mgrSound.clipCache.ContainsKey("missing.mp3"));
        Assert.Null(mgrSound.clipCache["missing.mp3"]);
        Assert.Single(SoundKit.effects());
    }

    [Fact]
    public void music_asked_for_while_off_plays_in_a_loop_once_switched_on_and_restarts_after_a_pause_without_a_new_load()
    {
        using var f = new SoundFixture();
        mgrSound.musicEnabled = false;
        mgrSound.playMusicById("2", true);
        TestWorld.frames(5);
        // While off, the request is remembered but nothing starts: the source's object still bears
        // the NO_MUSIC name. Switching on below picks up the remembered track.
        Assert.Equal("bgm_town.mp3", mgrSound.lastMusicName);
        Assert.Empty(SoundFixture.music());
        Assert.Equal(mgrSound.NO_MUSIC, mgrSound.musicAudioSource!.gameObject.name);

        mgrSound.musicEnabled = true;
        AssetWorld.until(() => mgrSound.musicAudioSource.isPlaying);
        var clip = mgrSound.musicAudioSource.clip;
        Assert.True(mgrSound.musicAudioSource.loop);
        Assert.Equal("bgm_town.mp3", mgrSound.musicAudioSource.gameObject.name);

        mgrSound.pauseMusic();
        Assert.False(mgrSound.musicAudioSource.isPlaying);
        mgrSound.resumeMusic();
        Assert.True(mgrSound.musicAudioSource.isPlaying);     // at once: no load
        Assert.Same(clip, mgrSound.musicAudioSource.clip);
        // The pause is recorded as Stop and the resume as a second Play, on the same clip object.
        Assert.Equal(new[] { AudioAction.Play, AudioAction.Stop, AudioAction.Play }, SoundFixture.music().Select(e => e.action));
    }

    [Fact]
    public void the_music_switch_logs_what_stops_or_plays_with_the_saved_text_and_music_asked_for_while_off_says_it_does_not_play()
    {
        using var f = new SoundFixture();
        using var log = new LogRecorder();
        mgrSound.musicEnabled = false;       // nothing asked for yet: nothing to stop
        Assert.DoesNotContain(log.messages, m => m.StartsWith("music ", StringComparison.Ordinal));
        mgrSound.playMusicById("1", true);
        Assert.True(log.contains("music bgm_stage.mp3 does not play: the player switched the music off"));
        mgrSound.musicEnabled = true;
        Assert.True(log.contains("music bgm_stage.mp3 plays again: the player switched the music on (saved \"music\": \"1\")"));
        // Waits for real playback, as the next switch is to stop music that is running, not a
        // request still loading.
        AssetWorld.until(() => mgrSound.musicAudioSource!.isPlaying);
        mgrSound.musicEnabled = false;
        Assert.True(log.contains("music bgm_stage.mp3 stops: the player switched the music off (saved \"music\": \"0\")"));
        Assert.False(mgrSound.musicAudioSource!.isPlaying);
    }

    [Fact]
    public void of_two_quick_music_requests_the_latest_plays_even_when_the_earlier_load_finishes_last()
    {
        using var f = new SoundFixture();
        // With the stage clip loaded beforehand, the second request plays inside its call while
        // the first is still waiting for its file.
        SoundKit.start("bgm_stage.mp3");              // the stage music is at hand, the town music still has to load
        mgrSound.playMusic("bgm_town.mp3", true);
        mgrSound.playMusic("bgm_stage.mp3", true);
        Assert.Equal("bgm_stage.mp3", mgrSound.musicAudioSource!.gameObject.name);
        // The overtaken town clip has to finish loading, and the frames after that give its late
        // callback the chance to take over wrongly.
        Assert.True(AssetWorld.until(() => ResLoader.isCached<AudioClip>("Assets/Game/sound/bgm_town.mp3")) >= 0);
        TestWorld.frames(2);
        Assert.Equal("bgm_stage.mp3", mgrSound.musicAudioSource.gameObject.name);
        Assert.Equal("bgm_stage", mgrSound.musicAudioSource.clip!.name);
        // A single music event shows that the town track did not start even for a moment.
        Assert.Single(SoundFixture.music());
    }

    [Fact]
    public void a_music_file_that_does_not_load_is_logged_and_a_throttled_sound_plays_once_within_its_time()
    {
        using var f = new SoundFixture();
        using var log = new LogRecorder();
        mgrSound.playMusic("nothing.mp3", true);
        AssetWorld.until(() => log.contains("load sound error:nothing.mp3"));
        Assert.False(mgrSound.musicAudioSource!.isPlaying);

        // The clip is loaded first so that effects can be counted right after each call, with no
        // polling.
        SoundKit.start("click.mp3");
        // Plays at 0, is held back at 0.1 and plays again at 0.25. The refused call must not
        // restart the 0.2 seconds: counted from 0.1, only 0.15 would have passed and the third
        // call would stay silent.
        mgrSound.playSoundIfTimeout("click.mp3", 0.2f);
        TestWorld.seconds(0.1);
        mgrSound.playSoundIfTimeout("click.mp3", 0.2f);
        Assert.Single(SoundKit.effects());
        TestWorld.seconds(0.15);
        mgrSound.playSoundIfTimeout("click.mp3", 0.2f);
        Assert.Equal(2, SoundKit.effects().Length);
    }
}
