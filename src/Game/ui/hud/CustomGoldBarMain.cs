using System.Globalization;
using System.Numerics;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// A currency counter of the title bars: it shows the amount of its item and follows "ITEM_CHANGE" on its
/// own. A gain announced with the fly-in flag sprays three to six icons out of the screen's centre into
/// the bar's icon, pulses icon and number as each lands and counts the number up to the new amount. The
/// coin and diamond bars are twins that differ in their item and in how they write the number.
/// </summary>
public abstract class CurrencyBarMain : CustomComponent
{
    public const string SOUND_FLY_IN = "10224";

    long _amount;
    /// <summary>The running count-up of a fly-in; a later change ends it, so a spend is never overwritten.</summary>
    Sequence _countUp;

    [UINode("CC_nodeIcon")] public GImage? nodeIcon;
    [UINode("CC_labelCurrGold")] public GTextField? labelCurrGold;

    /// <summary>The item shown: "2" coins, "1" diamonds.</summary>
    public abstract string itemId { get; }

    /// <summary>The number as the bar writes it.</summary>
    protected abstract string format(long amount);

    /// <summary>The same text written into a buffer without allocating; false when it does not fit.</summary>
    protected abstract bool tryFormat(long amount, Span<char> into, out int written);

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public long Amount
    {
        get => _amount;
        set
        {
            _amount = value;
            if (labelCurrGold != null) write(labelCurrGold, value);
        }
    }

    // A count-up sets the amount every frame: the label takes the characters, and makes a text only when read.
    void write(GTextField label, long value)
    {
        Span<char> buf = stackalloc char[32];
        if (tryFormat(value, buf, out int n))
        {
            label.setText(buf[..n]);
            return;
        }
        label.text = format(value);
    }

    public override void onCreate()
    {
        QamEventDispatcher.RegisterEvent(BASE_MSG.ITEM_CHANGE, this, onMsgItemChange);
        fillData(-1);
    }

    /// <summary>Shows the amount; a negative argument reads the item's amount.</summary>
    public void fillData(long amount = -1)
    {
        if (amount < 0) amount = mItem.Inst?.getItemAmount(itemId) ?? 0;
        Amount = amount;
    }

    public Vector2 getIconGlobalPos() => nodeIcon == null ? ObjExtentions.GetGlobalPosition(this) : ObjExtentions.GetGlobalPosition(nodeIcon);

    /// <summary>The pooled record is reused after the dispatch: everything is read here.</summary>
    public void onMsgItemChange(object? data)
    {
        if (data is not ItemChangeEvent e || e.itemId != itemId) return;
        if (e.changeCount <= 0 || !e.bFlyEff)
        {
            _countUp.kill();
            fillData(-1);
            return;
        }
        showAddCoinEffect(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f), e.changeCount, e.count, e.param1);
        mgrSound.playSoundById(SOUND_FLY_IN);
    }

    /// <summary>Sprays icons from a screen point into the bar's icon and counts the number up to allCoin.</summary>
    public void showAddCoinEffect(Vector2 from, long addNum, long allCoin, int effectType)
    {
        var layer = Director.getLayer(PANEL_LAYER.UI_TOP);
        var start = layer.globalToLocal(from);
        var target = layer.globalToLocal(getIconGlobalPos());
        var to3 = new Vector3(target, 0);
        int n = (int)Math.Clamp(addNum, 3, 6);
        var url = db.get_item_db(itemId)?.icon ?? "";
        for (int i = 0; i < n; i++)
        {
            var icon = Pool.Inst.getByKey<IconAnim>(mgrAlert.ICON_ANIM_POOL_KEY) ?? new IconAnim();
            icon.setUrl(url);
            icon.setScale(0.8f, 0.8f);
            icon.alpha = 1;
            layer.addChild(icon);
            var flight = _flights.Count > 0 ? _flights.Pop() : new Flight(this);
            flight.icon = icon;
            flight.to = to3;
            if (effectType != 0)
            {
                icon.burstOutAndJumpTo2(0.05f * i, 0.5f, new Vector3(start, 0), to3, 0.7f, flight.landed);
                continue;
            }
            var burst = Tools.getCircleBorderPosPoint(start, Tools.random(80, 100), 360f / n * i + Tools.random(10));
            flight.burst = burst;
            icon.setXY(start.X, start.Y);
            Tween.sequence()
                .append(icon.moveXY(burst, 0.4f))
                .appendCallback(flight.jump);
        }

        _countUp.kill();
        _countUp = Tween.sequence()
            .appendInterval(0.8f)
            .append(Tween.toLong(_getAmount ??= () => _amount, _setAmount ??= v => { if (!isDisposed) Amount = v; }, allCoin, 0.3f));
    }

    Func<long>? _getAmount;
    Action<long>? _setAmount;
    readonly Stack<Flight> _flights = new();

    /// <summary>One icon's way into the bar. A gain sends several: they are pooled with the bar, their calls made once.</summary>
    sealed class Flight
    {
        readonly CurrencyBarMain _bar;
        public IconAnim? icon;
        public Vector2 burst;
        public Vector3 to;
        public readonly Action jump, landed;

        public Flight(CurrencyBarMain bar)
        {
            _bar = bar;
            jump = onBurstOut;
            landed = onLanded;
        }

        void onBurstOut() => icon?.burstOutAndJumpTo2(0, 0.5f, new Vector3(burst, 0), to, 1f, landed);

        void onLanded()
        {
            var i = icon;
            icon = null;
            _bar._flights.Push(this);
            if (i != null) _bar.land(i);
        }
    }

    /// <summary>An icon has arrived: back to the pool, and the bar pulses.</summary>
    void land(IconAnim icon)
    {
        icon.removeFromParent();
        Pool.Inst.putByKey(mgrAlert.ICON_ANIM_POOL_KEY, icon);
        if (isDisposed) return;
        if (nodeIcon != null) (_iconPulse ??= new Pulse(nodeIcon)).play();
        if (labelCurrGold != null) (_labelPulse ??= new Pulse(labelCurrGold)).play();
    }

    Pulse? _iconPulse, _labelPulse;

    /// <summary>A node's scale pulse, its accessors made once: every landing icon plays it.</summary>
    sealed class Pulse
    {
        readonly Func<float> _get;
        readonly Action<float> _set;

        public Pulse(GObject node)
        {
            _get = () => node.scaleX;
            _set = v => { if (!node.isDisposed) node.setScale(v, v); };
        }

        public void play() => Tween.sequence().append(Tween.to(_get, _set, 1.1f, 0.1f)).append(Tween.to(_get, _set, 1f, 0.1f));
    }
}

/// <summary>The coin counter: item "2", written with its unit letter (1.5K, 3M).</summary>
public sealed class CustomGoldBarMain : CurrencyBarMain
{
    public override string itemId => ITEM_ID.COIN;

    public override string getSourceName() => "ui://base/CustomGoldBarMain";

    protected override string format(long amount) => Tools.formatNumber(amount) ?? amount.ToString(CultureInfo.InvariantCulture);

    protected override bool tryFormat(long amount, Span<char> into, out int written) => Tools.tryFormatNumber(amount, into, out written);
}

/// <summary>The diamond counter: item "1", every digit written.</summary>
public sealed class CustomDiamondBarMain : CurrencyBarMain
{
    public override string itemId => ITEM_ID.DIAMOND;

    public override string getSourceName() => "ui://base/CustomDiamondBarMain";

    protected override string format(long amount) => amount.ToString(CultureInfo.InvariantCulture);

    protected override bool tryFormat(long amount, Span<char> into, out int written) =>
        amount.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
}
