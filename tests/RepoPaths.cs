namespace Tests;

/// <summary>The checkout the tests were built from, for tests that read its sources and project files.</summary>
internal static class RepoPaths
{
    public static string root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Game.sln not found above " + AppContext.BaseDirectory);
    }
}
