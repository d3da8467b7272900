namespace Engine;

/// <summary>One thing an audio source did: a one-shot effect, a clip started, or the source stopped.</summary>
public enum AudioAction { OneShot, Play, Stop }

/// <summary>A record of the audio log: which source, what it did, with which clip, loop flag and volume.</summary>
public readonly record struct AudioEvent(AudioAction action, string source, string? clip, bool loop, float volume, double time, int frame);

/// <summary>
/// Plays audio clips. Headless, nothing is heard: a source knows what it holds and whether it plays,
/// and every play and stop goes to the <see cref="AudioLog"/>, so tests and the host can tell what
/// would be heard. A clip started with <see cref="play"/> plays until stopped, or to its end when not
/// looping; one-shots overlap freely and do not change the source's own clip.
/// </summary>
public sealed class AudioSource : Component
{
    double _startedAt = -1;
    double _oneShotEnd = -1;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    /// <summary>0 to 1.</summary>
    public float volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }
    float _volume = 1;
    public bool bypassEffects { get; set; }
    public bool mute { get; set; }

    /// <summary>The source's own clip is playing (one-shots not counted).</summary>
    public bool isPlaying
    {
        get
        {
            if (_startedAt < 0 || clip == null) return false;
            if (loop || clip.length <= 0) return true;
            return Time.timeAsDouble < _startedAt + clip.length;
        }
    }

    /// <summary>A one-shot of this source is still sounding.</summary>
    public bool isPlayingOneShot => _oneShotEnd >= 0 && Time.timeAsDouble < _oneShotEnd;

    /// <summary>Starts the source's clip from its beginning.</summary>
    public void play()
    {
        if (clip == null) { _startedAt = -1; return; }
        _startedAt = Time.timeAsDouble;
        AudioLog.add(AudioAction.Play, name, clip.name, loop, _volume);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void stop()
    {
        bool was = _startedAt >= 0 || isPlayingOneShot;
        _startedAt = -1;
        _oneShotEnd = -1;
        if (was) AudioLog.add(AudioAction.Stop, name, clip?.name, loop, _volume);
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times the scale.</summary>
    public void playOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot == null) return;
        double end = Time.timeAsDouble + Math.Max(0, oneShot.length);
        if (end > _oneShotEnd) _oneShotEnd = end;
        AudioLog.add(AudioAction.OneShot, name, oneShot.name, false, _volume * Math.Clamp(volumeScale, 0, 1));
    }

    protected override void onDestroy() => _startedAt = _oneShotEnd = -1;
}

/// <summary>
/// What the audio sources of this engine run did, newest last; a ring of the most recent records,
/// plus counts over the whole run. Recording allocates nothing.
/// </summary>
public static class AudioLog
{
    const int capacity = 512;
    static readonly AudioEvent[] _ring = new AudioEvent[capacity];
    static int _next, _count;

    static AudioLog() => Runtime.onReset(clear);

    /// <summary>One-shot effects played in this run.</summary>
    public static int effectsPlayed { get; private set; }
    /// <summary>Clips started with play in this run (music and other held clips).</summary>
    public static int clipsStarted { get; private set; }

    /// <summary>How many records are kept (at most the ring's size).</summary>
    public static int count => _count;

    /// <summary>The kept record at an index, 0 the oldest kept.</summary>
    public static AudioEvent get(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        int first = (_next - _count + capacity) % capacity;
        return _ring[(first + index) % capacity];
    }

    /// <summary>The kept records, oldest first (a copy).</summary>
    public static AudioEvent[] snapshot()
    {
        var a = new AudioEvent[_count];
        for (int i = 0; i < _count; i++) a[i] = get(i);
        return a;
    }

    internal static void add(AudioAction action, string source, string? clip, bool loop, float volume)
    {
        if (action == AudioAction.OneShot) effectsPlayed++;
        else if (action == AudioAction.Play) clipsStarted++;
        var frame = Runtime.hasClock ? Runtime.clock.frameCount : 0;
        _ring[_next] = new AudioEvent(action, source, clip, loop, volume, Time.timeAsDouble, frame);
        _next = (_next + 1) % capacity;
        if (_count < capacity) _count++;
    }

    public static void clear()
    {
        _next = _count = 0;
        effectsPlayed = clipsStarted = 0;
        Array.Clear(_ring);
    }
}
