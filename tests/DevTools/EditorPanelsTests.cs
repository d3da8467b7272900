/*
 * Checks the developer package's list picker, option control and tool panels against the nodes and
 * classes its UI package really holds. Each test builds a DevRig and opens a panel or creates a
 * control. It lets a few frames pass where a panel has to build, then acts on it by clicks or
 * typed text. The panel tests read the node fields by reflection, so a field added with
 * UINodeAttribute is covered without touching the test. A LogRecorder serves as the second
 * witness, because a failed binding or a button press shows up in the log.
 */
using System.Reflection;
using Engine;
using Game;
using Gui;
using Tests.Dialogs;
using Xunit;

namespace Tests.DevTools;

/// <summary>The list picker, the option control and the tool panels of the developer package.</summary>
public class EditorPanelsTests
{
    /// <summary>
    /// Seven texts do not fill the last row at four or five columns, so wrapping is tested along
    /// with the column count.
    /// </summary>
    static readonly string[] Seven = { "a", "b", "c", "d", "e", "f", "g" };

    /// <summary>
    /// The columns are the whole number of requested widths that fit in 500, at least one, and the
    /// items then stretch to fill the row. A width of 120 fits 4 times, giving 500 / 4 = 125; 300
    /// fits once, giving 500. Zero and negative widths fall back to a single column.
    /// </summary>
    [Theory]
    [InlineData(100, 5, 100f)]
    [InlineData(300, 1, 500f)]
    [InlineData(120, 4, 125f)]
    [InlineData(500, 1, 500f)]
    [InlineData(0, 1, 500f)]
    [InlineData(-20, 1, 500f)]
    public void the_list_picker_lays_its_texts_out_in_columns_across_500(int width, int columns, float itemWidth)
    {
        using var r = DevRig.create();
        var list = EditorList.openList(Seven, null, width, null);
        DialogRig.frames(3);
        var l = list.scrollList!;
        Assert.Equal(7, l.numItems);
        Assert.Equal(columns, l.columnCount);
        Assert.All(Enumerable.Range(0, 7), i =>
        {
            var item = l.getChildAt(i);
            Assert.Equal(Seven[i], item.text);
            Assert.Equal(itemWidth, item.width);
            Assert.Equal(50, item.height);
            Assert.Equal(i, item.qamData);
            // The position follows from the index: with five columns item 6 is in column 6 % 5 =
            // 1, so it starts at x = 100.
            Assert.Equal(i % columns * itemWidth, item.x, 1);
        });
    }

    /// <summary>
    /// A pick and a cancel exclude each other: a click on a text reports its index without a
    /// cancel, and the close button reports one cancel without an index.
    /// </summary>
    [Fact]
    public void a_click_on_the_third_text_closes_the_picker_then_reports_2_and_close_reports_a_cancel_once()
    {
        using var r = DevRig.create();
        var picked = new List<(int index, bool open)>();
        int cancels = 0;
        // The pick callback looks for the picker at the moment it runs. Getting false there proves
        // that the picker closes before it reports, so a callback may open another one.
        var list = EditorList.openList(Seven, i => picked.Add((i, DialogRig.find<EditorList>() != null)), 100, () => cancels++);
        DialogRig.frames(3);
        list.input!.enterText("c");
        Assert.Equal(7, list.scrollList!.numItems);                           // typing does not filter
        DialogRig.click(list.scrollList.getChildAt(2));
        Assert.Equal(new[] { (2, false) }, picked);
        Assert.Equal(0, cancels);

        using var log = new LogRecorder();
        var again = EditorList.openList(new List<string> { "x" }, i => picked.Add((i, true)), 100, () => cancels++);
        DialogRig.frames(3);
        DialogRig.click(again.btnClose!);
        Assert.Equal(1, cancels);
        // Still the single pick of the first picker, so closing the second one reported no index.
        Assert.Single(picked);
        Assert.Null(DialogRig.find<EditorList>());
        Assert.True(log.contains("---> on_click_btnClose"));
    }

    /// <summary>
    /// Arrays are used because two of them with equal content are still different objects, which
    /// separates a comparison by identity from one by value.
    /// </summary>
    [Fact]
    public void the_option_control_selects_by_identity_and_every_change_handler_runs()
    {
        using var r = DevRig.create();
        var opt = (CustomEditorOption)UIPackage.createObjectFromURL("ui://debug/CustomEditorOption")!;
        object one = new[] { 1 }, two = new[] { 2 }, twoAgain = new[] { 2 };
        opt.title = "type";
        Assert.Equal("type", opt.titleText!.text);
        // The same object stands under two titles, to settle which tab a lookup picks when both
        // match.
        opt.init(new List<CustomEditorOption.CustomOptionData> { new("one", one), new("two", two), new("two too", two) });
        Assert.Equal(new[] { "one", "two", "two too" }, opt.tab!.items);
        Assert.Null(opt.getValue());

        opt.setValue(two);
        Assert.Equal(2, opt.tab.selectedIndex);                               // the last holder of that object wins
        Assert.Same(two, opt.getValue());
        opt.setValue(twoAgain);
        Assert.Equal(2, opt.tab.selectedIndex);                               // an equal array is another object
        Assert.Same(twoAgain, opt.getValue());
        // Setting null is ignored; the value set before stays.
        opt.setValue(null);
        Assert.Same(twoAgain, opt.getValue());

        var heard = new List<string>();
        opt.onChangeCallback(v => heard.Add("first:" + ((int[])v!)[0]));
        opt.onChangeCallback(v => heard.Add("second:" + ((int[])v!)[0]));
        // A null handler must be accepted and skipped, leaving the two real ones to run in the
        // order they were added.
        opt.onChangeCallback(null);
        opt.tab.selectByUser(0);
        Assert.Equal(new[] { "first:1", "second:1" }, heard);
        Assert.Same(one, opt.getValue());
        // A new set of options changes neither the selected index nor the held value: the value is
        // still the old object, although the new list does not contain it.
        opt.init(new List<CustomEditorOption.CustomOptionData> { new("a", 1), new("b", 2) });
        Assert.Equal(0, opt.tab.selectedIndex);
        Assert.Same(one, opt.getValue());
    }

    /// <summary>
    /// Panels whose buttons do nothing but log. One that gains real behaviour has to leave this
    /// list, since the test below demands exactly one log line per click.
    /// </summary>
    public static TheoryData<Type> ToolPanels => new()
    {
        typeof(DebugMeshUvPicker), typeof(DebugModelAnim), typeof(DebugOffScreenRender), typeof(DebugSoundIdPreview),
        typeof(DebugSpinePreview), typeof(DebugTest), typeof(EditorBoneSearch), typeof(EditorDynamicBone),
        typeof(EditorDynamicBoneElse), typeof(EditorHumanBone), typeof(EditorModelMaterial), typeof(EditorSelectorColor),
        typeof(EditorSelectorTexture),
    };

    /// <summary>
    /// The panel type is known only at run time, so the generic method is closed over it by
    /// reflection. Single makes this throw if Director ever has more than one overload of that name
    /// without parameters. The three frames let the panel build before its fields are read.
    /// </summary>
    static PanelBase open(Type t)
    {
        var m = typeof(Director).GetMethods().Single(m => m.Name == nameof(Director.openPanelWithSingleton) && m.GetParameters().Length == 0);
        var p = (PanelBase)m.MakeGenericMethod(t).Invoke(null, null)!;
        DialogRig.frames(3);
        return p;
    }

    [Theory]
    [InlineData(typeof(DebugMain))]
    [InlineData(typeof(DebugItem))]
    [InlineData(typeof(DebugGoldFinger))]
    [InlineData(typeof(EditorList))]
    public void the_menu_and_its_companions_find_every_node_they_bind(Type panel)
    {
        using var r = DevRig.create();
        using var log = new LogRecorder();
        var p = open(panel);
        Assert.True(p.isLoaded);
        // A node that cannot be bound is looked for in two ways: as a warning that mentions a
        // node, and as a null field in the loop below.
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("node", StringComparison.Ordinal));
        foreach (var f in panel.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.GetCustomAttribute<UINodeAttribute>() != null) Assert.True(f.GetValue(p) != null, $"{panel.Name}.{f.Name}");
    }

    /// <summary>
    /// The expected message is built from the field's name, so renaming a button field changes what
    /// its click must log.
    /// </summary>
    [Theory]
    [MemberData(nameof(ToolPanels))]
    public void every_button_of_a_tool_panel_only_logs_its_name_and_the_panel_stays_open(Type panel)
    {
        using var r = DevRig.create();
        using var log = new LogRecorder();
        var p = open(panel);
        Assert.True(p.isLoaded);
        Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
        // The base class decides the layer: DebugBase panels lie on TOP, the others on UI. The
        // others also all report the same name, \"无效界面\" (invalid panel).
        Assert.Equal(p is DebugBase ? PANEL_LAYER.TOP : PANEL_LAYER.UI, p.panelLayer);
        if (p is not DebugBase) Assert.Equal("无效界面", p.PANEL_NAME);
        foreach (var f in panel.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var a = f.GetCustomAttribute<UINodeAttribute>();
            if (a == null) continue;
            var node = f.GetValue(p);
            Assert.True(node != null, $"{panel.Name}.{f.Name}");
            // Nodes that are not buttons are only checked for being bound, and check boxes are
            // left out of the clicking.
            if (node is not GButton b || node is CustomEditorCheckBox) continue;
            // Emptied before each click, so the comparison sees the lines of this one button only.
            log.clear();
            DialogRig.click(b);
            Assert.Equal(new[] { "---> on_click_" + f.Name }, log.messages);
            Assert.Contains(p, Director.getPanels(p.panelLayer));
            Assert.False(p.isDisposed);
        }
    }

    /// <summary>
    /// Covers both ways a control comes into being: as a child placed inside a panel, and created
    /// alone from its URL.
    /// </summary>
    [Fact]
    public void the_controls_come_to_life_as_their_classes_where_the_package_places_them()
    {
        using var r = DevRig.create();
        var anim = (DebugModelAnim)open(typeof(DebugModelAnim));
        Assert.IsType<GSlider>(anim.speedSliderNode!.slider);
        var bones = (EditorHumanBone)open(typeof(EditorHumanBone));
        Assert.NotNull(bones.comScaleChild!.imageGou);
        foreach (var (url, type) in new (string, Type)[]
                 {
                     ("ui://debug/CustomEditorCheckBox", typeof(CustomEditorCheckBox)), ("ui://debug/CustomEditorColor", typeof(CustomEditorColor)),
                     ("ui://debug/CustomEditorInput", typeof(CustomEditorInput)), ("ui://debug/CustomEditorOption", typeof(CustomEditorOption)),
                     ("ui://debug/CustomEditorSlider", typeof(CustomEditorSlider)), ("ui://debug/CustomEditorTextrue", typeof(CustomEditorTextrue)),
                 })
        {
            // One recorder for each control, so a failure points at the URL being created.
            using var log = new LogRecorder();
            var c = UIPackage.createObjectFromURL(url)!;
            Assert.IsType(type, c);
            Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);   // every node bound
            c.Dispose();
            Assert.True(c.isDisposed);
        }
    }
}
