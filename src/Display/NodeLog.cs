using System.Runtime.CompilerServices;
using Engine;

namespace Display;

/// <summary>One log line per node (UI object or scene object) that a picture cannot draw as it is.</summary>
internal static class NodeLog
{
    static readonly ConditionalWeakTable<object, object> _told = new();

    public static void once(object node, string what, string reason, LogLevel level = LogLevel.Warning)
    {
        if (_told.TryGetValue(node, out _)) return;
        _told.AddOrUpdate(node, reason);
        Log.write(level, $"[Screen] {what} not drawn as it is: {reason}");
    }
}
