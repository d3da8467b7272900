using Engine;

namespace Tests.EngineLayer;

/// <summary>A file system without hard links, as the file layer's one hook plays it: every link is refused
/// with the error number such a system gives, before the hook given (a <see cref="FileStop"/>'s, say) hears
/// it, and the layer goes on as it does there.</summary>
static class RefusedLinks
{
    /// <summary>The error numbers of Linux a link is refused with where a file system has no hard links.</summary>
    public const int EPERM = 1, EXDEV = 18, EOPNOTSUPP = 95;

    /// <summary>Sets the hook: every link refused with <paramref name="errno"/>, every other call heard by <paramref name="then"/>.</summary>
    public static void refuse(int errno, Action<DurableFile.FileCall>? then = null) => DurableFile.calls = c =>
    {
        if (c.call == DurableFile.Call.Link && !c.done) throw new DurableFile.Refusal(errno);
        then?.Invoke(c);
    };
}
