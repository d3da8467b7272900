/*
 * Checks EaseMath.evaluate, which turns a share of the time into a share of the way. The tests
 * cover the ends for the whole enum, known values at single points, the shapes that leave the 0 to
 * 1 range, and the default ease, which is looked up in a shared setting.
 */
using Tweening;
using Xunit;

namespace Tests.TweeningLayer;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a new ease is tested as soon as it is added.
    /// </summary>
    public static IEnumerable<object[]> allEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(allEases))]
    public void every_ease_starts_at_0_and_ends_at_1_exactly(Ease ease)
    {
        Assert.Equal(0f, EaseMath.evaluate(ease, 0f));
        Assert.Equal(1f, EaseMath.evaluate(ease, 1f));
        // outside the range it holds the ends
        Assert.Equal(0f, EaseMath.evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseMath.evaluate(ease, 1.5f));
        // Between the ends a value just has to be finite, since back and elastic eases may leave
        // the range.
        for (float t = 0.05f; t < 1f; t += 0.05f) Assert.True(float.IsFinite(EaseMath.evaluate(ease, t)), $"{ease} at {t}");
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void midpoints(Ease ease, float t, float expected)
    {
        // InOutQuad at 0.25 gives 2 x 0.25 x 0.25 = 0.125; the two bounces mirror each other, 1 -
        // 0.765625 = 0.234375.
        Assert.Equal(expected, EaseMath.evaluate(ease, t), 4);
    }

    [Fact]
    public void back_and_elastic_overshoot_and_the_overshoot_is_adjustable()
    {
        float peak = 0f, low = 0f;
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            peak = MathF.Max(peak, EaseMath.evaluate(Ease.OutBack, t));
            low = MathF.Min(low, EaseMath.evaluate(Ease.InBack, t));
        }
        Assert.InRange(peak, 1.09f, 1.11f); // about 10 % past the end with the usual overshoot
        Assert.InRange(low, -0.11f, -0.09f);

        float softer = 0f;
        // The third argument sets the overshoot; 0.5 must still pass 1, but by less than the usual
        // amount.
        for (float t = 0.01f; t < 1f; t += 0.01f) softer = MathF.Max(softer, EaseMath.evaluate(Ease.OutBack, t, 0.5f));
        Assert.True(softer < peak && softer > 1f);

        float elastic = 0f;
        for (float t = 0.01f; t < 1f; t += 0.01f) elastic = MathF.Max(elastic, EaseMath.evaluate(Ease.OutElastic, t));
        Assert.True(elastic > 1.2f);
    }

    [Fact]
    public void default_ease_is_out_quad_and_follows_the_setting()
    {
        Assert.Equal(Ease.OutQuad, TweenSettings.defaultEase);
        Assert.Equal(0.75f, EaseMath.evaluate(Ease.Default, 0.5f), 5);
        // The setting is static, so it is put back even if the check fails; otherwise later tests
        // would see Linear.
        TweenSettings.defaultEase = Ease.Linear;
        try { Assert.Equal(0.5f, EaseMath.evaluate(Ease.Default, 0.5f), 5); }
        finally { TweenSettings.defaultEase = Ease.OutQuad; }
    }
}
