using Engine;

namespace Game;

/// <summary>
/// The game's short sound effects and its one looping music, by file name or by sound row. Keeps the
/// player's two switches in the saved record ("sound", "music": "1" on, "0" off, absent counts as on)
/// and caches effect clips by file name for the run, a failed load included.
/// </summary>
public sealed class mgrSound : Component
{
    public const string RECORD_KEY_SOUND = "sound";
    public const string RECORD_KEY_MUSIC = "music";
    public const string SOUND_DIR = "Assets/Game/sound/{0}";
    public const string NO_MUSIC = "__none";

    public static AudioSource? soundAudioSource;
    public static AudioSource? musicAudioSource;
    /// <summary>Effect clips loaded so far; a null entry is a file that did not load.</summary>
    public static readonly Dictionary<string, AudioClip?> clipCache = new(StringComparer.Ordinal);
    /// <summary>The last music asked for; switching music on plays it.</summary>
    public static string? lastMusicName;
    /// <summary>Engine second before which a throttled sound does not play again.</summary>
    public static readonly Dictionary<string, double> soundPlayTime = new(StringComparer.Ordinal);

    static mgrSound() => Runtime.onReset(() =>
    {
        soundAudioSource = musicAudioSource = null;
        clipCache.Clear();
        lastMusicName = null;
        soundPlayTime.Clear();
    });

    protected override void awake()
    {
        soundAudioSource = makeSource();
        musicAudioSource = makeSource();
        musicAudioSource.gameObject.name = NO_MUSIC;
    }

    AudioSource makeSource()
    {
        var go = new GameObject("audio", gameObject.transform);
        var src = go.addComponent<AudioSource>();
        src.bypassEffects = true;
        return src;
    }

    // ---- switches ----------------------------------------------------------------------------------------

    static bool switchOn(string key)
    {
        var v = FileRecord.getData(key);
        return string.IsNullOrEmpty(v) || v == "1";
    }

    /// <summary>The switch's record text, or null when it could not be saved.</summary>
    static string? storeSwitch(string key, bool on)
    {
        if (FileRecord.isLoaded)
        {
            var v = on ? "1" : "0";
            FileRecord.setData(key, v);
            return v;
        }
        Log.Warning("mgrSound: the record is not read yet; the switch \"" + key + "\" is not saved");
        return null;
    }

    public static bool musicEnabled
    {
        get => switchOn(RECORD_KEY_MUSIC);
        set
        {
            var saved = storeSwitch(RECORD_KEY_MUSIC, value);
            if (!string.IsNullOrEmpty(lastMusicName))
                Log.Info("music " + lastMusicName + (value ? " plays again: the player switched the music on" : " stops: the player switched the music off")
                         + (saved == null ? "" : " (saved \"" + RECORD_KEY_MUSIC + "\": \"" + saved + "\")"));
            if (value) resumeMusic(); else pauseMusic();
        }
    }

    public static bool soundEnabled
    {
        get => switchOn(RECORD_KEY_SOUND);
        set
        {
            storeSwitch(RECORD_KEY_SOUND, value);
            if (value) resumeSound(); else pauseSound();
        }
    }

    public static float soundVolume
    {
        get => EngineObject.exists(soundAudioSource) ? soundAudioSource!.volume : 1;
        set { if (EngineObject.exists(soundAudioSource)) soundAudioSource!.volume = value; }
    }

    public static void resumeSound() => soundVolume = 1;

    public static void pauseSound()
    {
        soundVolume = 0;
        if (EngineObject.exists(soundAudioSource)) soundAudioSource!.stop();
    }

    /// <summary>Stops the music; its clip stays on the source.</summary>
    public static void pauseMusic()
    {
        if (EngineObject.exists(musicAudioSource)) musicAudioSource!.stop();
    }

    /// <summary>Plays the last music again: from its start when the source still holds it, else by loading it.</summary>
    public static void resumeMusic()
    {
        if (string.IsNullOrEmpty(lastMusicName)) return;
        var src = musicAudioSource;
        if (EngineObject.exists(src) && src!.gameObject.name == lastMusicName && src.clip != null)
        {
            src.play();
            return;
        }
        playMusic(lastMusicName, true);
    }

    // ---- effects -----------------------------------------------------------------------------------------

    public static void playSoundById(string? id)
    {
        var row = db.get_sound_db(id);
        if (row == null) return;
        playSound(row.fileName);
    }

    /// <summary>An effect by file name under the sound folder; loaded once per run.</summary>
    public static void playSound(string? soundName)
    {
        if (string.IsNullOrEmpty(soundName) || !soundEnabled) return;
        if (clipCache.TryGetValue(soundName, out var cached)) playSound(cached);
        else loadAndPlay(soundName);
    }

    // apart from playSound so that a cached effect makes no closure
    static void loadAndPlay(string soundName) =>
        ResLoader.loadRes<AudioClip>(string.Format(SOUND_DIR, soundName), clip =>
        {
            clipCache[soundName] = clip;
            if (clip != null) playSound(clip);
        });

    public static void playSound(AudioClip? clip)
    {
        if (clip == null || !soundEnabled) return;
        var src = soundAudioSource;
        if (!EngineObject.exists(src) || src!.volume <= 0) return;
        src.playOneShot(clip);
    }

    /// <summary>Plays the effect unless it played less than deltaTime seconds ago.</summary>
    public static void playSoundIfTimeout(string? soundName, float deltaTime)
    {
        if (string.IsNullOrEmpty(soundName) || !soundEnabled) return;
        double now = Time.timeAsDouble;
        if (soundPlayTime.TryGetValue(soundName, out var next) && now < next) return;
        soundPlayTime[soundName] = now + deltaTime;
        playSound(soundName);
    }

    // ---- music -------------------------------------------------------------------------------------------

    public static void playMusicById(string? id, bool loop)
    {
        var row = db.get_sound_db(id);
        if (row == null) return;
        Log.Info("---> playMusicById " + id + " (" + row.fileName + ")");
        playMusic(row.fileName, loop);
    }

    /// <summary>
    /// Loads the music and plays it on the music source. Only the latest request plays: a load that
    /// finishes after a newer request was made is dropped, so quick changes never end on an older music.
    /// </summary>
    public static void playMusic(string? soundName, bool loop)
    {
        if (string.IsNullOrEmpty(soundName)) return;
        lastMusicName = soundName;
        if (!musicEnabled)
        {
            Log.Info("music " + soundName + " does not play: the player switched the music off");
            return;
        }
        ResLoader.loadRes<AudioClip>(string.Format(SOUND_DIR, soundName), clip =>
        {
            if (clip == null)
            {
                Log.Warning("load sound error:" + soundName);
                return;
            }
            if (!musicEnabled || lastMusicName != soundName) return;
            var src = musicAudioSource;
            if (!EngineObject.exists(src)) return;
            src!.loop = loop;
            src.clip = clip;
            src.play();
            src.gameObject.name = soundName;
            Log.Info("music " + soundName + " plays" + (loop ? " in a loop" : ""));
        });
    }
}
