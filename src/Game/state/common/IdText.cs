using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Decimal texts of the ids the managers look up as map keys. The loop's periodic work asks about the
/// same few ids again and again, so each text is made once per run.
/// </summary>
public static class IdText
{
    const int MAX_CACHED = 8192;
    static readonly Dictionary<int, string> _texts = new();

    static IdText()
    {
        Runtime.onReset(_texts.Clear);
    }

    public static string of(int id)
    {
        if (_texts.TryGetValue(id, out var s)) return s;
        s = id.ToString(CultureInfo.InvariantCulture);
        if (_texts.Count < MAX_CACHED) _texts[id] = s;
        return s;
    }
}
