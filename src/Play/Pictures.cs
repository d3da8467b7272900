using System.Globalization;
using Display;
using Gui;

namespace Play;

/// <summary>
/// The host's picture options: their paths are checked before the run starts; pictures are taken
/// after the frames that reach the next due time (--screenshots, --every) and at the end (--screenshot,
/// --snapshot). A run without them never touches the screen layer.
/// </summary>
internal sealed class Pictures
{
    readonly Options _o;
    double _nextDue;

    Pictures(Options o)
    {
        _o = o;
        _nextDue = o.every;
    }

    /// <summary>What is wrong with the picture options, or null; makes the --screenshots folder.</summary>
    public static string? check(Options o)
    {
        // the autoplay takes its own pictures at its milestones, so its folder needs no --every
        if (o.screenshotsDir == null ? o.every > 0 : o.every <= 0 && !o.autoplay)
            return "--screenshots DIR and --every S go together";
        if (o.screenshot != null)
        {
            if (!o.screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot needs a file name ending in .png, got '{o.screenshot}'";
            string full;
            try { full = Path.GetFullPath(o.screenshot); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            { return $"--screenshot: '{o.screenshot}' is not a usable path ({e.Message})"; }
            if (Directory.Exists(full)) return $"--screenshot: '{o.screenshot}' is a folder, not a file";
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return $"--screenshot: the folder '{dir}' does not exist";
            var why = unwritable(dir);
            if (why != null) return $"--screenshot: cannot write into the folder '{dir}' ({why})";
        }
        if (o.screenshotsDir != null)
        {
            string full;
            try { full = Path.GetFullPath(o.screenshotsDir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            { return $"--screenshots: '{o.screenshotsDir}' is not a usable path ({e.Message})"; }
            if (File.Exists(full)) return $"--screenshots: '{o.screenshotsDir}' is a file, not a folder";
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            { return $"--screenshots: cannot make the folder '{full}' ({e.Message})"; }
            var why = unwritable(full);
            if (why != null) return $"--screenshots: cannot write into the folder '{full}' ({why})";
        }
        return null;
    }

    /// <summary>Why a folder takes no new file (a probe file is made and removed), or null.</summary>
    static string? unwritable(string dir)
    {
        var probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The pictures of a run, or null when no option asks for one.</summary>
    public static Pictures? create(Options o)
    {
        if (o.screenshot == null && o.screenshotsDir == null && !o.snapshot) return null;
        DeviceScreen.showTriggers = o.triggers;
        // named pictures (a script's "screenshot NAME") go with the others
        DeviceScreen.shotFolder = o.screenshotsDir != null ? Path.GetFullPath(o.screenshotsDir)
            : o.screenshot != null ? Path.GetDirectoryName(Path.GetFullPath(o.screenshot)) : null;
        DeviceScreen.addCounter("coins", () => hudText("cc_customGoldBar", "CC_labelCurrGold"));
        DeviceScreen.addCounter("diamonds", () => hudText("cc_customDiamondBar", "CC_labelCurrGold"));
        return new Pictures(o);
    }

    static string? hudText(string bar, string label) =>
        (GRoot.existing?.findChild(bar) as GComponent)?.findChild(label)?.text;

    /// <summary>After a frame: the --every picture when its time has come.</summary>
    public void afterFrame(double gameSeconds)
    {
        if (_o.screenshotsDir == null || _o.every <= 0 || gameSeconds + 1e-9 < _nextDue) return;
        var name = string.Format(CultureInfo.InvariantCulture, "t{0:0000.000}.png", gameSeconds);
        DeviceScreen.capture(Path.Combine(_o.screenshotsDir, name));
        while (_nextDue <= gameSeconds + 1e-9) _nextDue += _o.every;
    }

    /// <summary>After the last frame: the --screenshot picture and the --snapshot text.</summary>
    public void atEnd(TextWriter stdout)
    {
        if (_o.screenshot != null) DeviceScreen.capture(_o.screenshot);
        if (_o.snapshot) stdout.Write(DeviceScreen.snapshot());
    }
}
