using System.Globalization;

namespace Play.Autoplay;

/// <summary>The host's side of a long autoplay: a progress line on standard error every ten game
/// minutes, and the timeline written as CSV at the end.</summary>
public static class AutoplayProgress
{
    /// <summary>Game seconds between progress lines.</summary>
    public const double Every = 600;

    public static string line(double gameSeconds, double runSeconds, long frames, TimeSpan wall, AutoplayPlanner planner)
    {
        double real = wall.TotalSeconds;
        var l = planner.ledger;
        return string.Format(CultureInfo.InvariantCulture,
            "autoplay: {0:0} of {1:0} game seconds ({2:0}%), {3:0}x real time ({4:0} frames per second); coins {5}, earned {6}, goods sold {7}",
            gameSeconds, runSeconds, runSeconds > 0 ? gameSeconds * 100 / runSeconds : 100, real > 0 ? gameSeconds / real : 0,
            real > 0 ? frames / real : 0, planner.context.world.coins, l.coinsEarned, l.sales);
    }

    /// <summary>Writes the CSV (through a link to a file, into the file it leads to); false (and the reason on
    /// standard error) when the file cannot be written. What stands at the name is looked at again first,
    /// without opening it: a FIFO, a device or a socket put there during the run fails the write. The file is
    /// replaced whole, never opened where it stands, so one put there after the look is not waited on either.</summary>
    public static bool writeCsv(AutoplayPlanner planner, string path, TextWriter stderr)
    {
        try
        {
            if (Engine.DurableFile.notWanted(path) is { } wrong) throw new IOException("it " + wrong);
            var csv = new StringWriter(CultureInfo.InvariantCulture);
            planner.writeCsv(csv);
            var target = Engine.DurableFile.kindOf(path) == Engine.DurableFile.Entry.Link
                ? File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path : path;
            Engine.DurableFile.replace(target, csv.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: the timeline could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
