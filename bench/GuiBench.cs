/*
 * Drives two UI scenes with a simulated finger: stacked layers of squares, and a scrolling list.
 * In each class setup builds the tree, sets touch 0 and calls frame ten times as a warm-up; frame
 * moves the touch along a path computed from _frame and steps the runtime once. Positions are
 * worked out in UI units from the top and turned into screen pixels from the bottom before they
 * reach Input.device.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Gui;

namespace Bench;

/// <summary>One frame with a finger dragging over a UI tree (hit-testing, bubbling, a captured
/// touch, roll-out) while UI tweens and a per-frame timer run. Steady state must allocate nothing.</summary>
[MemoryDiagnoser]
public class GuiFrameBench
{
    GGraph? _stick;
    int _frame;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        Screen.width = 1080; Screen.height = 2340;
        GRoot.inst.setContentScaleFactor(576, 1024);
        for (int l = 0; l < 4; l++)
        {
            var layer = new GComponent { name = "Layer" + l };
            layer.makeFullScreen();
            GRoot.inst.addChild(layer);
            for (int i = 0; i < 30; i++)
            {
                var g = new GGraph { name = "g" + i };
                g.drawRect(60, 60, 0, UIColor.black, UIColor.white);
                // Six columns by five rows at a pitch of 90, so i = 8 sits at (180, 90); the
                // 60-unit squares leave gaps of 30 between them.
                g.setXY(i % 6 * 90, i / 6 * 90);
                g.setPivot(0.5f, 0.5f);
                g.onTouchMove.add(onMove);
                g.onRollOut.add(onOut);
                layer.addChild(g);
                if (i % 3 == 0) g.tweenScaleX(1.2f, 0.5f).setRepeat(-1, true);
            }
        }
        _stick = new GGraph { name = "stick" };
        _stick.drawRect(200, 200, 0, UIColor.black, UIColor.white);
        _stick.setXY(0, 800);
        _stick.onTouchBegin.add(ctx => ctx.captureTouch());
        _stick.onTouchMove.add(onMove);
        GRoot.inst.addChild(_stick);
        Timers.inst.AddUpdate(onTimer);
        Input.device.setTouch(0, new Vector2(100, 2340 - 900 * 1.875f));
        for (int i = 0; i < 10; i++) frame();
    }

    static void onMove(EventContext ctx) { }
    static void onOut() { }
    static void onTimer(object? param) { }

    [Benchmark]
    public void frame()
    {
        _frame++;
        // The factor 1.875 below is 1080 / 576, the pixels per UI unit. Frame 41 gives x = 62 and
        // 480 units down, which is pixel (116.25, 1440). The cycles of 40 and 17 share no factor,
        // so the path repeats only after 680 frames.
        float x = 50 + (_frame % 40) * 12;
        float y = 2340 - (200 + (_frame % 17) * 40) * 1.875f;
        Input.device.setTouch(0, new Vector2(x * 1.875f, y));
        Runtime.step();
    }
}

/// <summary>One frame with a finger dragging a scrolling column of 40 rows up and down: the drag follows
/// the finger past its threshold. Steady state must allocate nothing.</summary>
[MemoryDiagnoser]
public class ListDragBench
{
    GList? _list;
    int _frame;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        // Screen and design size are equal, so one UI unit is one pixel and frame needs no factor.
        Screen.width = 576; Screen.height = 1024;
        GRoot.inst.setContentScaleFactor(576, 1024);
        var layer = new GComponent { name = "Layer0" };
        layer.makeFullScreen();
        GRoot.inst.addChild(layer);
        _list = new GList { name = "rows" };
        _list.setXY(50, 100);
        _list.setSize(400, 600);
        layer.addChild(_list);
        for (int i = 0; i < 40; i++)
        {
            var row = new GButton { name = "row" + i };
            row.setSize(400, 80);
            var look = new GGraph { name = "look" };
            look.drawRect(400, 80, 0, UIColor.black, UIColor.white);
            row.addChild(look);
            _list.addChild(row);
        }
        Input.device.setTouch(0, new Vector2(250, 1024 - 650));
        for (int i = 0; i < 10; i++) frame();
        // Ten frames have taken the finger from 650 up to 550, so a list that follows it must have
        // scrolled; otherwise the benchmark would time a still list.
        if (_list.scrollPane!.posY <= 0) throw new InvalidOperationException("the finger does not drag the rows");
    }

    [Benchmark]
    public void frame()
    {
        _frame++;
        // up and down over 300 units, well past the threshold
        float y = 650 - (_frame % 30) * 10;
        Input.device.setTouch(0, new Vector2(250, 1024 - y));
        Runtime.step();
    }
}
