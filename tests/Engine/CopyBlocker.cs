namespace Tests.EngineLayer;

/// <summary>What may stand in a file's place: a folder (empty, or holding a file), a link that leads
/// nowhere, or a file the system will not let go of, made with the immutable attribute where the file
/// system and the process allow it (elsewhere it stays an ordinary file).</summary>
static class CopyBlocker
{
    public static readonly string[] Kinds = { "a folder", "a folder holding a file", "a link that leads nowhere", "a file that cannot be replaced" };

    /// <summary>Puts it at the path; true when it is a file the system will not let go of.</summary>
    public static bool put(string path, string what)
    {
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                return false;
            case "a folder holding a file":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                return false;
            case "a link that leads nowhere":
                File.CreateSymbolicLink(path, path + ".nowhere");
                return false;
        }
        File.WriteAllText(path, "held");
        return hold(path);
    }

    /// <summary>Gives the file at the path, as it is, the immutable attribute; true when the system now
    /// refuses to let it go.</summary>
    public static bool hold(string path)
    {
        if (!OperatingSystem.IsLinux() || !run("chattr", "+i", path)) return false;
        try
        {
            // the attribute holds only where deleting now fails
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            File.WriteAllBytes(path, bytes);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public static void undo(string path) => run("chattr", "-i", path);

    static bool run(string program, params string[] args)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
