using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The testers' hidden menu: one button per cheat, and the build stamp with every remote parameter
/// and its current value. Every button closes the menu first, so the cheat's tip shows over the game.
/// While the remote parameter b_click_setting_show_debug is 1 the main screen's settings button opens
/// this menu for every player, and then only the buttons show.
/// </summary>
public sealed class DebugMain : DebugBase
{
    public const string BUILD_INFO = "build_info";

    /// <summary>The build stamp the build writes as the text resource "build_info".</summary>
    public sealed class BuildInfo
    {
        public string? buildProjectTime;
        public string? buildResTime;
    }

    /// <summary>One menu button: its title and its cheat.</summary>
    public readonly record struct Entry(string label, Action action);

    /// <summary>The menu's buttons, in list order.</summary>
    public static readonly IReadOnlyList<Entry> ENTRIES = new Entry[]
    {
        new("删除存档", DebugCheats.deleteRecord),
        new("fps", static () => DebugCheats.showFps()),
        new("主角加速", DebugCheats.toggleHeroSpeed),
        new("000金", DebugCheats.clearCoins),
        new("加1WW金", DebugCheats.addCoins),
        new("加1W钻", DebugCheats.addDiamonds),
        new("加竹材", DebugCheats.addTownFood),
        new("取消引导", DebugCheats.cancelGuide),
    };

    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("cc_scrollInfo")] public GComponent? scrollInfo;
    [UINode("cc_textScroll")] public GTextField? textScroll;
    [UINode("cc_btnList")] public GList? btnList;
    [UINode("cc_fpsText")] public GTextField? fpsText;

    public override string getSourceName() => "ui://debug/DebugMain";

    public override void onLoaded()
    {
        if (scrollInfo != null) scrollInfo.visible = db.kiv_db.b_click_setting_show_debug != 1;
        if (btnList != null)
        {
            btnList.itemRenderer = renderEntry;
            btnList.onClickItem.add(onClickEntry);
            btnList.numItems = ENTRIES.Count;
        }
        if (textScroll != null) textScroll.text = fillKiv();
    }

    static void renderEntry(int index, GObject item) => item.text = ENTRIES[index].label;

    void onClickEntry(EventContext ctx)
    {
        if (btnList == null || ctx.data is not GObject item) return;
        int index = btnList.getChildIndex(item);
        if ((uint)index >= (uint)ENTRIES.Count) return;
        var entry = ENTRIES[index];
        Log.Info("DebugMain: " + entry.label);
        close(false);
        entry.action();
    }

    void on_click_btnClose() => close(false);

    // ---- the information text ----------------------------------------------------------------------------

    /// <summary>The build stamp, or null (with one warning) when the resource is missing or does not parse.</summary>
    public static BuildInfo? readBuildInfo()
    {
        var text = Resources.loadText(BUILD_INFO)?.text;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("DebugMain: no build stamp (resource \"" + BUILD_INFO + "\")");
            return null;
        }
        try
        {
            var info = GameJson.read<BuildInfo>(text);
            if (info != null) return info;
        }
        catch (JsonException e)
        {
            Log.Warning("DebugMain: the build stamp \"" + BUILD_INFO + "\" does not parse: " + e.Message);
            return null;
        }
        Log.Warning("DebugMain: the build stamp \"" + BUILD_INFO + "\" is empty");
        return null;
    }

    /// <summary>
    /// The build stamp's two lines, then one line "name:value" per remote parameter in ordinal name
    /// order. Numbers are written in the invariant culture, booleans as True or False, arrays as JSON.
    /// </summary>
    public static string fillKiv() => fillKiv(db.kiv_db.FIELDS);

    /// <summary>The information text over the given parameters (the remote-parameter table's in the menu).</summary>
    public static string fillKiv(IReadOnlyList<KivField> parameters)
    {
        var sb = new StringBuilder();
        var info = readBuildInfo();
        sb.Append("资源编译时间:").Append(info?.buildResTime ?? "").Append('\n');
        sb.Append("工程编译时间:").Append(info?.buildProjectTime ?? "").Append('\n');
        var fields = new KivField[parameters.Count];
        for (int i = 0; i < fields.Length; i++) fields[i] = parameters[i];
        Array.Sort(fields, static (a, b) => string.CompareOrdinal(a.name, b.name));
        foreach (var f in fields)
        {
            string value;
            try { value = valueText(f); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "解析{0}出错", f.name));
                Log.Warning(e.Message);
                continue;
            }
            sb.Append(f.name).Append(':').Append(value).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A parameter's value as the dump shows it.</summary>
    public static string valueText(KivField f)
    {
        var v = f.getValue();
        return f.type switch
        {
            KivType.Int => ((int)v).ToString(CultureInfo.InvariantCulture),
            KivType.Float => ((float)v).ToString(CultureInfo.InvariantCulture),
            KivType.Bool => (bool)v ? "True" : "False",
            KivType.Text => (string?)v ?? "",
            _ => JsonSerializer.Serialize(v, v.GetType(), GameJson.options),
        };
    }
}
