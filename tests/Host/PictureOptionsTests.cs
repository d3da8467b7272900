/*
 * Checks when the host takes pictures and screen snapshots, what it names the files and where it
 * puts them. Most tests make a fresh temporary folder, start the host through HostRunTests with a
 * fixed clock and a data folder inside it, then judge the run by its exit code, its printed text
 * and the files left behind. One test asks Play.PictureNames for names directly, with no run. File
 * lists are sorted ordinally before they are compared, since the order a folder is listed in is
 * not guaranteed. The expected frame counts follow from 60 frames to a game second.
 */
using System.Buffers.Binary;
using Xunit;

namespace Tests.Host;

public class PictureOptionsTests
{
    static string tempDir() => Directory.CreateTempSubdirectory("host-pic-").FullName;

    /// <summary>
    /// Takes the size from the PNG's header without decoding the image: after the 8-byte signature
    /// come the first chunk's 4-byte length and 4-byte type, so the width starts at byte 16 and the
    /// height at byte 20, both big-endian. OutputFileTests uses it too.
    /// </summary>
    internal static (int w, int h) pngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        // The length is checked first so that a short or empty file fails with its path instead of
        // an index error; the reads below need bytes 16 to 23.
        Assert.True(b.Length > 24 && b[0] == 0x89 && b[1] == (byte)'P', $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    [Fact]
    public void a_run_writes_the_last_frame_pictures_by_game_time_and_the_snapshot()
    {
        var dir = tempDir();
        var shots = Path.Combine(dir, "shots");
        // Kept outside the shots folder, so the list below holds just what --screenshots and
        // --every wrote there.
        var last = Path.Combine(dir, "out.png");
        var (code, stdout, _) = HostRunTests.runHost("--seconds", "3", "--data", Path.Combine(dir, "data"), "--clock", "2026-01-05T10:00:00",
            "--screenshot", last, "--screenshots", shots, "--every", "1", "--snapshot");
        Assert.Equal(0, code);
        Assert.Equal((576, 1024), pngSize(last));
        // With --every 1 the first timed picture comes at 1 s, not at 0, and the one at 3 s is
        // written as well as last.png although both fall at the run's end.
        Assert.Equal(new[] { "last.png", "t0001.000.png", "t0002.000.png", "t0003.000.png" }, Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.Contains("[Screen] picture " + last + " (576 x 1024)", stdout);
        // the loading screen is what the player sees three seconds in
        Assert.Contains("panels:\n", stdout);
        Assert.Contains("  Layer1: ui://load/PanelLoading\n", stdout);
        Assert.Contains("/cc_imageBg  GImage  [0,0 576x1024]", stdout);
        Assert.True(stdout.IndexOf("nodes:", StringComparison.Ordinal) < stdout.IndexOf("ran 180 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void a_run_of_three_hours_names_its_timed_pictures_in_five_digits_so_they_list_in_time_order()
    {
        // on the loading screen, which waits for a tap: three game hours take seconds
        var dir = tempDir();
        var shots = Path.Combine(dir, "shots");
        var (code, _, stderr) = HostRunTests.runHost("--seconds", "10800", "--data", Path.Combine(dir, "data"), "--clock", "2026-01-05T10:00:00",
            "--screenshots", shots, "--every", "3600", "--screenshot-at", "5", "--quiet");
        Assert.True(code == 0, stderr);
        // A run of 10800 s needs five digits before the point, and the --screenshot-at picture is
        // padded to the same width though its own time is just 5 s.
        Assert.Equal(new[] { "at00005.000.png", "last.png", "t03600.000.png", "t07200.000.png", "t10800.000.png" },
            Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }

    [Theory]
    // the run's length, then its pictures' times in time order, and the first time's names
    [InlineData(1200, new[] { 0.5, 5, 12.5, 1199.5 }, "t0000.500.png", "at0000.500.png")]
    [InlineData(9999.9, new[] { 5, 9999.9 }, "t0005.000.png", "at0005.000.png")]
    [InlineData(9999.9999, new[] { 5, 9999.9999 }, "t00005.000.png", "at00005.000.png")] // its last frame is at 10000.000
    [InlineData(10800, new[] { 5, 1800, 9999.5, 10800 }, "t00005.000.png", "at00005.000.png")]
    [InlineData(1e7, new[] { 5, 10800, 1e7 }, "t00000005.000.png", "at00000005.000.png")]
    public void pictures_named_by_game_time_sort_by_name_in_time_order_however_long_the_run(double run, double[] times, string timed, string at)
    {
        // The names get the run's length rounded to whole frames, because that is the time its
        // last frame bears. 9999.9999 s is 599999.994 frames, rounded to 600000, which is 10000 s
        // and needs five digits; 9999.9 s is exactly 599994 frames and stays at four.
        var names = new Play.PictureNames(Math.Round(run * Play.Host.FramesPerSecond) / Play.Host.FramesPerSecond);
        Assert.Equal((timed, at), (names.timed(times[0]), names.at(times[0])));
        // Negative zero equals zero but .NET formats it with a minus sign, which would give the
        // same moment a second name.
        Assert.Equal(names.at(0), names.at(-0.0));      // "--screenshot-at -0"
        foreach (var name in new Func<double, string>[] { names.timed, names.at })
        {
            var inOrder = times.Select(name).ToList();
            // The times are listed in ascending order, so sorting the names must change nothing.
            // Without padding, 10800.000 would sort before 9999.500, as '1' comes before '9'.
            Assert.Equal(inOrder, inOrder.Order(StringComparer.Ordinal));
            Assert.Single(inOrder.Select(n => n.Length).Distinct());
        }
    }

    [Fact]
    public void pictures_and_snapshots_come_at_the_game_times_asked_for_and_the_last_frame_always()
    {
        var dir = tempDir();
        var shots = Path.Combine(dir, "shots");
        // Both pairs of times are given latest first, so the run has to order them itself. There
        // is no --every, hence no picture whose name starts with t, yet last.png is still
        // expected.
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "3", "--data", Path.Combine(dir, "data"), "--clock", "2026-01-05T10:00:00",
            "--screenshots", shots, "--screenshot-at", "2.5", "--screenshot-at", "1", "--snapshot-at", "2", "--snapshot-at", "0.5");
        Assert.True(code == 0, stderr);
        Assert.Equal(new[] { "at0001.000.png", "at0002.500.png", "last.png" }, Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal((576, 1024), pngSize(Path.Combine(shots, "last.png")));
        // each snapshot is printed as its time comes, in time order
        int first = stdout.IndexOf("screen 576 x 1024 at 0.500 s (frame 30)", StringComparison.Ordinal);
        int second = stdout.IndexOf("screen 576 x 1024 at 2.000 s (frame 120)", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first, stdout);
        Assert.True(second < stdout.IndexOf("ran 180 frames", StringComparison.Ordinal));
        // Counts the lines that begin with "hero: ", one for each of the two snapshots.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(stdout, "^hero: ", System.Text.RegularExpressions.RegexOptions.Multiline).Count);
        // without a picture folder it goes beside the --screenshot picture
        var (code2, _, _) = HostRunTests.runHost("--seconds", "1", "--data", Path.Combine(dir, "data"), "--clock", "2026-01-05T10:00:00",
            "--screenshot", Path.Combine(dir, "end.png"), "--screenshot-at", "0.5");
        Assert.Equal(0, code2);
        // The time 0.5 s is padded to four digits, and the picture lands in the folder of end.png.
        Assert.True(File.Exists(Path.Combine(dir, "at0000.500.png")));
    }

    [Fact]
    public void a_script_step_writes_a_named_picture_into_the_picture_folder()
    {
        var dir = tempDir();
        var shots = Path.Combine(dir, "shots");
        var script = Path.Combine(dir, "shot.input");
        File.WriteAllText(script, "1 screenshot loading\n");
        // The step's time is 1 s and its last word becomes the file's name. An --every of 5 s is
        // longer than the 2 s run, so no timed picture falls due.
        var (code, stdout, _) = HostRunTests.runHost("--seconds", "2", "--data", Path.Combine(dir, "data"), "--clock", "2026-01-05T10:00:00",
            "--input", script, "--screenshots", shots, "--every", "5");
        Assert.Equal(0, code);
        Assert.Equal((576, 1024), pngSize(Path.Combine(shots, "loading.png")));
        Assert.Contains("input: 1 of 1 steps done, 0 could not be done", stdout);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_script_s_pictures_go_into_the_screenshots_folder_given_alone_else_into_the_data_folder_never_the_current_one(bool folder)
    {
        var dir = tempDir();
        // An empty folder to start the host in; the script, data and pictures all lie outside it,
        // so anything found there at the end was written to the current folder by mistake.
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(dir, "shots");
        var script = Path.Combine(dir, "shot.input");
        File.WriteAllText(script, "1 screenshot loading\n");
        var args = new List<string> { "--seconds", "2", "--data", data, "--clock", "2026-01-05T10:00:00", "--input", script };
        // With --screenshots alone the folder gets last.png beside the script's picture; with
        // --screenshot-at alone both pictures go to the data folder and no last.png is expected.
        args.AddRange(folder ? new[] { "--screenshots", shots } : new[] { "--screenshot-at", "1.5" });
        var (code, stdout, stderr) = HostRunTests.runHostIn(cwd, args.ToArray());
        Assert.True(code == 0, stderr);
        Assert.Contains("input: 1 of 1 steps done, 0 could not be done", stdout);
        if (folder) Assert.Equal(new[] { "last.png", "loading.png" }, Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        else Assert.Equal(new[] { "at0001.500.png", "loading.png" }, Directory.GetFiles(data, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal((576, 1024), pngSize(Path.Combine(folder ? shots : data, "loading.png")));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    // the data folder is made once every option is checked: a picture or a timeline in it is made there too
    [Theory]
    [InlineData("end.png", "timeline.csv")]
    [InlineData("pictures/end.png", "autoplay/timeline.csv")]
    public void a_picture_and_a_timeline_in_a_data_folder_not_made_yet_are_made_with_it(string picture, string timeline)
    {
        // Neither "new" nor "data" exists yet, and the second case adds a missing subfolder for
        // each file, so several levels must be made.
        var data = Path.Combine(tempDir(), "new", "data");
        var (code, stdout, stderr) = HostRunTests.runHost("--data", data, "--clock", "2026-01-05T10:00:00", "--autoplay", "--seconds", "2", "--quiet",
            "--screenshot", Path.Combine(data, picture), "--timeline", Path.Combine(data, timeline));
        Assert.True(code == 0, stderr);
        Assert.Equal((576, 1024), pngSize(Path.Combine(data, picture)));
        Assert.StartsWith("time,coins,", File.ReadAllText(Path.Combine(data, timeline)));
        Assert.Contains("ran 120 frames", stdout);
    }

    /// <summary>
    /// The {dir} and {file} marks are filled in by the test, since attribute arguments must be
    /// constants. --screenshots is refused here with nothing that would take a picture, though a
    /// script beside it is enough in the test above. In the last case --data follows directly, so
    /// an option's name stands where the time should.
    /// </summary>
    [Theory]
    [InlineData("--screenshot", "out.jpg")]
    [InlineData("--screenshot", "{file}/out.png")]
    [InlineData("--screenshot", "{dir}/data/out.png", "--every", "2")]
    [InlineData("--screenshot", "{dir}")]
    [InlineData("--screenshot", "/proc/out.png")]
    [InlineData("--screenshots", "{dir}/shots")]
    [InlineData("--every", "2")]
    [InlineData("--screenshots", "{dir}/shots", "--every", "0")]
    [InlineData("--screenshots", "{file}", "--every", "1")]
    [InlineData("--screenshots", "/proc/shots", "--every", "1")]
    [InlineData("--screenshot-at", "-1")]
    [InlineData("--screenshot-at", "soon")]
    [InlineData("--snapshot-at", "NaN")]
    [InlineData("--snapshot-at")]
    public void bad_picture_paths_stop_before_the_run_with_exit_code_2(params string[] args)
    {
        var dir = tempDir();
        var file = Path.Combine(dir, "a-file");
        // An ordinary file, for the cases that use it where a folder is needed.
        File.WriteAllText(file, "");
        var real = args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal))
            .Concat(new[] { "--data", Path.Combine(dir, "data") }).ToArray();
        var (code, stdout, stderr) = HostRunTests.runHost(real);
        Assert.Equal(2, code);
        Assert.StartsWith("error: --", stderr);
        Assert.DoesNotContain("startGame", stdout);
        // The data folder must not exist: a refused run leaves nothing made, so the options have
        // to be checked before any folder is created.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }
}
