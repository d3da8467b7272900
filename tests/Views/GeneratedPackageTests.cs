/*
 * Guards the committed dialog packages against hand edits by running their Python generator on a
 * scratch copy and comparing the result byte for byte. The attribute and the test both look
 * python3 up through the same method, so a fact that isn't skipped has an interpreter to start.
 */
using System.Diagnostics;
using Xunit;

namespace Tests.Views;

/// <summary>A fact that runs python3: on a machine without it on the PATH the fact is skipped, and its
/// reason says what is missing and what the fact would check.</summary>
public sealed class NeedsPython3FactAttribute : FactAttribute
{
    public NeedsPython3FactAttribute()
    {
        // Decided when the attribute is constructed, before the test body runs.
        if (GeneratedPackageTests.python3() == null)
            Skip = "python3 is not on the PATH: the dialog packages were not compared with what tools/ui/dialog_packages.py writes (install python3 to run this check)";
    }
}

/// <summary>The dialog packages stay generated: tools/ui/dialog_packages.py, run on a copy of the UI folder,
/// writes exactly the committed files.</summary>
public class GeneratedPackageTests
{
    const string Fgui = "content/Assets/Game/fgui";

    public static string? python3()
    {
        // The first match in PATH order wins. A missing or empty PATH gives no folders, so the
        // result is null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, OperatingSystem.IsWindows() ? "python3.exe" : "python3");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [NeedsPython3Fact]
    public void the_generator_writes_the_committed_dialog_packages()
    {
        var repo = RepoPaths.root();
        var scratch = Directory.CreateTempSubdirectory("dialog-packages-");
        try
        {
            var fgui = Path.Combine(scratch.FullName, Fgui);
            Folders.copy(Path.Combine(repo, Fgui), fgui);
            // The script comes from the repository but runs in the scratch folder, so its relative
            // paths land in the copy.
            var psi = new ProcessStartInfo(python3()!, Path.Combine(repo, "tools", "ui", "dialog_packages.py"))
            {
                WorkingDirectory = scratch.FullName, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            // Read in the background while stdout is drained; reading one pipe after the other
            // could block both processes once the second is full.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"dialog_packages.py ended with {p.ExitCode}:\n{output}{err.Result}");

            var committed = Folders.files(Path.Combine(repo, Fgui));
            var written = Folders.files(fgui);
            // Looks both ways: files written that are new or changed, then committed files that
            // are no longer there.
            var differ = written.Where(w => !committed.TryGetValue(w.Key, out var c) || !c.AsSpan().SequenceEqual(w.Value)).Select(w => w.Key)
                .Concat(committed.Keys.Where(k => !written.ContainsKey(k))).Order(StringComparer.Ordinal).ToList();
            Assert.True(differ.Count == 0, "tools/ui/dialog_packages.py writes other packages than the committed ones (run it from the repository's root and commit what it writes, or edit the script, not the packages): "
                + string.Join(", ", differ));
        }
        finally { scratch.Delete(true); }
    }
}
