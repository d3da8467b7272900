using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// A centred tip of an icon and a short text, shown by "UI_SHOW_ICON_AMOUNT_TIP" (payload {url, text,
/// toPosX, toPosY}; the first two are read). It pops up, stays about a second and shrinks away; up to four
/// exist, all at the centre node's origin. Only the very same payload array refreshes a showing tip.
/// </summary>
public sealed class IconAmountTipItem : StackedTipView
{
    public static GComponent? centerNode;
    /// <summary>Every tip made so far, newest first.</summary>
    public static readonly List<IconAmountTipItem> itemList = new();

    static IconAmountTipItem() => Runtime.onReset(() =>
    {
        centerNode = null;
        itemList.Clear();
    });

    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;

    public string?[]? currData;

    public override string getSourceName() => "ui://base/IconAmountTipItem";

    public static void init()
    {
        if (centerNode != null) return;
        centerNode = makeCenterNode("IconAmountTipItemNode");
        QamEventDispatcher.RegisterCommonEvent(mgrAlert.UI_SHOW_ICON_AMOUNT_TIP, playItem);
    }

    public override void onCreate()
    {
        var node = animNode;
        if (node == null) return;
        // fixed ends: the first show pops from (0, 0) too, whatever scale the package gave the node
        Action<float> scale = v => node.setScale(v, v);
        normalTween = Tween.sequence()
            .append(Tween.value(0f, 1f, 0.15f, scale))
            .join(Tween.value(0f, 1f, 0.05f, v => node.alpha = v))
            .appendInterval(1f)
            .append(Tween.value(1f, 0f, 0.15f, scale))
            .appendCallback(onActionFinish)
            .setAutoKill(false)
            .pause();
    }

    /// <summary>A payload that is not an array of texts is the sender's fault; the bus logs what it throws.</summary>
    public static void playItem(object? payload)
    {
        var data = (string?[])payload!;
        for (int i = 0; i < itemList.Count; i++)
        {
            var t = itemList[i];
            if (!t.isDone && t.equals(data))
            {
                t.keepAnim();
                return;
            }
        }
        var item = take(itemList, static () => new IconAmountTipItem(), centerNode ??= makeCenterNode("IconAmountTipItemNode"));
        item.setData(data);
        item.play();
    }

    /// <summary>The array's own equality: only the very same payload.</summary>
    public bool equals(string?[]? tmpData) => ReferenceEquals(currData, tmpData);

    public void setData(string?[] arr)
    {
        if (arr.Length > 0 && !string.IsNullOrEmpty(arr[0]) && loaderIcon != null) loaderIcon.url = arr[0]!;
        currData = arr;
        if (textLabel == null) return;
        textLabel.text = shownText;
        fitToRoot(textLabel);
    }

    protected override string shownText => currData is { Length: > 1 } d ? d[1] ?? "" : "";

    protected override void clearData() => currData = null;
}
