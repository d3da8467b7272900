namespace Tweening;

/// <summary>
/// Global tween settings; the capacities size the pools so the steady state allocates nothing.
/// Every engine run starts from the defaults below.
/// </summary>
public static class TweenSettings
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    public static int tweenCapacity { get; private set; } = DefaultTweenCapacity;
    public static int sequenceCapacity { get; private set; } = DefaultSequenceCapacity;

    /// <summary>
    /// The ease of tweens that set none (<see cref="Ease.Default"/>). OutQuad: it only shapes the
    /// in-between frames, ends are exact whatever the ease.
    /// </summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Sizes the pools and fills them up front; going past a capacity still works (the pool grows, with a warning).</summary>
    public static void setCapacity(int tweens, int sequences)
    {
        tweenCapacity = Math.Max(0, tweens);
        sequenceCapacity = Math.Max(0, sequences);
        TweenRunner.ensureCapacity(tweenCapacity, sequenceCapacity);
    }

    internal static void resetDefaults()
    {
        tweenCapacity = DefaultTweenCapacity;
        sequenceCapacity = DefaultSequenceCapacity;
        defaultEase = Ease.OutQuad;
    }
}
