using Engine;
using Game;
using Gui;
using Tests.State;

namespace Tests.Views;

/// <summary>
/// A fresh engine with the shipped tables (or given ones), the item, game, building, tutorial and
/// research managers, the director's layers with the widget classes registered, and the game's own
/// UI packages added in memory.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public readonly StateRig state = new();
    public readonly LogRecorder log = new();

    public HudRig(string? cfg = null, params string[] packages)
    {
        state.begin(cfg ?? StateRig.shippedCfg(), packages: packages.Length > 0 ? packages : new[] { "load", "base", "main", "itemGot", "building", "managericon" });
        state.managers(also: new[] { typeof(mgrGuide), typeof(mgrResearch) });
        TestWorld.frames(1);
    }

    public List<string> tips => state.tips;

    public static void coins(long n) => mItem.Inst!.setItem(ITEM_ID.COIN, n);

    public static T open<T>(object? context) where T : PanelBase, new()
    {
        var p = Director.openPanel<T>(context, null);
        TestWorld.frames(2);
        return p;
    }

    public void Dispose()
    {
        log.Dispose();
        state.Dispose();
        TestWorld.fresh();
    }
}
