using System.Text.RegularExpressions;
using System.Threading;
using Engine;
using Tests.EngineLayer;
using Xunit;

namespace Tests.Host;

/// <summary>
/// What a run is asked to write is written or refused: what stands at an output's name is looked at before
/// the run (a FIFO, a device, a socket or a link to one, a folder for a file, anything but a folder for a
/// folder: exit 2, naming it) and again at the write (what was put there meanwhile fails that write, is
/// left as it is and never waited on), and a picture that could not be written fails the run (exit 1, 3
/// with the record unsaved), with the closing count.
/// </summary>
public class OutputFileTests
{
    const string Clock = "2026-01-05T10:00:00";

    static string tempDir() => Directory.CreateTempSubdirectory("output-file-").FullName;

    static string[] lines(string text) => text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Each option that names a place to write, the name it is given in the test's folder, and
    /// whether it names a folder.</summary>
    static readonly (string option, string name, bool folder)[] Outputs =
    {
        ("--timeline", "t.csv", false), ("--screenshot", "end.png", false), ("--screenshots", "pics", true), ("--data", "data", true),
    };

    /// <summary>For the kind: each option with it at its name, and the words its refusal names it in.</summary>
    public static TheoryData<string, string, string> AtTheName(string kind)
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (option, _, folder) in Outputs)
        {
            // a folder is what a folder option takes
            if (folder && kind == FileKinds.Folder) continue;
            var what = kind == FileKinds.LinkToFifo ? "leads to a FIFO" : "is " + kind;
            rows.Add(option, kind, what + (folder ? ", not a folder" : kind == FileKinds.Folder ? ", not a file" : ", not a regular file"));
        }
        return rows;
    }

    [Theory]
    [KindData(nameof(AtTheName), FileKinds.Fifo)]
    [KindData(nameof(AtTheName), FileKinds.Device)]
    [KindData(nameof(AtTheName), FileKinds.Socket)]
    [KindData(nameof(AtTheName), FileKinds.LinkToFifo)]
    [KindData(nameof(AtTheName), FileKinds.Folder)]
    public void what_an_output_option_cannot_write_at_its_name_is_refused_before_the_run_naming_what_it_is(string option, string kind, string words)
    {
        var dir = tempDir();
        var at = Path.Combine(dir, Outputs.Single(o => o.option == option).name);
        Assert.True(FileKinds.put(at, kind), kind + " cannot be made at " + at);
        var data = Path.Combine(dir, "d");
        var args = new List<string> { "--autoplay", "--seconds", "5", "--clock", Clock, option, at };
        if (option != "--data") args.AddRange(new[] { "--data", data });
        // a run of its own, so that a host which opened a FIFO would be ended by the run's bound, not hang the tests
        var (code, stdout, stderr) = HostRunTests.runHost(args.ToArray());
        Assert.Equal($"error: {option} '{at}' {words}", OptionRuleTests.refused(code, stdout, stderr));
        Assert.True(FileKinds.stands(at, kind), kind + " no longer stands at " + at);
        // refused before any place was made
        Assert.False(Directory.Exists(data), "the data folder was made for a refused run");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_regular_file_or_a_link_to_one_at_an_output_s_name_is_written_as_before(bool link)
    {
        var dir = tempDir();
        var csv = Path.Combine(dir, "t.csv");
        var png = Path.Combine(dir, "end.png");
        var csvFile = link ? Path.Combine(dir, "kept.csv") : csv;
        var pngFile = link ? Path.Combine(dir, "kept.png") : png;
        File.WriteAllText(csvFile, "old");
        File.WriteAllText(pngFile, "old");
        if (link)
        {
            File.CreateSymbolicLink(csv, csvFile);
            File.CreateSymbolicLink(png, pngFile);
        }
        var stderr = new StringWriter();
        int code = Play.Host.run(new[] { "--autoplay", "--seconds", "2", "--quiet", "--clock", Clock, "--data", Path.Combine(dir, "d"),
            "--timeline", csv, "--screenshot", png }, new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        // the timeline through the link, into the file it leads to
        Assert.StartsWith("time,coins,", File.ReadAllText(csvFile));
        Assert.Equal(link ? DurableFile.Entry.Link : DurableFile.Entry.File, DurableFile.kindOf(csv));
        // the picture in the link's place, the file it led to left as it was
        Assert.Equal(DurableFile.Entry.File, DurableFile.kindOf(png));
        Assert.Equal((576, 1024), PictureOptionsTests.pngSize(png));
        if (link) Assert.Equal("old", File.ReadAllText(pngFile));
    }

    public static TheoryData<string> Kind(string kind) => new() { kind };

    /// <summary>A FIFO, a device or a socket put at the timeline's, the --screenshot picture's and last.png's
    /// names once the run has started (when the file layer hears the record's first write land): each of those
    /// writes fails with its error line, what was put stays, nothing waits on it, and the run exits 1 naming
    /// the two pictures.</summary>
    [Theory]
    [KindData(nameof(Kind), FileKinds.Fifo)]
    [KindData(nameof(Kind), FileKinds.Device)]
    [KindData(nameof(Kind), FileKinds.Socket)]
    public void what_is_put_at_an_output_s_name_during_the_run_fails_that_write_and_is_never_waited_on(string kind)
    {
        var dir = tempDir();
        var shots = Path.Combine(dir, "shots");
        var csv = Path.Combine(dir, "t.csv");
        var png = Path.Combine(dir, "end.png");
        var last = Path.Combine(shots, "last.png");
        var names = new[] { csv, png, last };
        string? putFailed = null;
        int put = 0;
        DurableFile.calls = c =>
        {
            if (c is not { call: DurableFile.Call.Rename, done: true } || c.target?.path.EndsWith(Game.FileRecord.RECORD_DATA_FILE, StringComparison.Ordinal) != true
                || Interlocked.Exchange(ref put, 1) == 1) return;
            foreach (var n in names)
                if (!FileKinds.put(n, kind)) putFailed = kind + " cannot be made at " + n;
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = -1;
        try
        {
            var run = new Thread(() => code = Play.Host.run(new[] { "--autoplay", "--seconds", "5", "--quiet", "--clock", Clock, "--data", Path.Combine(dir, "d"),
                "--timeline", csv, "--screenshot", png, "--screenshots", shots }, stdout, stderr));
            run.Start();
            // the run's end, with a bound far above what the run takes on a busy machine
            if (!run.Join(TimeSpan.FromMinutes(3)))
            {
                // a FIFO opened to be written waits for a reader: one lets the run go before the test fails
                new Thread(() => { try { using var r = File.OpenRead(csv); r.CopyTo(Stream.Null); } catch (IOException) { } }) { IsBackground = true }.Start();
                run.Join(TimeSpan.FromMinutes(1));
                Assert.Fail("the run did not end: it waited on " + kind + " at an output's name\n" + stdout);
            }
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.Null(putFailed);
        Assert.True(put == 1, "the record's write was never heard");
        Assert.True(code == 1, "exit " + code + "\n" + stderr);
        Assert.Contains($"error: the timeline could not be written to {csv}: it is {kind}, not a regular file", stderr.ToString());
        foreach (var p in new[] { png, last })
            Assert.Contains($"E [Screen] cannot write the picture {p}: it is {kind}, not a regular file", stdout.ToString());
        Assert.Matches(@"; 2 of \d+ pictures not written$", lines(stdout.ToString()).Last());
        foreach (var n in names) Assert.True(FileKinds.stands(n, kind), kind + " no longer stands at " + n);
        // the milestone pictures before it were written
        Assert.NotEmpty(Directory.GetFiles(shots, "autoplay-*.png"));
    }

    /// <summary>The runs that take every kind of picture: the autoplay's (--screenshot, --screenshot-at,
    /// --screenshots --every, its milestones, last.png) and a script's (its screenshot step).</summary>
    static string[] picturesRun(string dir, bool script)
    {
        var shots = Path.Combine(dir, "shots");
        var common = new[] { "--quiet", "--clock", Clock, "--data", Path.Combine(dir, "d"), "--screenshots", shots };
        if (!script)
            return common.Concat(new[] { "--autoplay", "--seconds", "6", "--every", "3", "--screenshot-at", "1", "--screenshot", Path.Combine(dir, "end.png") }).ToArray();
        var input = Path.Combine(dir, "shot.input");
        File.WriteAllText(input, "1 screenshot step\n");
        return common.Concat(new[] { "--seconds", "2", "--input", input }).ToArray();
    }

    /// <summary>Each kind of picture a run is asked for, by its file's name, and whether the script's run takes it.</summary>
    static readonly Dictionary<string, (Func<string, bool> named, bool script)> PictureKinds = new()
    {
        ["--screenshot"] = (n => n == "end.png", false),
        ["--screenshot-at"] = (n => n.StartsWith("at", StringComparison.Ordinal), false),
        ["--screenshots --every"] = (n => n.StartsWith("t0", StringComparison.Ordinal), false),
        ["the autoplay's milestones"] = (n => n.StartsWith("autoplay-", StringComparison.Ordinal), false),
        ["last.png"] = (n => n == "last.png", false),
        ["a script's screenshot step"] = (n => n == "step.png", true),
    };

    public static TheoryData<string> PictureKindNames => new(PictureKinds.Keys);

    /// <summary>Runs the pictures' run with the file layer refusing, as a full disk does, the writes of the
    /// pictures <paramref name="refused"/> names (and the record's with <paramref name="recordToo"/>): the exit
    /// code, what the run printed, the pictures refused and those written.</summary>
    static (int code, string stdout, string stderr, List<string> refusedPictures, string[] written) runRefusing(string dir, bool script, Func<string, bool> refused, bool recordToo)
    {
        var refusedPictures = new List<string>();
        DurableFile.calls = c =>
        {
            if (c is not { call: DurableFile.Call.Write, done: false } || c.target?.path is not { } target) return;
            bool record = target.EndsWith(Game.FileRecord.RECORD_DATA_FILE, StringComparison.Ordinal);
            bool picture = target.EndsWith(".png", StringComparison.Ordinal) && refused(Path.GetFileName(target));
            if (picture) lock (refusedPictures) refusedPictures.Add(target);
            if (picture || (record && recordToo)) throw new DurableFile.Refusal(28); // No space left on device
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code;
        try { code = Play.Host.run(picturesRun(dir, script), stdout, stderr); }
        finally { DurableFile.calls = null; }
        var written = Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories).Where(p => !p.Contains(Path.Combine(dir, "d"), StringComparison.Ordinal)).ToArray();
        return (code, stdout.ToString(), stderr.ToString(), refusedPictures, written);
    }

    [Theory]
    [MemberData(nameof(PictureKindNames))]
    public void every_kind_of_picture_not_written_fails_the_run_with_its_error_line_and_the_closing_count(string kind)
    {
        var dir = tempDir();
        var (named, script) = PictureKinds[kind];
        var (code, stdout, stderr, refused, written) = runRefusing(dir, script, named, recordToo: false);
        Assert.True(refused.Count > 0, kind + ": no such picture was asked for");
        Assert.True(code == 1, kind + ": exit " + code + "\n" + stderr);
        foreach (var p in refused)
            Assert.Matches(@"\] E \[Screen\] cannot write the picture " + Regex.Escape(p) + ": .*No space left on device", stdout);
        int asked = refused.Count + written.Length;
        var count = $"{refused.Count} of {asked} pictures not written";
        Assert.EndsWith("; " + count, lines(stdout).Last());
        Assert.Equal("error: " + count + " (exit code 1)", lines(stderr).Last());
        // the other kinds were written
        Assert.DoesNotContain(written, p => named(Path.GetFileName(p)));
        Assert.True(written.Length > 0 || script, kind + ": no other picture was written");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void pictures_not_written_beside_an_unsaved_record_end_the_run_with_3_and_a_run_whose_pictures_were_all_written_with_0(bool script)
    {
        var unsaved = runRefusing(tempDir(), script, static _ => true, recordToo: true);
        Assert.True(unsaved.code == Play.Host.UnsavedExitCode, "exit " + unsaved.code + "\n" + unsaved.stderr);
        Assert.Empty(unsaved.written);
        var said = lines(unsaved.stderr);
        Assert.Equal($"error: {unsaved.refusedPictures.Count} of {unsaved.refusedPictures.Count} pictures not written", said[^2]);
        Assert.Equal("error: the run ended with its record unsaved (exit code 3)", said[^1]);

        var all = runRefusing(tempDir(), script, static _ => false, recordToo: false);
        Assert.True(all.code == 0, "exit " + all.code + "\n" + all.stderr);
        Assert.DoesNotContain("pictures not written", all.stdout);
        Assert.Empty(all.refusedPictures);
        Assert.True(all.written.Length >= (script ? 2 : 6), all.written.Length + " pictures written");
    }

    [MountFact]
    public void a_picture_into_a_full_file_system_is_not_written_and_fails_the_run()
    {
        var dir = tempDir();
        var small = Directory.CreateDirectory(Path.Combine(dir, "small")).FullName;
        Assert.Null(SmallMount.mount(small));
        try
        {
            // filled up: no byte left
            var full = Path.Combine(small, "full");
            try { using var f = File.OpenWrite(full); f.Write(new byte[1 << 17]); f.Flush(true); }
            catch (IOException) { }
            var stderr = new StringWriter();
            var stdout = new StringWriter();
            var png = Path.Combine(small, "end.png");
            int code = Play.Host.run(new[] { "--seconds", "1", "--quiet", "--clock", Clock, "--data", Path.Combine(dir, "d"), "--screenshot", png }, stdout, stderr);
            Assert.True(code == 1, "exit " + code + "\n" + stderr);
            Assert.Contains($"E [Screen] cannot write the picture {png}: ", stdout.ToString());
            Assert.Contains("No space left on device", stdout.ToString());
            Assert.Equal("error: 1 of 1 pictures not written (exit code 1)", lines(stderr.ToString()).Last());
            Assert.Equal(new[] { full }, Directory.GetFileSystemEntries(small));
        }
        finally { SmallMount.unmount(small); }
    }
}

/// <summary>A small file system a test can fill, mounted where the machine lets a test mount one (a tmpfs
/// of 64 KiB).</summary>
static class SmallMount
{
    /// <summary>Why no such file system can be mounted here, null where one can.</summary>
    public static readonly string? cannot = probe();

    static string? probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are Linux's";
        var dir = Directory.CreateTempSubdirectory("mount-probe-").FullName;
        try
        {
            if (mount(dir) is { } why) return why;
            return unmount(dir);
        }
        finally { Directory.Delete(dir); }
    }

    /// <summary>Mounts it at the folder; null when it is mounted, else what the system said.</summary>
    public static string? mount(string at) => HeldFiles.run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at);

    public static string? unmount(string at) => HeldFiles.run("umount", at);
}

/// <summary>A fact that mounts a small file system, skipped with the reason where none can be mounted.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        Skip = SmallMount.cannot is { } why ? "no small file system can be mounted here: " + why : null;
    }
}
