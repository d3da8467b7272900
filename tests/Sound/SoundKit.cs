using Engine;
using Game;

namespace Tests.Sound;

/// <summary>The sound manager on a boot object that serves the packed content, and what it played.</summary>
internal static class SoundKit
{
    /// <summary>Adds the sound manager to the asset-serving boot object "Main" and loads the given clips first.</summary>
    public static mgrSound start(params string[] preload)
    {
        var boot = GameObject.find("Main") ?? Tests.Assets.AssetWorld.boot();
        var m = boot.getComponent<mgrSound>() ?? boot.addComponent<mgrSound>();
        foreach (var f in preload)
        {
            bool done = false;
            ResLoader.loadRes<AudioClip>(string.Format(mgrSound.SOUND_DIR, f), _ => done = true);
            Tests.Assets.AssetWorld.until(() => done);
        }
        return m;
    }

    /// <summary>Clip names of the one-shot effects played so far, oldest first.</summary>
    public static string[] effects() =>
        AudioLog.snapshot().Where(e => e.action == AudioAction.OneShot).Select(e => e.clip ?? "").ToArray();
}
