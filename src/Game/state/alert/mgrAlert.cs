using System.Globalization;
using System.Numerics;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// Short feedback to the player: one-line tips, the yes/no and item-got dialogs, screen flashes, flying
/// icons, a pop-up number and a punching mark. It keeps no game state; it answers by events and by the
/// main screen's widgets and panels.
/// </summary>
public static partial class mgrAlert
{
    public const string UI_SHOW_TIP = "UI_SHOW_TIP";
    public const string UI_SHOW_ICON_AMOUNT_TIP = "UI_SHOW_ICON_AMOUNT_TIP";
    public const string ICON_ANIM_POOL_KEY = "IconAnim";
    public const string SCORE_BAR_POOL_KEY = "number";
    const string COIN = "2";

    /// <summary>Target point of coins flown to the currency bar; (0, 0) until a caller sets it.</summary>
    public static Vector2 currencyWorldPos;
    public static IconAnim? downTextIcon;
    public static Timer? downTextIconTimer;
    public static readonly Dictionary<GObject, Sequence> shineBadgeSeqDict = new();

    static mgrAlert() => Runtime.onReset(() =>
    {
        currencyWorldPos = Vector2.Zero;
        downTextIcon = null;
        downTextIconTimer = null;
        shineBadgeSeqDict.Clear();
    });

    // ---- tips and events ----------------------------------------------------------------------------------

    /// <summary>Raises a tip: "UI_SHOW_TIP" at once with the text; the tip view shows it.</summary>
    public static void alertText(string? text) => QamEventDispatcher.DispatchEventImm(UI_SHOW_TIP, text);

    public static void alertFmtText(string? fmt, params object?[]? args) => alertText(safeFormat(fmt, args));

    public static void alertIconAmount(string? url, string? text, string? toPosX, string? toPosY) =>
        QamEventDispatcher.DispatchEventImm(UI_SHOW_ICON_AMOUNT_TIP, new[] { url, text, toPosX, toPosY });

    public static void alertNoEnough(string? itemId)
    {
        var row = itemRow(itemId, "alertNoEnough");
        if (row != null) alertText(string.Format(CultureInfo.InvariantCulture, "{0}不足!", row.name));
    }

    /// <summary>The item's name is the tip's format, its count the {0}. The callback is not called.</summary>
    public static void alertItemByText(ItemInfo? item, Action? callback = null)
    {
        if (item == null) return;
        var row = itemRow(item.itemId, "alertItemByText");
        if (row != null) alertText(safeFormat(row.name, item.count));
    }

    public static void alertItemsByText(IEnumerable<ItemInfo>? items, Action? callback = null)
    {
        if (items == null) return;
        foreach (var item in items) alertItemByText(item);
    }

    // an id from outside (a gift code, a reward list) may name no item: no tip for it
    static db_d.item_db? itemRow(string? itemId, string op)
    {
        var row = db.get_item_db(itemId);
        if (row == null) Log.Warning("mgrAlert." + op + ": no item_db row for \"" + (itemId ?? "null") + "\"");
        return row;
    }

    /// <summary>
    /// Formats with the invariant culture. Names come from the tables and are no trusted format texts: a
    /// text that is not a valid format shows with its numbered places filled in plainly instead of throwing.
    /// </summary>
    public static string safeFormat(string? fmt, params object?[]? args)
    {
        if (string.IsNullOrEmpty(fmt)) return fmt ?? "";
        args ??= Array.Empty<object?>();
        try
        {
            return string.Format(CultureInfo.InvariantCulture, fmt, args);
        }
        catch (FormatException)
        {
            Log.Warning("mgrAlert: not a valid format text: " + fmt);
            var s = fmt;
            for (int i = 0; i < args.Length; i++)
                s = s.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", Convert.ToString(args[i], CultureInfo.InvariantCulture), StringComparison.Ordinal);
            return s;
        }
    }

    // ---- panels -------------------------------------------------------------------------------------------

    /// <summary>Opens the yes/no dialog; it closes itself on either button and then runs the callback given.</summary>
    public static void alertDialog(string? desc, Action? onYes, Action? onNo) =>
        Director.openPanel<PanelDialog>(new DialogContext { desc = desc, onYes = onYes, onNo = onNo }, null);

    /// <summary>Shows the item-got dialog; nothing is granted.</summary>
    public static void alertGotItem(string? itemId, long count) =>
        Director.openPanelByWait<PanelItemGet>(new ItemInfo { itemId = itemId, count = count }, null);

    // ---- flashes ------------------------------------------------------------------------------------------

    public static void playBlackFlash(float time, Action? startDelayCallback)
    {
        var g = flashGraph(UIColor.black);
        Tween.sequence()
            .append(fade(g, 1, 0.3f))
            .appendCallback(() => startDelayCallback?.Invoke())
            .appendInterval(time)
            .append(fade(g, 0, 0.3f))
            .appendCallback(g.Dispose);
    }

    public static void playPhotoFlash()
    {
        var g = flashGraph(UIColor.white);
        Tween.sequence()
            .append(fade(g, 1, 0.08f))
            .append(fade(g, 0, 0.5f))
            .appendCallback(g.Dispose);
    }

    static GGraph flashGraph(UIColor colour)
    {
        var g = new GGraph();
        g.makeFullScreen();
        g.drawRect(g.width, g.height, 1, colour, colour);
        g.alpha = 0;
        Director.getLayer(PANEL_LAYER.TOP).addChild(g);
        return g;
    }

    static Tween fade(GObject g, float to, float duration) =>
        Tween.to(() => g.alpha, a => { if (!g.isDisposed) g.alpha = a; }, to, duration);

    // ---- flying icons -------------------------------------------------------------------------------------

    // the alerts keep their icons in the pool's stack of the type; the counter bars use the key
    static IconAnim takeIcon() => Pool.Inst.get<IconAnim>() ?? new IconAnim();

    static void putIcon(IconAnim icon)
    {
        icon.removeFromParent();
        Pool.Inst.put(icon);
    }

    public static void burstOutAndJumpTo(string? url, float time, Vector3 from, Vector3 to, float scale, Action? callback)
    {
        var icon = takeIcon();
        icon.setUrl(url);
        icon.setScale(1, 1);
        icon.alpha = 1;
        Director.getLayer(PANEL_LAYER.UI_TOP).addChild(icon);
        icon.burstOutAndJumpTo(time, from, to, scale, () =>
        {
            putIcon(icon);
            callback?.Invoke();
        });
    }

    public static void bezierTo(string? url, float time, Vector3 from, Vector3 to, float scale, Action? callback)
    {
        var icon = takeIcon();
        icon.setUrl(url);
        Director.getLayer(PANEL_LAYER.UI_TOP).addChild(icon);
        var view = icon;
        Tween.to(() => new Vector2(view.scaleX, view.scaleY), v => { if (!view.isDisposed) view.setScale(v.X, v.Y); },
            new Vector2(scale, scale), time);
        icon.bezierTo(time, from, to, 0.5f, () =>
        {
            putIcon(icon);
            callback?.Invoke();
        });
    }

    public static void alertCoinToCurrency(float time, GObject? obj, int count)
    {
        if (obj == null) return;
        alertCoinToCurrency(time, ObjExtentions.GetGlobalPosition(obj), count);
    }

    public static void alertCoinToCurrency(float time, Vector2 from, int count)
    {
        var row = db.get_item_db(COIN);
        if (row == null || string.IsNullOrEmpty(row.icon)) return;
        for (int i = 0; i < count; i++)
            burstOutAndJumpTo(row.icon, time, new Vector3(from, 0), new Vector3(currencyWorldPos, 0), 0.5f, null);
    }

    public static void alertUiEffect(string? url, Vector2 pos, float time) => alertUiEffect(url, new Vector3(pos, 0), time);

    /// <summary>A particle effect on the UI_TOP layer at a point of that layer, drawn over the UI (sorting
    /// order 3000) and gone after 1 s; the time asked for is not used.</summary>
    public static void alertUiEffect(string? url, Vector3 pos, float time)
    {
        if (string.IsNullOrEmpty(url)) return;
        _ = new GEffect(url, eff =>
        {
            var layer = Director.getLayer(PANEL_LAYER.UI_TOP).displayObject.transform;
            setLayer(eff.holder, LayerMaskValue.UI);
            eff.holder.transform.setParent(layer, false);
            eff.holder.transform.position = layer.transformPoint(pos);
            eff.setOrderInLayer(UiEffectSortingOrder);
            eff.play(1);
        });
    }

    const int UiEffectSortingOrder = 3000;

    static void setLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var ch in go.transform.children) setLayer(ch.gameObject, layer);
    }

    // ---- marks, numbers, tip icons ------------------------------------------------------------------------

    /// <summary>The picture "ui://main/mark_0" + index, punched in the one shared icon and gone 1.3 s later.</summary>
    public static void alertDownText(int textIdx)
    {
        var icon = downTextIcon;
        if (icon != null)
        {
            var tf = ObjExtentions.GetTransform(icon);
            if (tf != null)
            {
                tf.killTweens();
                tf.localScale = Vector3.One;
            }
            downTextIconTimer?.stop();
            downTextIconTimer = null;
        }
        else
        {
            icon = takeIcon();
            downTextIcon = icon;
            var at = ToolsUI.getOffsetCenter(0, -200);
            icon.setXY(at.X, at.Y);
            icon.setScale(1, 1);
            icon.alpha = 1;
        }
        icon.setUrl("ui://main/mark_0" + textIdx.ToString(CultureInfo.InvariantCulture));
        Director.getLayer(PANEL_LAYER.UI_TOP).addChild(icon);
        ObjExtentions.GetTransform(icon)?.tweenPunchScale(new Vector3(0.5f, -0.4f, 0), 1, 5, 1);
        var shown = icon;
        downTextIconTimer = Timer.callLater(1.3f, () =>
        {
            downTextIconTimer = null;
            shown.removeFromParent();
        });
    }

    /// <summary>A pop-up "+N" with a random N from 1000 to 9999 at a UI point.</summary>
    public static void alertNumber(Vector2 screenPos)
    {
        var bar = Pool.Inst.getByKey<IScoreBar>(SCORE_BAR_POOL_KEY);
        if (bar == null)
        {
            var made = UIPackage.createObject("main", "CustomScoreBar");
            if (made is not IScoreBar created)
            {
                made?.Dispose();
                return;
            }
            bar = created;
        }
        if (bar is GObject g) Director.getLayer(PANEL_LAYER.TOP).addChild(g);
        bar.play(screenPos.X, screenPos.Y, Tools.random(1000, 9999));
    }

    /// <summary>"+N"/"-N" with the item's icon at a UI point; (0, 0) means the middle of the screen.</summary>
    public static void alertItemTipIcon(string? itemId, long amount, Vector2 gPos)
    {
        if (gPos.X == 0 && gPos.Y == 0) gPos = new Vector2(GRoot.inst.width * 0.5f, GRoot.inst.height * 0.5f);
        var at = gPos;
        var view = new ViewTipIcon();
        view.create(suc =>
        {
            if (!suc) return;
            Director.getLayer(PANEL_LAYER.TOP).addChild(view);
            view.setXY(at.X, at.Y);
            view.fillData(itemId, amount);
        });
    }

    [EmptyBody("badges do not shine; callers keep asking for it")]
    public static void shineBadge(GObject? gui) { }
}
