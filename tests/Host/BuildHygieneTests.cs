/*
 * Reads the checkout's project files as XML, without building anything, and fails naming the files
 * that break a build rule. The import of the ban is looked for below `src` only, while package
 * versions are looked for in the whole checkout.
 */
using System.Xml.Linq;
using Xunit;

namespace Tests.Host;

/// <summary>What every project file keeps: the ban on the machine clock and random source, one place for package versions.</summary>
public class BuildHygieneTests
{
    /// <summary>
    /// Copies below `obj` and `bin` are dropped, so only sources count. Props files are taken from
    /// directly inside `build`, which leaves the root's Directory.Packages.props out of the version
    /// check.
    /// </summary>
    static IEnumerable<string> projectFiles(string root) =>
        Directory.GetFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(root, "build"), "*.props"))
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    [Fact]
    public void every_project_in_src_but_the_host_bans_the_machine_clock_and_no_package_reference_names_a_version()
    {
        var root = RepoPaths.root();
        var srcProjects = Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories);
        // An empty search would pass the checks below, so two known projects must be found first.
        Assert.Contains(srcProjects, f => f.EndsWith("Display.csproj", StringComparison.Ordinal));
        Assert.Contains(srcProjects, f => f.EndsWith("Sdk.csproj", StringComparison.Ordinal));
        var unbanned = srcProjects
            .Where(f => Path.GetFileName(f) != "Play.csproj")
            .Where(f => !XDocument.Load(f).Descendants("Import").Any(i => ((string?)i.Attribute("Project"))?.EndsWith("build/banned-api.props", StringComparison.Ordinal) == true))
            .Select(f => Path.GetRelativePath(root, f));
        Assert.Empty(unbanned);

        // A version counts whether written as an attribute or as a child element.
        var versioned = projectFiles(root)
            .SelectMany(f => XDocument.Load(f).Descendants("PackageReference")
                .Where(r => r.Attribute("Version") != null || r.Element("Version") != null)
                .Select(r => Path.GetRelativePath(root, f) + ": " + (string?)r.Attribute("Include")));
        Assert.Empty(versioned);
        var central = XDocument.Load(Path.Combine(root, "Directory.Packages.props"));
        // `Single` also fails when the setting is absent or given twice.
        Assert.Equal("true", central.Descendants("ManagePackageVersionsCentrally").Single().Value);
    }
}
