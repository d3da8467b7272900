using Engine;
using Game;
using Gui;

namespace Play.Autoplay;

/// <summary>
/// A dialog the autoplay plays: while it shows, a tap on the first of its buttons that a tap reaches
/// (once per opening, or every time with <see cref="repeat"/>), then its close button or the back key.
/// </summary>
public abstract class DialogGoal<T> : AutoplayGoal where T : PanelBase
{
    T? _seen;
    int _taps;

    /// <summary>Taps that play one opening of the dialog before it is closed.</summary>
    protected virtual int taps => 1;

    /// <summary>Seconds to look at the dialog before the first tap: its rows fill in as it opens.</summary>
    protected virtual double look => 0.6;

    /// <summary>The buttons worth a tap now, in order; the first a tap reaches is tapped.</summary>
    protected abstract IEnumerable<GObject?> buttons(T dialog);

    /// <summary>What the tap did, for the log.</summary>
    protected abstract string said(T dialog, GObject button);

    /// <summary>Closes the dialog once it is played; false leaves it to the game (it closes itself).</summary>
    protected virtual bool closes => true;

    protected virtual GObject? closeButton(T dialog)
    {
        ViewBase.splitSourceName(dialog.getSourceName(), out _, out var item);
        return ScriptedInput.NodePaths.find(item + "/cc_buttonBack") ?? ScriptedInput.NodePaths.find(item + "/cc_buttonClose");
    }

    public override bool wants(AutoplayContext c) => AutoplayWorld.panel<T>() is { } d && AutoplayWorld.shown(d);

    public override void act(AutoplayContext c)
    {
        var dialog = AutoplayWorld.panel<T>()!;
        if (!ReferenceEquals(dialog, _seen)) { _seen = dialog; _taps = 0; since = c.now; }
        if (elapsed(c) < look) return;
        if (_taps < taps)
        {
            foreach (var b in buttons(dialog))
            {
                if (b == null) continue;
                if (!c.controls.tap(b, out var why)) { Log.Debug(AutoplayPlanner.LogPrefix + b.name + ": " + why); continue; }
                _taps++;
                Log.Info(AutoplayPlanner.LogPrefix + said(dialog, b));
                rest(c, 0.8);
                return;
            }
            _taps = taps;
        }
        if (!closes) { rest(c, 1); return; }
        if (!c.controls.tap(closeButton(dialog), out _)) c.controls.back();
        rest(c, 1);
    }
}

/// <summary>The exchange shop: a free box, else a box for diamonds it can pay, else one for an ad; then closed.</summary>
public sealed class ExchangeShopGoal : DialogGoal<PanelExchangeManagerDialog>
{
    public override string name => "take a box in the exchange shop";

    protected override IEnumerable<GObject?> buttons(PanelExchangeManagerDialog d)
    {
        var items = new List<CustomExchangeBoxItem>();
        foreach (var row in new CustomComponent?[] { d.customManagerRow, d.customCoinRow, d.customDiamondRow })
            if (row is IExchangeBoxRow r)
                foreach (var i in r.items) if (i != null) items.Add(i);
        foreach (var i in items) yield return i.buttonGotFree;
        foreach (var i in items) yield return i.buttonGotAd;
        foreach (var i in items)
            if (i.exchangeData != null && (mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND, true) ?? 0) >= i.exchangeData.costCount)
                yield return i.buttonGotDiamond;
    }

    protected override string said(PanelExchangeManagerDialog d, GObject b)
    {
        var item = b.parent as CustomExchangeBoxItem;
        return $"takes {item?.exchangeData?.name ?? "a box"} in the exchange shop ({b.name})";
    }
}

/// <summary>A box's cards: confirmed once its button shows (the dialog closes itself).</summary>
public sealed class BoxGotGoal : DialogGoal<PanelBoxGotDialog>
{
    public override string name => "confirm a box";
    protected override bool closes => false;
    protected override IEnumerable<GObject?> buttons(PanelBoxGotDialog d) { yield return d.buttonEvent; }
    protected override string said(PanelBoxGotDialog d, GObject b) => "confirms the box";
}
