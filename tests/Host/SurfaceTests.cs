/*
 * Looks by reflection through the exported types of the game's assembly for public methods that do
 * nothing, and requires EmptyBodyAttribute on them. All the offenders are gathered first, so one
 * failure lists them together.
 */
using System.Reflection;
using Xunit;

namespace Tests.Host;

public class SurfaceTests
{
    [Fact]
    public void every_public_method_with_an_empty_body_is_marked_as_empty_on_purpose()
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var unmarked = new List<string>();
        foreach (var t in typeof(Game.Main).Assembly.GetExportedTypes())
        {
            // Reflection refuses to give an interface map for an interface itself, hence the empty
            // set there.
            var interfaceMethods = t.IsInterface ? new HashSet<MethodInfo>() : t.GetInterfaces().SelectMany(i => t.GetInterfaceMap(i).TargetMethods).ToHashSet();
            foreach (var m in t.GetMethods(flags))
            {
                // Overrides, interface members and accessors are passed over: a contract can
                // require them to exist even with nothing to do.
                if (m.IsAbstract || m.IsVirtual || m.IsSpecialName || interfaceMethods.Contains(m)) continue;
                var il = m.GetMethodBody()?.GetILAsByteArray();
                // only "nop" and "ret": nothing happens
                if (il == null || il.Any(b => b is not (0x00 or 0x2A))) continue;
                if (m.GetCustomAttribute<Game.EmptyBodyAttribute>() == null) unmarked.Add(t.Name + "." + m.Name);
            }
        }
        Assert.True(unmarked.Count == 0, "empty without [EmptyBody]: " + string.Join(", ", unmarked));
    }
}
