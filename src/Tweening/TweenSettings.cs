namespace Tweening;

/// <summary>Global tween settings; the capacities size the pools so the steady state allocates nothing.</summary>
public static class TweenSettings
{
    public static int tweenCapacity { get; private set; } = 200;
    public static int sequenceCapacity { get; private set; } = 50;

    public static void setCapacity(int tweens, int sequences)
    {
        tweenCapacity = Math.Max(0, tweens);
        sequenceCapacity = Math.Max(0, sequences);
    }
}
