/*
 * Starts the real host with awkward folders, files, clocks and channel answers, and checks its
 * exit code, its error line and what it leaves on disk. Most tests build the bad input in a fresh
 * temporary folder, run the host through HostRunTests.runHost and read stdout and stderr. Input
 * refused before the run gives exit code 2, start-up that stopped gives 1, and a record that could
 * not be saved gives a code of its own. A few tests call the option parser, the bundle reader or
 * the folder preparation directly. Cases that need devices, pipes or permission bits return early
 * where the system has none.
 */
using Xunit;

namespace Tests.Host;

/// <summary>The edges of a run, tried as a new user would: bad folders, profiles and content, a silent channel.</summary>
public class HostEdgeTests
{
    /// <summary>
    /// A new folder for each call, so no run finds a record that another one left.
    /// </summary>
    static string tempDir() => Directory.CreateTempSubdirectory("host-edge-").FullName;
    const string Clock = "2026-01-05T10:00:00";

    /// <summary>
    /// Empty entries are dropped, so Last() gives the last line printed and not the empty text
    /// after the final line break.
    /// </summary>
    static string[] lines(string text) => text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("below-file", "which is a file")]
    [InlineData("long-name", "has a name longer than 255 bytes")]
    [InlineData("cannot-create", "cannot be created")]
    [InlineData("cannot-write", "cannot be written")]   // a folder there that takes no file, not even from the administrator
    public void a_data_folder_that_cannot_be_used_gives_its_line_and_exit_code_2_before_the_run(string kind, string says)
    {
        if (kind == "cannot-write" && !OperatingSystem.IsLinux()) return; // no folder every user is refused files in here
        var dir = tempDir();
        var file = Path.Combine(dir, "record.txt");
        File.WriteAllText(file, "x");
        // The long name has 300 characters against the 255 bytes the message speaks of. The last
        // arm serves "cannot-create": on Linux a folder under /proc, which takes no new ones, and
        // elsewhere a path that leads through a plain file.
        string data = kind switch
        {
            "file" => file,
            "below-file" => Path.Combine(file, "sub", "data"),
            "long-name" => Path.Combine(dir, new string('d', 300)),
            "cannot-write" => "/proc",
            _ => OperatingSystem.IsLinux() ? "/proc/no-such-folder/data" : Path.Combine(file, "data"),
        };
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "1", "--data", data, "--clock", Clock);
        var error = OptionRuleTests.refused(code, stdout, stderr);
        Assert.StartsWith("error: --data ", error);
        // Away from Linux, "cannot-create" uses a path through a file, so the host gives the
        // reason that belongs to that instead.
        Assert.Contains(kind == "cannot-create" && !OperatingSystem.IsLinux() ? "which is a file" : says, error);
    }

    /// <summary>
    /// The accepted numbers come from the bundled content, so a change to the game's lines changes
    /// these rows and the "(1 or 2)" in their messages. The rows lie on both sides of the range,
    /// with 0 and 3 right at its edges.
    /// </summary>
    [Theory]
    [InlineData("99", "--staffed-line needs a line the game has (1 or 2), got '99'")]
    [InlineData("3", "--staffed-line needs a line the game has (1 or 2), got '3'")]
    [InlineData("0", "--staffed-line needs a line the game has (1 or 2), got '0'")]
    [InlineData("-1", "--staffed-line needs a line the game has (1 or 2), got '-1'")]
    [InlineData("1", null)]
    [InlineData("2", null)]
    public void a_staffed_line_is_one_of_the_lines_the_bundled_content_has(string line, string? error)
    {
        var o = Play.Options.parse(new[] { "--staffed-line", line }, out var why);
        Assert.Equal(error, why);
        // The parsed options are read only when no error is expected, since a refused command line
        // gives none to read.
        if (error == null) Assert.Equal(int.Parse(line, System.Globalization.CultureInfo.InvariantCulture), o!.staffedLine);
    }

    [Fact]
    public void a_staffed_line_the_game_lacks_stops_the_host_before_the_run_with_exit_code_2()
    {
        // The folder named here does not exist yet. That it is still missing afterwards shows the
        // refusal came before the data folder was prepared.
        var data = Path.Combine(tempDir(), "data");
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "1", "--data", data, "--clock", Clock, "--staffed-line", "99");
        Assert.Equal("error: --staffed-line needs a line the game has (1 or 2), got '99'", OptionRuleTests.refused(code, stdout, stderr));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void the_lines_are_read_from_the_packed_configuration_and_none_are_told_without_it()
    {
        var dir = tempDir();
        // With no configuration bundle in the folder the answer is null, not an empty list, so a
        // caller can tell "not known" from "no lines".
        Assert.Null(Play.BundledLines.read(dir));
        // a building on no step (a forest) and one on line 0 are on no line
        const string cfg = """
            {"building_db": {"1": {"lineNo": 3, "stepNo": 1}, "2": {"lineNo": 1, "stepNo": 2}, "3": {"lineNo": 4, "stepNo": 0}, "4": {"lineNo": 0, "stepNo": 1}}}
            """;
        File.WriteAllBytes(Path.Combine(dir, "assets_game_cfg_x"), Engine.BundleFile.write("assets_game_cfg",
            new[] { KeyValuePair.Create(Game.CfgLoader.CFG_PATH, System.Text.Encoding.UTF8.GetBytes(cfg)) }));
        // A file that is no bundle lies beside the real one; the reader must pass over it and not
        // fail.
        File.WriteAllText(Path.Combine(dir, "not-a-bundle"), "x");
        var read = Play.BundledLines.read(dir);
        Assert.Equal(new[] { 1, 3 }, read);
        Assert.Equal("1 or 3", Play.BundledLines.inWords(read!));
        Assert.Equal("1, 2 or 3", Play.BundledLines.inWords(new[] { 1, 2, 3 }));
    }

    [Fact]
    public void a_read_only_data_folder_is_refused_unless_the_run_can_write_into_it_after_all()
    {
        if (OperatingSystem.IsWindows()) return; // no permission bits here
        var data = tempDir();
        // Read and execute let the owner list and enter the folder but not make a file in it. The
        // finally block gives the write bit back so that the folder can be cleared away later.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // the system's administrator writes where the bits forbid it: what counts is whether a file can be made
            bool writable;
            // Tries what the host will have to do, because the bits alone do not tell. The result
            // picks which of the two outcomes below is the right one.
            try { File.WriteAllText(Path.Combine(data, "probe"), "x"); File.Delete(Path.Combine(data, "probe")); writable = true; }
            catch (UnauthorizedAccessException) { writable = false; }
            var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "3", "--data", data, "--clock", Clock);
            if (!writable)
            {
                Assert.StartsWith("error: --data '" + data + "' cannot be written (", OptionRuleTests.refused(code, stdout, stderr));
                // A refused run must leave nothing behind, not even a trial file.
                Assert.Empty(Directory.GetFileSystemEntries(data));
                return;
            }
            Assert.True(code == 0, stderr);
            Assert.True(File.Exists(Path.Combine(data, ".rd", "record_prod615")));
            // Where the folder can be written after all, the host's own trial file must be gone by
            // the end of the run.
            Assert.DoesNotContain(".write-probe-", string.Join(" ", Directory.GetFileSystemEntries(data)));
        }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Fact]
    public void a_data_folder_made_for_the_run_is_flushed_into_the_folder_above_it()
    {
        var data = Path.Combine(tempDir(), "new", "data");
        // The counter belongs to the class and keeps what earlier tests in this process added, so
        // only its growth is compared. For the same reason prepare is called directly: a host
        // started as a process would count in its own memory.
        long flushed = Engine.DurableFile.foldersFlushed;
        Assert.Equal(Path.GetFullPath(data), Play.DataFolder.prepare(data, out var error));
        Assert.Null(error);
        // "new" into the temporary folder, "data" into "new"
        Assert.Equal(flushed + 2, Engine.DurableFile.foldersFlushed);
    }

    /// <summary>
    /// The rows go from what the path is, through its size, to what its text says. "null" is sound
    /// JSON, yet it gives no profile object, so it needs a refusal of its own.
    /// </summary>
    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("empty", "is empty")]
    [InlineData("device", "is a device, not a regular file")]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("link-to-device", "leads to a device, not a regular file")]
    [InlineData("link-to-fifo", "leads to a FIFO, not a regular file")]
    [InlineData("huge", "a profile has at most")]
    [InlineData("not-json", "is not a channel profile: line 3: 'n' is an invalid start of a property name.")]
    [InlineData("wrong-shape", "is not a channel profile: line 3 (at $.ads): ")]
    [InlineData("null", "is not a channel profile: line 1: null, not a profile object")]
    public void a_channel_profile_must_be_a_regular_file_of_sane_size_that_reads_as_a_profile(string kind, string says)
    {
        var dir = tempDir();
        string profile = Path.Combine(dir, "profile.json");
        switch (kind)
        {
            case "folder": profile = dir; break;
            case "empty": File.WriteAllText(profile, ""); break;
            case "device" or "fifo" or "link-to-device" or "link-to-fifo":
                if (OperatingSystem.IsWindows()) return; // no devices or pipes to try here
                // The returned path replaces the first one, because the plain device is /dev/zero
                // itself and the error line must name the path that was passed.
                profile = notRegular(kind, profile);
                break;
            // The text is well-formed JSON padded with 1048576 blanks, so its size is the thing to
            // refuse and not its syntax.
            case "huge": File.WriteAllText(profile, "{\"shareCode\": 1, \"pad\": \"" + new string(' ', 1 << 20) + "\"}"); break;
            // The bad word and, in the next case, the wrongly typed value both stand on the third
            // line, which is the line number the messages must give.
            case "not-json": File.WriteAllText(profile, "{\n  \"shareCode\": 1,\n  nope\n}\n"); break;
            case "wrong-shape": File.WriteAllText(profile, "{\n  \"shareCode\": 1,\n  \"ads\": 5\n}\n"); break;
            default: File.WriteAllText(profile, "null"); break;
        }
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "1", "--data", tempDir(), "--channel-profile", profile);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("error: --channel-profile '" + profile + "' ", stderr);
        Assert.Contains(says, stderr);
    }

    [Theory]
    [InlineData("device", "is a device, not a regular file")]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("link-to-device", "leads to a device, not a regular file")]
    [InlineData("link-to-fifo", "leads to a FIFO, not a regular file")]
    [InlineData("empty", "is empty")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("huge", "is 1048577 bytes; a script has at most 1048576")]
    [InlineData("missing", "needs an existing file, got '")]
    public void an_input_script_must_be_a_regular_file_of_sane_size_or_the_host_exits_2_at_once_naming_it(string kind, string says)
    {
        var dir = tempDir();
        string script = Path.Combine(dir, "script.input");
        switch (kind)
        {
            case "folder": script = dir; break;
            case "empty": File.WriteAllText(script, ""); break;
            // The first line is 9 characters long, so the filling brings the file to 1048577
            // bytes, one more than a script may have.
            case "huge": File.WriteAllText(script, "0 wait 1\n" + new string('#', (1 << 20) + 1 - 9)); break;
            case "missing": break;
            default:
                if (OperatingSystem.IsWindows()) return; // no devices or pipes to try here
                script = notRegular(kind, script);
                break;
        }
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "1", "--data", tempDir(), "--input", script);
        var first = OptionRuleTests.refused(code, stdout, stderr);
        // A missing file gets a sentence of another form, with the path at its end, so only the
        // option's name is checked at the start.
        Assert.StartsWith(kind == "missing" ? "error: --input " : "error: --input '" + script + "' ", first);
        Assert.Contains(says, first);
    }

    /// <summary>A file an option may name that is not a regular one: a device, a pipe nobody ever writes to (a
    /// host that opens it waits for ever; the run's time-out then ends the test), or a link to either.</summary>
    static string notRegular(string kind, string path)
    {
        // Makes the pipe with the system's mkfifo command. Both the time limit and the exit code
        // are checked, so a pipe that was not made fails here and not later as a puzzling host
        // message.
        static string fifo(string path)
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            Assert.True(mkfifo.WaitForExit(30_000));
            Assert.Equal(0, mkfifo.ExitCode);
            return path;
        }
        switch (kind)
        {
            case "device": return "/dev/zero";
            case "fifo": return fifo(path);
            case "link-to-device": File.CreateSymbolicLink(path, "/dev/zero"); return path;
            // The pipe lies beside the link under another name, and the link's own path is
            // returned, so the host has to follow it to learn what it leads to.
            default: File.CreateSymbolicLink(path, fifo(path + ".pipe")); return path;
        }
    }

    [Fact]
    public void a_script_of_the_largest_size_taken_still_plays()
    {
        var script = Path.Combine(tempDir(), "big.input");
        // the steps, then comments up to the bound
        var steps = "0 wait 0.5\n+0 state\n";
        // The two steps take 20 characters and the comment fills the rest up to the bound. All of
        // it is ASCII, written without a byte order mark, so characters and bytes are the same
        // count; the next check confirms the size.
        File.WriteAllText(script, steps + new string('#', (int)Play.Options.MaxScriptBytes - steps.Length));
        Assert.Equal(Play.Options.MaxScriptBytes, new FileInfo(script).Length);
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "2", "--data", tempDir(), "--clock", Clock, "--input", script);
        Assert.True(code == 0, stderr);
        Assert.Contains("input: 2 of 2 steps done, 0 could not be done", stdout);
    }

    /// <summary>
    /// The run takes 2 s of play and 1 s in the background. From 23:59:56.9999999 it ends on
    /// 23:59:59.9999999, the last tick a DateTime can hold; from 23:59:57 it would end one tick
    /// beyond that.
    /// </summary>
    [Theory]
    // a run of 2 game seconds, one of them away in the background, on the SDK library (whose statistics read the date too)
    [InlineData("9999-12-31T23:59:56.9999999", 0)] // it ends on the clock's last tick
    [InlineData("9999-12-31T23:59:57", 2)]
    [InlineData("0001-01-02T00:00:00", 0)]
    [InlineData("0001-01-01T23:59:59.9999999", 2)] // on the first day a time never set would read as today
    public void a_clock_the_whole_run_does_not_fit_on_is_refused_before_the_run_with_the_range(string clock, int expected)
    {
        var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "2", "--background", "1.5:1", "--sdk", "library", "--data", tempDir(), "--clock", clock);
        Assert.Equal(expected, code);
        if (expected == 0)
        {
            Assert.Contains(" 0 errors, ", lines(stdout).Last());
            return;
        }
        Assert.Equal("error: --clock needs a time from 0001-01-02T00:00:00 to 9999-12-31T23:59:56.9999999 for this run (it ends 2 s of game time and 1 s in the background later, by 9999-12-31T23:59:59.9999999 at the latest), got '" + clock + "'",
            OptionRuleTests.refused(code, stdout, stderr));
    }

    /// <summary>
    /// Both rows block the .rd save folder inside a data folder that is itself fine, so the host
    /// starts and plays, and the trouble shows only when it saves. A plain file stands in the
    /// folder's place, or the folder is there without its write bit.
    /// </summary>
    [Theory]
    [InlineData("a file")]
    [InlineData("read-only")]
    public void a_run_whose_record_could_not_be_saved_ends_with_a_line_that_says_so_and_an_exit_code_of_its_own(string saveFolder)
    {
        var data = tempDir();
        var rd = Path.Combine(data, ".rd");
        if (saveFolder == "a file") File.WriteAllText(rd, "");
        else
        {
            if (OperatingSystem.IsWindows()) return; // no permission bits here
            Directory.CreateDirectory(rd);
            // Without the write bit the trial write below should be refused, and the empty catch
            // lets the test go on. If the write succeeds, this user cannot be kept out and there
            // is nothing to test.
            File.SetUnixFileMode(rd, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // the system's administrator writes where the bits forbid it
            try { File.WriteAllText(Path.Combine(rd, "probe"), "x"); File.Delete(Path.Combine(rd, "probe")); return; }
            catch (UnauthorizedAccessException) { }
        }
        try
        {
            var (code, stdout, stderr) = HostRunTests.runHost("--seconds", "3", "--data", data, "--clock", Clock);
            Assert.Equal(Play.Host.UnsavedExitCode, code);
            // The closing lines are counted from the end, as the number of log lines before them
            // may vary. The record's line must come straight before the state line.
            var closing = lines(stdout)[^4..];
            Assert.StartsWith("record: could not be saved, its last write failed (", closing[0]);
            Assert.EndsWith("); what changed since the last good write is lost", closing[0]);
            Assert.StartsWith("state: ", closing[1]);
            Assert.Equal("error: the run ended with its record unsaved (exit code 3)", lines(stderr).Last());
        }
        finally { if (Directory.Exists(rd)) File.SetUnixFileMode(rd, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        // a record that saves ends the run with 0 and no such line
        var saved = HostRunTests.runHost("--seconds", "3", "--data", tempDir(), "--clock", Clock);
        Assert.Equal(0, saved.code);
        // The leading line break limits the search to a line that starts with "record: ", so the
        // word inside another log line does not matter.
        Assert.DoesNotContain("\nrecord: ", saved.stdout);
        Assert.Empty(saved.stderr);
    }

    /// <summary>The host with its content in a folder of the test's own, so the content can be spoiled.</summary>
    static string copyOfHost()
    {
        // Copies the top-level files and the two content folders, without their subfolders. The
        // result is run through its own Play.dll, so spoiling its files leaves the content the
        // other tests use as it was.
        var dir = tempDir();
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(f);
            // the host and every assembly it loads; the test assembly and its runner stay behind
            if (name.StartsWith("Play.", StringComparison.Ordinal) || (name.EndsWith(".dll", StringComparison.Ordinal) && !name.StartsWith("Tests.", StringComparison.Ordinal)))
                File.Copy(f, Path.Combine(dir, name));
        }
        foreach (var sub in new[] { "StreamingAssets", Path.Combine("content", "Device") })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, sub)))
                File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
        }
        return dir;
    }

    [Theory]
    [InlineData("manifest", "the asset manifest did not load")]
    [InlineData("configuration", "the configuration did not load")]
    public void start_up_that_stopped_ends_the_host_at_once_with_exit_code_1_and_the_reason(string spoiled, string reason)
    {
        // Either kind of damage is done to the copy before the host starts: the manifest is
        // removed, or the configuration bundle stays in place with one bit turned over.
        var host = copyOfHost();
        var assets = Path.Combine(host, "StreamingAssets");
        if (spoiled == "manifest") File.Delete(Path.Combine(assets, "StreamingAssets"));
        else
        {
            // one changed byte: the bundle no longer matches the hash in its name
            var cfg = Directory.GetFiles(assets, "assets_game_cfg_*").Single();
            var bytes = File.ReadAllBytes(cfg);
            bytes[^2] ^= 1;
            File.WriteAllBytes(cfg, bytes);
        }
        // The copy's Play.dll goes first, ahead of the options, so this run reads the spoiled
        // content.
        var (code, stdout, stderr) = HostRunTests.runHost(Path.Combine(host, "Play.dll"), "--seconds", "60", "--data", tempDir(), "--clock", Clock);
        Assert.Equal(1, code);
        Assert.StartsWith("error: start-up stopped: " + reason, stderr);
        var last = lines(stdout).Last();
        Assert.Contains("; start-up stopped: " + reason, last);
        // The closing line starts "ran N frames", so its second word is the number of frames
        // played.
        int frames = int.Parse(last.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames < 600, last); // at once, not after the 60 s asked for
        // Only the changed bundle is reported as damaged; the deleted manifest leaves no file to
        // compare with a hash.
        if (spoiled == "configuration") Assert.Contains("Damaged bundle assets_game_cfg_", stdout);
    }

    [Fact]
    public void a_channel_that_never_answers_is_named_after_5_s_and_every_30_s_and_the_closing_line_says_the_game_never_started()
    {
        var profile = Path.Combine(tempDir(), "silent.json");
        // the largest delay there is: the answer must stay away, not wrap round to "due now"
        File.WriteAllText(profile, "{\"startDelaySeconds\": 0, \"answerDelayFrames\": 2147483647}");
        var (code, stdout, _) = HostRunTests.runHost("--seconds", "70", "--data", tempDir(), "--clock", Clock, "--channel-profile", profile);
        Assert.Equal(0, code);
        const string what = "the channel information (the answer to /c/setVersion)";
        var waits = lines(stdout).Where(l => l.Contains("start-up has waited", StringComparison.Ordinal)).ToArray();
        // The first notice comes at 5 s and the next ones 30 s apart, at 35 s and 65 s. A fourth
        // would be due at 95 s, after the 70 s run has ended.
        Assert.Equal(3, waits.Length);
        Assert.Contains(" W start-up has waited 5 s for " + what + "; still waiting", waits[0]);
        Assert.Contains("waited 35 s for", waits[1]);
        Assert.Contains("waited 65 s for", waits[2]);
        // The splash scene's first log line must be missing, which bears out the closing line's
        // claim that the game never started.
        Assert.DoesNotContain("--------------SceneSplash.onEnter", stdout);
        Assert.EndsWith("; the game never started: start-up had waited 69 s for " + what, lines(stdout).Last());
    }

    [Fact]
    public void a_log_entry_that_carries_a_peer_s_line_break_prints_it_under_the_entry_never_as_an_entry_of_its_own()
    {
        // a remote-parameter update the game cannot read is logged with its text: here a text that ends
        // one line and forges the next, with a terminal escape
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.root(), "content", "Device", "channel_profile.json")))!;
        // The string holds a real line break and a real escape character. Writing the profile as
        // JSON escapes both, and the host gets them back when it parses the file, so they reach
        // its log as a peer would send them.
        node["kivUpdates"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
        {
            ["afterSeconds"] = 1,
            ["kivInfo"] = "{\"ad_inst_cd\": \n[    1.500] E forged line\u001b[31m",
        });
        var profile = Path.Combine(tempDir(), "forging.json");
        File.WriteAllText(profile, node.ToJsonString());
        var (code, stdout, _) = HostRunTests.runHost("--seconds", "4", "--data", tempDir(), "--clock", Clock, "--channel-profile", profile, "--quiet");
        Assert.Equal(0, code);
        var all = lines(stdout);
        // Finds the first half of the entry, which ends at the break inside the text; what was
        // meant to pass for a new entry must be on the very next line.
        int at = Array.FindIndex(all, l => l.Contains("hot fix kiv [{\"ad_inst_cd\": ", StringComparison.Ordinal));
        Assert.True(at >= 0 && at + 1 < all.Length, stdout);
        Assert.StartsWith("              [    1.500] E forged line\\u001b[31m] error:", all[at + 1]);
        Assert.DoesNotContain(all, l => l.StartsWith("[    1.500] E forged", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', stdout);
        // the entry is still one error
        Assert.Matches(@"\nran \d+ frames [^\n]*: \d+ warnings, 1 errors", stdout);
    }
}
