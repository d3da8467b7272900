using System.Globalization;
using Engine;
using ScriptedInput;

namespace Play;

/// <summary>
/// What the run's options asked for and never got its moment (the main screen never came up, the run
/// ended first, a script stuck in a wait): each is one warning and is named in the closing summary, so a
/// run that did not do what it was asked to does not pass for one that did.
/// </summary>
public static class UnmetOptions
{
    /// <summary>Logs each unmet option as a warning; the names for the summary line.</summary>
    internal static List<string> warn(Options o, HostActions actions, DebugMenuRoute? debugMenu, ScriptRunner? runner, int backKeysPressed, Pictures? pictures)
    {
        var unmet = new List<string>();
        void add(string what)
        {
            Log.Warning("[Host] never met: " + what);
            unmet.Add(what.Split(':')[0]);
        }
        if (debugMenu != null && !debugMenu.done) add("--debug-menu " + o.debugMenu + ": " + debugMenu.unmet);
        foreach (var what in actions.unmet()) add(what);
        for (int i = backKeysPressed; i < o.backKeySeconds.Count; i++)
            add(endedFirst("--back-key", o.backKeySeconds[i]));
        if (pictures != null) foreach (var what in pictures.unmet()) add(what);
        // a script cut short by a short run is the run's choice; one stuck in a wait is not
        if (runner?.running is { kind: StepKind.WaitLog or StepKind.WaitEvent } s)
            add(string.Format(CultureInfo.InvariantCulture, "input {0}:{1}: {2}: still waiting when the run ended ({3} of {4} steps done)",
                Path.GetFileName(o.inputScript!), s.line, s.source, runner.stepsDone, runner.stepCount));
        return unmet;
    }

    /// <summary>An option's game second the run did not reach.</summary>
    internal static string endedFirst(string option, double at) => option + " " + at.ToString(CultureInfo.InvariantCulture) + ": the run ended first";
}
