using System.Globalization;

namespace Game;

/// <summary>
/// The names a load warns about, kept short: every one of the first few, then only how many more. A
/// saved record may hold any number of odd entries, and one warning should stay one line.
/// </summary>
public sealed class FirstFew
{
    public const int SHOWN = 5;

    readonly List<string> _first = new(SHOWN);
    readonly string _separator;

    public FirstFew(string separator = ", ") => _separator = separator;

    public int count { get; private set; }

    public void add(string name)
    {
        if (count < SHOWN) _first.Add(name);
        count++;
    }

    /// <summary>Every name shown already: a name added now is only counted.</summary>
    public bool full => count >= SHOWN;

    /// <summary>Counts one more name without keeping it.</summary>
    public void countOne() => count++;

    /// <summary>Adds what another list holds: its names shown, and the count of the others.</summary>
    public void add(FirstFew more)
    {
        foreach (var name in more._first) add(name);
        count += more.count - more._first.Count;
    }

    /// <summary>"a, b, c", or "a, b, c, d, e and 7 more".</summary>
    public override string ToString()
    {
        var s = string.Join(_separator, _first);
        if (count > SHOWN) s += " and " + (count - SHOWN).ToString(CultureInfo.InvariantCulture) + " more";
        return s;
    }
}
