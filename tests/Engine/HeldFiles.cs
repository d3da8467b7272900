using System.Reflection;
using Xunit;
using Xunit.Sdk;

namespace Tests.EngineLayer;

/// <summary>Files the system will not let go of, whatever the process's rights: an immutable file (no
/// change, no rename, no removal, no link) and an append-only one (bytes may only be added), made with
/// chattr where the file system and the process allow it. Where they do not, the rows that need one are
/// skipped with the reason (<see cref="HeldDataAttribute"/>), never passed unchecked.</summary>
static class HeldFiles
{
    public const string Immutable = "an immutable file", AppendOnly = "an append-only file";

    public static readonly string[] All = { Immutable, AppendOnly };

    /// <summary>Why no held file can be made in the system's temporary folder here, null where one can.</summary>
    public static readonly string? cannotHold = probe();

    /// <summary>Why a test that holds a file is skipped here, null where it runs.</summary>
    public static string? skip => cannotHold is { } why ? "no file can be held here: " + why : null;

    static string? probe()
    {
        if (!OperatingSystem.IsLinux()) return "files are held with chattr, which only Linux has";
        var dir = Directory.CreateTempSubdirectory("held-probe-").FullName;
        var f = Path.Combine(dir, "f");
        File.WriteAllText(f, "held");
        try
        {
            if (run("chattr", "+i", f) is { } refused) return "chattr +i is refused or missing here: " + refused;
            try
            {
                File.Delete(f);
                return "the file system lets an immutable file be removed";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        finally
        {
            run("chattr", "-i", f);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Puts a file of that kind holding <paramref name="content"/> at the path (what stands there
    /// already, a file, is held as it is when no content is given).</summary>
    public static void put(string path, string what, string? content = "held")
    {
        if (content != null) File.WriteAllText(path, content);
        if (run("chattr", what == Immutable ? "+i" : "+a", path) is { } refused) throw new InvalidOperationException("cannot hold " + path + ": " + refused);
    }

    /// <summary>Lets the file at the path go again; nothing there is no error.</summary>
    public static void release(string path)
    {
        if (File.Exists(path)) run("chattr", "-i", "-a", path);
    }

    /// <summary>Lets every file in the folder go (a test's clean-up).</summary>
    public static void releaseAll(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)) release(f);
    }

    /// <summary>Runs the program: null when it ran and said yes, else what it said.</summary>
    internal static string? run(string program, params string[] args)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(info)!;
            var said = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : said.Trim() + " (exit " + p.ExitCode + ")";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}

/// <summary>The rows of a theory from a member, as <see cref="MemberDataAttribute"/> gives them, skipped with
/// the reason where this machine cannot hold a file (<see cref="HeldFiles.cannotHold"/>).</summary>
[DataDiscoverer("Xunit.Sdk.MemberDataDiscoverer", "xunit.core")]
public sealed class HeldDataAttribute : MemberDataAttributeBase
{
    public HeldDataAttribute(string memberName) : base(memberName, Array.Empty<object>())
    {
        Skip = HeldFiles.skip;
    }

    protected override object[] ConvertDataItem(MethodInfo testMethod, object item) =>
        item as object[] ?? throw new ArgumentException("a row of " + MemberName + " is no array of values");
}

/// <summary>A fact that holds a file, skipped with the reason where this machine cannot hold one.</summary>
public sealed class HeldFactAttribute : FactAttribute
{
    public HeldFactAttribute()
    {
        Skip = HeldFiles.skip;
    }
}
