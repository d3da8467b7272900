namespace Device;

/// <summary>What one ad request meets on the stand-in channel's ad network.</summary>
public enum AdOutcome { Succeed, Fail, CloseEarly, Click, Never, Twice, Late, Garbage }

/// <summary>
/// The ad network behind the stand-in channel that the SDK library's ad module talks to: for each ad
/// request (by its slot id) the channel profile's outcome, with the profile's times and native content.
/// The same outcomes and times as the simulated Android side's ads, so one profile describes both.
/// </summary>
public sealed class StandInAdNetwork
{
    public StandInAdNetwork(AdsProfile ads) => this.ads = ads ?? new AdsProfile();

    public AdsProfile ads { get; }

    /// <summary>The outcome of a request of that slot; an unknown outcome text succeeds with a warning, as on the Android side.</summary>
    public AdOutcome outcomeOf(string? advId)
    {
        var text = advId != null && ads.outcomes.TryGetValue(advId, out var o) ? o : ads.defaultOutcome;
        switch (text)
        {
            case "succeed": return AdOutcome.Succeed;
            case "fail": return AdOutcome.Fail;
            case "closeEarly": return AdOutcome.CloseEarly;
            case "click": return AdOutcome.Click;
            case "never": return AdOutcome.Never;
            case "twice": return AdOutcome.Twice;
            case "late": return AdOutcome.Late;
            case "garbage": return AdOutcome.Garbage;
            default:
                Engine.Log.Warning($"[Device] unknown ad outcome \"{Engine.Log.escaped(text)}\" for {Engine.Log.escaped(advId)}; the ad succeeds");
                return AdOutcome.Succeed;
        }
    }

    /// <summary>Game seconds an ad takes to load (the native content's time).</summary>
    public float loadSeconds => Math.Max(0, ads.nativeLoadSeconds);
    public float showSeconds => Math.Max(0, ads.showSeconds);
    public float closedEarlySeconds => Math.Max(0, ads.closedEarlySeconds);
    public float repeatSeconds => Math.Max(0, ads.repeatSeconds);
    public float lateSeconds => Math.Max(0, ads.lateSeconds);
}
