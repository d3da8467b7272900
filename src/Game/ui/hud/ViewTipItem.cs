using System.Globalization;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// The text toasts over everything else: a toast pops up a little above the screen's centre, stays two
/// seconds and fades. Up to four stack upwards, the newest lowest; a text that is still showing is popped
/// again in place instead of stacking a second time. "UI_SHOW_TIP" drives them. At most four toast views
/// are ever made in a run; once four exist the oldest is reused.
/// </summary>
public sealed class ViewTipItem : StackedTipView
{
    /// <summary>Parent of every toast, in the middle of the TOP layer; made by <see cref="init"/>.</summary>
    public static GComponent? centerNode;
    /// <summary>Every toast made so far, newest first.</summary>
    public static readonly List<ViewTipItem> itemList = new();

    static ViewTipItem() => Runtime.onReset(() =>
    {
        centerNode = null;
        itemList.Clear();
    });

    public string m_text = "";

    public override string getSourceName() => "ui://base/ViewTipItem";

    /// <summary>Once per run: the centre node and the listener of "UI_SHOW_TIP".</summary>
    public static void init()
    {
        if (centerNode != null) return;
        centerNode = makeCenterNode("ViewTipItemNode");
        QamEventDispatcher.RegisterCommonEvent(mgrAlert.UI_SHOW_TIP, data => playItem(data as string ?? Convert.ToString(data, CultureInfo.InvariantCulture)));
    }

    public override void onCreate()
    {
        var node = animNode;
        if (node == null) return;
        normalTween = Tween.sequence()
            .append(Tween.to(() => node.y, v => node.y = v, offset_y, 0.2f))
            .join(alphaTo(node, 1f, 0.15f))
            .appendInterval(2f)
            .append(alphaTo(node, 0f, 0.2f))
            .appendCallback(onActionFinish)
            .setAutoKill(false)
            .pause();
    }

    /// <summary>Shows one message: refreshes the toast already showing it, else takes a toast, plays it and lays the stack out.</summary>
    public static void playItem(string? msg)
    {
        msg ??= "";
        for (int i = 0; i < itemList.Count; i++)
        {
            var t = itemList[i];
            if (!t.isDone && t.equals(msg))
            {
                t.keepAnim();
                return;
            }
        }
        var item = take(itemList, static () => new ViewTipItem(), centerNode ??= makeCenterNode("ViewTipItemNode"));
        item.setText(msg);
        item.play();

        // the stack ends at the first idle toast: those behind it keep their last place
        float y = start_y;
        for (int i = 0; i < itemList.Count; i++)
        {
            var t = itemList[i];
            if (t.isDone) break;
            t.y = y;
            y += delta_y;
        }
    }

    public bool equals(string? text) => string.Equals(m_text, text, StringComparison.Ordinal);

    public void setText(string? text)
    {
        m_text = text ?? "";
        var label = textLabel;
        if (label == null) return;
        label.text = m_text;
        fitToRoot(label);
    }

    protected override string shownText => m_text;

    protected override void clearData() => m_text = "";
}

/// <summary>Input of the item tip; nothing builds or reads it: the tip takes its data as arguments.</summary>
public sealed class ViewTipIconContext
{
    public string? itemId;
    public int amount;
}

/// <summary>A small "+N"/"-N" with an item's picture at a screen point; it plays its "in" transition and goes.</summary>
public sealed class ViewTipIcon : ViewBase
{
    [UINode("CC_comNode")] public GComponent? comNode;
    [UINode("CC_loaderIcon")] public GLoader? loaderIcon;
    [UINode("CC_labelAmount")] public GTextField? labelAmount;

    public override string getSourceName() => "ui://base/ViewTipIcon";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        var t = resNode?.getTransition("in");
        if (t == null)
        {
            Dispose();
            return;
        }
        t.play(Dispose);
    }

    /// <summary>"-5", "+0", "+7": the sign, then the amount without its sign.</summary>
    public static string amountText(long amount)
    {
        ulong abs = amount < 0 ? (ulong)(-(amount + 1)) + 1 : (ulong)amount;
        return (amount < 0 ? "-" : "+") + abs.ToString(CultureInfo.InvariantCulture);
    }

    public void fillData(string? itemId, long amount)
    {
        if (labelAmount != null) labelAmount.text = amountText(amount);
        var row = db.get_item_db(itemId);
        if (row != null) loaderIcon?.show(row.icon, row.name);
    }
}
