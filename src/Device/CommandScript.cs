namespace Device;

/// <summary>How the simulated channel answers one command, set by tests.</summary>
public enum AnswerMode
{
    /// <summary>As the profile says.</summary>
    Profile,
    /// <summary>A success answer, whatever the profile says.</summary>
    Succeed,
    /// <summary>A failure answer (code 0); commands whose answer has no code send none.</summary>
    Fail,
    /// <summary>No answer at all.</summary>
    Never,
    /// <summary>The script's text is sent as it is instead of the answer.</summary>
    Malformed,
}

/// <summary>A test's script for one command name.</summary>
public sealed class CommandScript
{
    public AnswerMode mode = AnswerMode.Profile;
    /// <summary>Frames until the answer (at least 1); negative keeps the usual delay.</summary>
    public int delayFrames = -1;
    /// <summary>The text sent in <see cref="AnswerMode.Malformed"/>; null sends a torn envelope.</summary>
    public string? text;
    /// <summary>How many more requests the script applies to; negative means every one.</summary>
    public int times = -1;
}

/// <summary>One request as the channel received it: its command name, its data written back as text,
/// and the request text exactly as it arrived.</summary>
public sealed record DeviceCommand(int frame, double seconds, string cmd, string? data, string text);
