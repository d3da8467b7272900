using Engine;
using Game;
using Gui;
using Tests.Dialogs;

namespace Tests.DevTools;

/// <summary>The dialog rig with the developer package, the tutorial mask's package and a boot object the menu can add its overlay to.</summary>
internal static class DevRig
{
    public static DialogRig create()
    {
        var r = new DialogRig(packages: DialogRig.AllPackages.Concat(new[] { "PanelGuide" }).ToArray());
        // the boot component stays off (the rig runs the start-up list); tools find the boot object through it
        Main.Inst = r.state.start.main;
        return r;
    }

    /// <summary>Opens the menu the way its openers do and lets it build.</summary>
    public static DebugMain openMenu()
    {
        var m = Director.openPanelWithSingleton<DebugMain>();
        TestWorld.frames(3);
        return m;
    }

    /// <summary>The menu's button with that title.</summary>
    public static GObject entry(DebugMain m, string label)
    {
        for (int i = 0; i < m.btnList!.numChildren; i++)
            if (m.btnList.getChildAt(i).text == label) return m.btnList.getChildAt(i);
        throw new InvalidOperationException("no menu entry " + label);
    }

    public static DebugMain? openMenuPanel() => DialogRig.find<DebugMain>();
}
