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

    /// <summary>"a, b, c", or "a, b, c, d, e and 7 more".</summary>
    public override string ToString()
    {
        var s = string.Join(_separator, _first);
        if (count > SHOWN) s += " and " + (count - SHOWN).ToString(CultureInfo.InvariantCulture) + " more";
        return s;
    }
}
