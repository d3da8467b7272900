using Engine;
using Gui;

namespace Game;

/// <summary>
/// Over a production line's sale-money area while the hero stands in it: the coins waiting on that
/// line's coin pile. Shown only once the stage tutorial is over; transparent during a forced camera
/// flight. The exit of a line's area is ignored once the hero has entered another line's area.
/// </summary>
public sealed class CustomLineSellMoney : CustomComponent
{
    public baseLineSellMoneyTipAreaScript? enteredAreaScript;
    public Timer? syncBuildingAreaTipBarTimer;
    public bool bShow;

    [UINode("cc_labelMoney")] public GTextField? labelMoney;

    Action? _step;
    Action? _shrunk;
    baseLineSellMoneyTipAreaScript? _pileOf;
    baseReceiveMoneyAreaScript? _pile;
    long _shownMoney = -1;

    /// <summary>The main screen's building tip bar beside this tip, found once.</summary>
    GObject? _buildingBar;

    public override string getSourceName() => "ui://main/CustomLineSellMoney";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        QamEventDispatcher.RegisterEvent(baseLineSellMoneyTipAreaScript.MSG_ENTER, this, onEnter);
        QamEventDispatcher.RegisterEvent(baseLineSellMoneyTipAreaScript.MSG_EXIT, this, onExit);
    }

    void onEnter(object? data)
    {
        if (!mgrGame.isAllStageGuideCompleted()) return;
        enteredAreaScript = data as baseLineSellMoneyTipAreaScript;
        if (enteredAreaScript == null) return;
        bShow = true;
        WorldTips.follow(ref syncBuildingAreaTipBarTimer, _step ??= followStep, displayObject);
    }

    void followStep()
    {
        var area = enteredAreaScript;
        if (area == null || !EngineObject.exists(area)) return;
        var pile = pileOf(area);
        if (pile == null) return;
        setMoneyNumber(pile.getTotalMoney());
        // far off the screen (the stage while the town shows) it is nowhere to be seen
        alpha = WorldTips.placeAbove(this, area.transform.position, 60) ? WorldTips.alphaForCamera() : 0;
        WorldTips.keepApart(this, ref _buildingBar);
        if (bShow && scaleX == 0 && scaleY == 0) WorldTips.popIn(this, 0.01f);
    }

    /// <summary>The coin pile among the children of the building that owns the area, found once per area.</summary>
    baseReceiveMoneyAreaScript? pileOf(baseLineSellMoneyTipAreaScript area)
    {
        if (_pileOf != area || !EngineObject.exists(_pile))
        {
            _pileOf = area;
            _pile = area.getCurrBuildingScript()?.gameObject.getComponentInChildren<baseReceiveMoneyAreaScript>();
        }
        return _pile;
    }

    /// <summary>The sum as the game writes numbers, with "_" for the decimal point; rebuilt only when it changes.</summary>
    public void setMoneyNumber(long moneyNum)
    {
        if (moneyNum == _shownMoney) return;
        _shownMoney = moneyNum;
        if (labelMoney != null) labelMoney.text = (Tools.formatNumber(moneyNum) ?? "").Replace(".", "_", StringComparison.Ordinal);
    }

    void onExit(object? data)
    {
        var left = data as baseLineSellMoneyTipAreaScript;
        var stored = enteredAreaScript;
        if (stored != null && buildingIdOf(stored) != buildingIdOf(left)) return;
        bShow = false;
        WorldTips.shrink(this, _shrunk ??= onShrunk);
        enteredAreaScript = null;
    }

    static int buildingIdOf(baseLineSellMoneyTipAreaScript? area) =>
        area == null || !EngineObject.exists(area) ? 0 : area.getCurrBuildingScript()?._buildingId ?? 0;

    void onShrunk()
    {
        if (bShow) return;
        syncBuildingAreaTipBarTimer?.stop();
        WorldTips.hideShrunk(this);
    }
}
