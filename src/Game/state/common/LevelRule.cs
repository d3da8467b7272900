namespace Game;

/// <summary>
/// The rule of levelled things. The current row of an owner's property is the first row, in table order,
/// of that owner and property whose level equals the stored level; the next row has the stored level + 1;
/// without a next row the property is at its maximum. Tables are walked, nothing is cached, so a table
/// loaded again is seen at once. The selectors should be static lambdas, so that a lookup allocates
/// nothing.
/// </summary>
public sealed class LevelRule<T> where T : db_d.DbBase
{
    readonly Func<db_d.MapBase<string, T>?> _table;
    readonly Func<T, string?>? _owner;
    readonly Func<T, string?>? _property;
    readonly Func<T, int> _level;

    /// <param name="table">The table; null while no tables are loaded.</param>
    /// <param name="owner">The owner id of a row (building, manager...), or null for tables without owner.</param>
    /// <param name="property">The property id of a row, or null for tables without properties.</param>
    /// <param name="level">The level of a row.</param>
    public LevelRule(Func<db_d.MapBase<string, T>?> table, Func<T, string?>? owner, Func<T, string?>? property, Func<T, int> level)
    {
        _table = table;
        _owner = owner;
        _property = property;
        _level = level;
    }

    bool matches(T row, string? ownerId, string? propertyId) =>
        (_owner == null || string.Equals(_owner(row), ownerId, StringComparison.Ordinal)) &&
        (_property == null || string.Equals(_property(row), propertyId, StringComparison.Ordinal));

    /// <summary>The first row of the owner and property at the level, or null.</summary>
    public T? getRow(string? ownerId, string? propertyId, int level)
    {
        var table = _table();
        if (table == null) return null;
        foreach (var row in table.Values)
        {
            if (_level(row) == level && matches(row, ownerId, propertyId)) return row;
        }
        return null;
    }

    public T? getCurr(string? ownerId, string? propertyId, int storedLevel) => getRow(ownerId, propertyId, storedLevel);

    public T? getNext(string? ownerId, string? propertyId, int storedLevel) =>
        storedLevel == int.MaxValue ? null : getRow(ownerId, propertyId, storedLevel + 1);

    /// <summary>The row with the highest level above 0 (the first one when several share it), or null.</summary>
    public T? getMaxRow(string? ownerId, string? propertyId)
    {
        var table = _table();
        if (table == null) return null;
        T? best = null;
        int bestLevel = 0;
        foreach (var row in table.Values)
        {
            int lv = _level(row);
            if (lv > bestLevel && matches(row, ownerId, propertyId))
            {
                best = row;
                bestLevel = lv;
            }
        }
        return best;
    }

    /// <summary>The highest level among the rows of the owner and property, 0 when none.</summary>
    public int getMaxLevel(string? ownerId, string? propertyId) => maxLevelIn(_table(), ownerId, propertyId) ?? 0;

    /// <summary>The highest level among the rows of the owner and property in that table (one not loaded
    /// yet, say), or null when it has none.</summary>
    public int? maxLevelIn(db_d.MapBase<string, T>? table, string? ownerId, string? propertyId)
    {
        if (table == null) return null;
        int? max = null;
        foreach (var row in table.Values)
        {
            if (!matches(row, ownerId, propertyId)) continue;
            int lv = _level(row);
            if (max == null || lv > max) max = lv;
        }
        return max;
    }
}

/// <summary>Stored levels: owner id -> property id -> level, an absent entry being level 0.</summary>
public static class LevelStore
{
    public static int get(Dictionary<string, Dictionary<string, int>>? levels, string? ownerId, string? propertyId)
    {
        if (levels == null || ownerId == null || propertyId == null) return 0;
        if (!levels.TryGetValue(ownerId, out var props) || props == null) return 0;
        return props.TryGetValue(propertyId, out var lv) ? lv : 0;
    }

    /// <summary>Stores a level, creating the owner's map when needed.</summary>
    public static void set(Dictionary<string, Dictionary<string, int>> levels, string ownerId, string propertyId, int level)
    {
        if (!levels.TryGetValue(ownerId, out var props) || props == null)
            levels[ownerId] = props = new Dictionary<string, int>(StringComparer.Ordinal);
        props[propertyId] = level;
    }
}
