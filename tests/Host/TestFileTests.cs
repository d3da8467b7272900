using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Xunit;

namespace Tests.Host;

/// <summary>
/// Each test class lies in a file named after it, so a test named in a failure is found by its class's
/// name. The classes are read from the test assembly and the files their tests were compiled from, from
/// its debug symbols.
/// </summary>
public class TestFileTests
{
    /// <summary>The test classes (top-level types with a test of their own) and the files their tests are in.</summary>
    static List<(string type, string[] files)> testClasses(Assembly assembly)
    {
        var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
        using var stream = File.OpenRead(pdb);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var reader = provider.GetMetadataReader();
        var found = new List<(string, string[])>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.DeclaringType != null || type.IsGenericTypeDefinition) continue;
            var files = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<FactAttribute>() == null) continue;
                var info = reader.GetMethodDebugInformation(MetadataTokens.MethodDefinitionHandle(m.MetadataToken));
                foreach (var point in info.GetSequencePoints())
                    files.Add(reader.GetString(reader.GetDocument(point.Document).Name));
            }
            if (files.Count > 0) found.Add((type.Name, files.ToArray()));
        }
        return found;
    }

    /// <summary>The test classes whose tests lie in a file not named after the class, as "Class in file".</summary>
    internal static List<string> notInTheirOwnFile(IEnumerable<(string type, string[] files)> classes)
    {
        var named = new List<string>();
        foreach (var (type, files) in classes)
            foreach (var file in files)
            {
                // the symbols give the path of the machine that built them
                var name = file.Replace('\\', '/').Split('/')[^1];
                if (Path.GetFileNameWithoutExtension(name) != type) named.Add(type + " in " + name);
            }
        named.Sort(StringComparer.Ordinal);
        return named;
    }

    [Fact]
    public void every_test_class_lies_in_a_file_named_after_it()
    {
        // the rule itself: a class whose tests stand in another class's file is named, one in its own file
        // (beside helpers of other names) is left alone
        Assert.Equal(new[] { "KeptRecordTests in RecordValueTests.cs" }, notInTheirOwnFile(new[]
        {
            ("RecordValueTests", new[] { "/repo/tests/Record/RecordValueTests.cs" }),
            ("KeptRecordTests", new[] { "/repo/tests/Record/RecordValueTests.cs" }),
            ("RecordOwnerTests", new[] { @"C:\repo\tests\Record\RecordOwnerTests.cs" }),
        }));
        var classes = testClasses(typeof(TestFileTests).Assembly);
        Assert.Contains(classes, c => c.type == nameof(TestFileTests));
        var strays = notInTheirOwnFile(classes);
        Assert.True(strays.Count == 0, "test classes in a file not named after them: " + string.Join(", ", strays));
    }
}
