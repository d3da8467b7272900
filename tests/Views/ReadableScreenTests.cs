using Engine;
using Game;
using Gui;
using Display;
using Xunit;

namespace Tests.Views;

/// <summary>
/// What the player sees in a run of the whole game, with the shipped pictures and font: the main screen
/// with its tutorial word and a toast, and each dialog its controls and the developer tools open, and in
/// the states of <see cref="DialogStates"/>. Every word stands out from what lies under it and has a place
/// of its own (<see cref="PictureCheck"/>), and what each shows keeps to its frame and the screen at every
/// frame of a pulse's round (<see cref="LayoutCheck"/>); under the long tests, in the pictures of every
/// page of every controller as well.
/// </summary>
public class ReadableScreenTests
{
    /// <summary>What is opened, in a run of a player with line 1 built and staffed; the view to check, once opened.</summary>
    static readonly (string name, Func<GComponent?> open)[] Views =
    {
        ("the main screen with its tutorial word", () => Director.findPanel<PanelGame>(PANEL_LAYER.UI)?.resNode),
        ("a toast", () =>
        {
            mgrAlert.alertText("添加桌面成功~");
            return null;
        }),
        ("overview", () => openByWait<PanelBuildingOverviewDialog>(null)),
        ("building of a store", () => openByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8011" })),
        ("building of a machine with research", () =>
        {
            mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 9);
            mgrResearch.setCurrStepResearchLevel("2", 1);
            return openByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        }),
        ("building of a machine whose manager is owned", () =>
        {
            mItem.Inst!.setItem("4131", 1);
            mgrGuide.markGuideFinished("1022");
            return openByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8013" });
        }),
        ("building of a sell bar", () => openByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8015" })),
        ("managers", () => openByWait<PanelManagerDialog>(null)),
        ("box dialog", () => openByWait<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = mgrBoxItem.openBox(7002) })),
        ("reward jump list", () => openByWait<PanelTryToPlay>(null)),
        ("developer menu", () => openByWait<DebugMain>(null)),
        ("item editor", () => openByWait<DebugItem>(null)),
    };

    static GComponent? openByWait<T>(object? context) where T : PanelBase, new()
    {
        Director.openPanelByWait<T>(context, null);
        return null;
    }

    public static TheoryData<string> Names() => new(Views.Select(v => v.name).Concat(DialogStates.all().Select(s => s.name)));

    /// <summary>Opens the states of <see cref="DialogStates"/> as the game opens its dialogs: through the director's wait.</summary>
    sealed class Opener : IDialogOpener
    {
        public void open<T>(object? context = null) where T : PanelBase, new() => Director.openPanelByWait<T>(context, null);
    }

    static GComponent? open(string view, GameRun run)
    {
        var given = Views.FirstOrDefault(v => v.name == view);
        if (given.open != null) return given.open();
        var state = DialogStates.all().Single(s => s.name == view);
        state.open(new Opener());
        Assert.True(state.ready == null || run.runUntil(state.ready, 30), view + ": the dialog did not get ready");
        return null;
    }

    /// <summary>The dialog a view opened: the newest panel but the main screen, of the dialogs' layers
    /// (the box dialog's among them) before the top layer's.</summary>
    static GComponent? opened() =>
        new[] { PANEL_LAYER.TOP, PANEL_LAYER.FUNCTION, PANEL_LAYER.UI_TOP, PANEL_LAYER.UI }.SelectMany(Director.getPanels)
            .LastOrDefault(p => p is not PanelGame)?.resNode;

    /// <summary>A run of a player with line 1 built and staffed, coins and diamonds to spend, with the view opened
    /// and past its opening animation; <paramref name="root"/> is what to check (null for the toast).</summary>
    static GameRun runWith(string view, out GComponent? root)
    {
        var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        mItem.Inst!.setItem(ITEM_ID.COIN, 200_000);
        mItem.Inst.setItem(ITEM_ID.DIAMOND, 500);
        root = open(view, run);
        run.run(0.3);
        // the dialog opened on top, or the toast
        if (root == null && view != "a toast") root = opened();
        run.run(1.5);                                                          // past the opening animation, the box's counting
        return run;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void every_word_can_be_read_and_nothing_leaves_its_frame_while_it_moves(string view)
    {
        using var run = runWith(view, out var root);
        var problems = root == null ? new List<string>() : LayoutCheck.checkWhileMoving(root, view, () => run.run(TestWorld.Frame));
        if (view == "a toast") { mgrAlert.alertText("添加桌面成功~"); run.run(0.4); }
        using (var pic = DeviceScreen.takePicture())
        {
            problems.AddRange(PictureCheck.check(pic, view));
            if (root != null) problems.AddRange(MoneyPictures.check(root, pic, view));
            problems.AddRange(unprinted(pic, view));
        }
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>Where the text snapshot taken with the picture does not print, at each node's line, the caption the
    /// picture draws on it, or prints one it does not draw.</summary>
    static IEnumerable<string> unprinted(ScreenPicture pic, string where)
    {
        var drawn = pic.captions.GroupBy(c => c.node).Select(g => $"{NodeNames.path(g.Key)} caption \"{g.First().text}\"").ToHashSet();
        var printed = DeviceScreen.snapshot().Split('\n').Select(l => CaptionLine.Match(l)).Where(m => m.Success)
            .Select(m => $"{m.Groups[1].Value} caption \"{m.Groups[2].Value}\"").ToHashSet();
        foreach (var d in drawn.Except(printed)) yield return $"{where}: the picture draws {d}, which the snapshot does not print";
        foreach (var p in printed.Except(drawn)) yield return $"{where}: the snapshot prints {p}, which the picture does not draw";
    }

    /// <summary>A node's line of the snapshot that ends in its caption: the node's path and the caption.</summary>
    static readonly System.Text.RegularExpressions.Regex CaptionLine = new(@"^  (\S+)  .* caption ""(.*)""$");

    /// <summary>The prices and rewards in coins or diamonds a dialog shows, as pictures, beside the counters' own.</summary>
    public static TheoryData<string, string[]> Prices() => new()
    {
        { "building 8092 研究所 (kind 8)", new[] { "cc_customResearchInfo/cc_buttonSelectLvup/diamond draws a diamond" } },
        { "research level-up", new[] { "cc_buttonLevelUp/diamond draws a diamond" } },
        { "town construction", new[] { "cc_buttonCompleteNow/diamond draws a diamond" } },
        { "building of a store", new[]
        {
            "cc_buttonMoneyAd draws a coin", "cc_buttonMoneyAd/coin draws a coin",
            "cc_list/CustomBuildingItem[1]/cc_buttonLvup/coin draws a coin", "cc_list/CustomBuildingItem[2]/cc_buttonLvup/coin draws a coin",
        } },
        { "building 8013 with no money box left", new[]
        {
            "cc_buttonMoneyAd draws a coin", "cc_buttonMoneyAd/coin draws a coin",
            "cc_list/CustomBuildingItem[1]/cc_buttonLvup/coin draws a coin", "cc_list/CustomBuildingItem[2]/cc_buttonLvup/coin draws a coin",
            "cc_list/CustomBuildingItem[3]/cc_buttonLvup/coin draws a coin",
        } },
        { "building 8091 主角升级台 (kind 7)", new[]
        {
            "cc_buttonMoneyAd draws a coin", "cc_buttonMoneyAd/coin draws a coin",
            "cc_list/CustomMainRoleItem[1]/cc_buttonLvup/coin draws a coin", "cc_list/CustomMainRoleItem[2]/cc_buttonLvup/coin draws a coin",
            "cc_list/CustomMainRoleItem[3]/cc_buttonLvup/coin draws a coin",
        } },
        { "managers: a card not owned and one with its welcome reward waiting", new[] { "cc_list/CustomManagerItem[2]/cc_componentReward/diamond draws a diamond" } },
        { "box dialog: a manager and diamonds", new[] { "cc_customRewardItemCoin01/cc_loaderIcon draws a diamond" } },
        { "box dialog: a manager and coins", new[] { "cc_customRewardItemCoin01/cc_loaderIcon draws a coin" } },
        { "item got", new[] { "cc_imageIcon draws a diamond" } },
        { "exchange shop", new[] { "cc_list/cc_customManagerRow/cc_customItem2/cc_buttonGotDiamond/diamond draws a diamond" } },
        { "launch reward: today's reward", new[] { "rewardIcon draws a diamond" } },
        { "launch reward: the way to the channel's page", Array.Empty<string>() },                // the reward's picture hidden
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void a_price_in_coins_or_diamonds_draws_the_counter_s_coin_or_diamond(string view, string[] drawn)
    {
        using var run = runWith(view, out var root);
        Assert.NotNull(root);
        using var pic = DeviceScreen.takePicture();
        var prices = MoneyPictures.under(root!, pic).Where(s => s.node.parent is not CurrencyBarMain).Select(s => $"{s.path} draws {(s.draws == MoneyPictures.Neither ? s.draws : "a " + s.draws)}");
        Assert.Equal(drawn, prices);
    }

    /// <summary>A picture the dialog names as a reward in diamonds is looked at whatever its sprite: a flat placeholder in
    /// the launch reward's place is named, the counter's diamond there is not.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_picture_named_as_a_reward_in_diamonds_draws_the_counter_s_diamond_whatever_its_sprite(bool placeholder)
    {
        using var run = runWith("launch reward: today's reward", out var root);
        Assert.NotNull(root);
        if (placeholder)
        {
            var icon = root!.getChild("rewardIcon")!;
            var flat = UIPackage.createObjectFromURL("ui://toutiaoreward/btn_bg")!;   // a sprite that is neither a coin nor a diamond
            flat.name = icon.name;
            flat.setXY(icon.x, icon.y);
            flat.setSize(icon.width, icon.height);
            root.addChildAt(flat, root.getChildIndex(icon));
            root.removeChild(icon);
            run.run(0.1);
        }
        using var pic = DeviceScreen.takePicture();
        Assert.Equal(placeholder ? new[] { "launch reward: \"rewardIcon\" stands for a diamond and draws neither a coin nor a diamond" } : Array.Empty<string>(),
            MoneyPictures.check(root!, pic, "launch reward"));
    }

    /// <summary>Each view's pictures with every controller turned to each of its pages (<see cref="LayoutCheck.eachPage"/>),
    /// a problem told once for the first page that shows it.</summary>
    [Theory]
    [Trait("Category", "Long")]
    [MemberData(nameof(Names))]
    public void every_word_can_be_read_on_every_page(string view)
    {
        if (view == "a toast") return;                                        // no controllers of its own
        using var run = runWith(view, out var root);
        Assert.NotNull(root);
        var problems = new List<string>();
        var told = new HashSet<string>(StringComparer.Ordinal);
        LayoutCheck.eachPage(root!, at =>
        {
            using var pic = DeviceScreen.takePicture();
            foreach (var p in PictureCheck.check(pic, view + " with " + at))
                if (told.Add(p[(p.IndexOf(": ", StringComparison.Ordinal) + 2)..])) problems.Add(p);
        });
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>The settings dialog's switches by their nodes' names, spelling kept, and the words each carries.</summary>
    static readonly (string node, string caption)[] Switches =
    {
        ("CC_buttonSwitchMusic", "Switch Music"), ("CC_buttonSwitchEffect", "Switch Effect"),
        ("CC_buttonSwitchShock", "Switch Shock"), ("CC_buttonSwithchVideo", "Swithch Video"),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void the_settings_switches_carry_their_names_as_words_and_the_snapshot_prints_them(bool music)
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        mgrSound.musicEnabled = music;
        var settings = run.open<PanelSetting>();
        run.run(1);
        Assert.Equal(music ? 0 : 1, settings.buttonSwitchMusic!.getController("state")!.selectedIndex);
        using var pic = DeviceScreen.takePicture();
        var snapshot = DeviceScreen.snapshot().Split('\n');
        foreach (var (node, caption) in Switches)
        {
            var button = settings.resNode!.getChild(node)!;
            Assert.Equal(caption, Assert.Single(pic.captions, c => ReferenceEquals(c.node, button)).text);
            Assert.Single(snapshot, l => l.Contains("/PanelSetting/GComponent/" + node + "  GButton  [", StringComparison.Ordinal)
                && l.EndsWith(" caption \"" + caption + "\"", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(pic.captions, c => c.text.Contains("cc_", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(PictureCheck.check(pic, "settings"));
    }

    /// <summary>A switch tells on from off by more than its colour: drawn in grey, its two pages differ in where
    /// their light and dark lie (each picture's pixels above its own mean luminance), not only in how light they are.</summary>
    [Fact]
    public void a_settings_switch_s_two_pages_differ_when_both_are_drawn_in_grey()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var settings = run.open<PanelSetting>();
        run.run(1);
        foreach (var (node, _) in Switches)
        {
            var button = (GButton)settings.resNode!.getChild(node)!;
            var state = button.getController("state")!;
            button.grayed = true;
            var pages = new bool[2][];
            for (int page = 0; page < 2; page++)
            {
                state.selectedIndex = page;
                using var pic = DeviceScreen.takePicture();
                pages[page] = lightParts(pic, LayoutCheck.boxOf(button));
            }
            int apart = pages[0].Zip(pages[1]).Count(p => p.First != p.Second);
            Assert.True(apart * 50 >= pages[0].Length, $"{node}'s pages in grey differ at {apart} of {pages[0].Length} pixels in where they are light");
        }
    }

    /// <summary>Which pixels of a box are lighter than the box's mean.</summary>
    static bool[] lightParts(ScreenPicture pic, SkiaSharp.SKRect box)
    {
        var light = new List<float>();
        for (int y = (int)box.Top; y < (int)box.Bottom; y++)
            for (int x = (int)box.Left; x < (int)box.Right; x++)
            {
                var p = pic.pixel(x, y);
                light.Add(MoneyPictures.light(p.r, p.g, p.b));
            }
        float mean = light.Average();
        return light.Select(l => l > mean).ToArray();
    }

    [Fact]
    public void the_loading_screen_s_age_button_carries_one_caption_and_every_word_can_be_read()
    {
        using var run = new GameRun(GameRun.newDataFolder());
        PanelLoading? loading = null;
        Assert.True(run.runUntil(() => (loading = Director.findPanel<PanelLoading>(-1)) is { buttonAgeTip: { } age } && Shown.isShown(age), 20),
            "the loading screen shows no age button");
        var problems = LayoutCheck.check(loading!.resNode!, "loading screen", shownOnly: true);
        using (var pic = DeviceScreen.takePicture()) problems.AddRange(PictureCheck.check(pic, "loading screen"));
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>The first screen says whose it is: the title logo carries the game's title and the second logo its
    /// sprite's words, words given with the loaders, which the caption takes at any size.</summary>
    [Fact]
    public void the_loading_screen_s_logos_carry_the_game_s_title_and_their_words()
    {
        using var run = new GameRun(GameRun.newDataFolder());
        PanelLoading? loading = null;
        Assert.True(run.runUntil(() => (loading = Director.findPanel<PanelLoading>(-1)) is { loaderLogo1: { } logo } && Shown.isShown(logo), 20),
            "the loading screen shows no title logo");
        using var pic = DeviceScreen.takePicture();
        string? captionOf(GObject n) => pic.captions.SingleOrDefault(c => ReferenceEquals(c.node, n)).text;
        Assert.Equal((PanelLoading.GAME_TITLE, "logo company"), (captionOf(loading!.loaderLogo1!), captionOf(loading.loaderLogo2!)));
        foreach (var logo in new GObject[] { loading.loaderLogo1!, loading.loaderLogo2! })
        {
            // in the middle, as the words a logo stands for stand on it
            var (words, box) = (pic.captions.Single(c => ReferenceEquals(c.node, logo)).box, LayoutCheck.boxOf(logo));
            Assert.True(Math.Abs(words.MidX - box.MidX) <= 2 && Math.Abs(words.MidY - box.MidY) <= 2, $"{logo.name}'s words lie at {words}, off the middle of {box}");
        }
        var problems = PictureCheck.check(pic, "loading screen");
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>The intro's panda is drawn art: its middle holds light and dark, where a placeholder is one flat shade.</summary>
    [Fact]
    public void the_intro_s_panda_is_drawn_as_a_panda_and_every_word_of_the_intro_can_be_read()
    {
        using var run = new GameRun(GameRun.newDataFolder());
        PanelLoading? loading = null;
        Assert.True(run.runUntil(() => (loading = Director.findPanel<PanelLoading>(-1))?.componentAnimation?.visible == true, 30), "the intro did not play");
        var panda = loading!.componentAnimation!.getChild("panda")!;
        Assert.True(run.runUntil(() => panda.alpha >= 1, 5), "the panda did not fade in");
        using var pic = DeviceScreen.takePicture();
        var light = MoneyPictures.middleOf(pic, panda).Select(p => MoneyPictures.light(p.color.r, p.color.g, p.color.b)).ToList();
        Assert.True(light.Max() - light.Min() >= 64, $"the panda's middle is one shade ({light.Min():0} to {light.Max():0}): a block, not a panda");
        var problems = PictureCheck.check(pic, "the intro");
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>The research level-up's lights tell lit from unlit in a grey picture too: drawn in grey, a lit light's
    /// middle is far lighter than an unlit one's, each holds light and dark (drawn lamps, not flat squares of two
    /// colours of one grey), and none carries a number.</summary>
    [Fact]
    public void the_research_lights_read_as_lit_and_unlit_in_a_grey_picture()
    {
        using var run = runWith("research level-up", out _);
        var star = Director.findPanel<PanelBuildingResearchLevelUpDialog>(-1)!.customConfirmStar!;
        int lit = star.getController("c1")!.selectedIndex;                    // lights 1 to the level on offer are lit
        Assert.InRange(lit, 1, 4);
        star.grayed = true;
        using var pic = DeviceScreen.takePicture();
        var middles = new List<(bool lit, float mean)>();
        for (int n = 1; n <= 5; n++)
        {
            var light = MoneyPictures.middleOf(pic, star.getChild("cc_imageLight" + n)!).Select(p => MoneyPictures.light(p.color.r, p.color.g, p.color.b)).ToList();
            Assert.True(light.Max() - light.Min() >= 32, $"light {n}'s middle is one shade in grey ({light.Min():0} to {light.Max():0}): a flat square");
            middles.Add((n <= lit, light.Average()));
        }
        float litLeast = middles.Where(m => m.lit).Min(m => m.mean), unlitMost = middles.Where(m => !m.lit).Max(m => m.mean);
        Assert.True(litLeast - unlitMost >= 96, $"in grey a lit light's middle is {litLeast:0} light, an unlit one's {unlitMost:0}: they read alike");
        Assert.DoesNotContain(pic.captions, c => c.node.parent == star);
    }

    [Fact]
    public void the_manager_cards_flags_say_what_they_mark()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        DialogStates.manager(DialogStates.Manager, 12, 2);                              // can level up
        DialogStates.manager(DialogStates.SecondManager, 1, 1, rewardTaken: false);     // its welcome reward waits
        var managers = run.open<PanelManagerDialog>();
        run.run(1);
        var cards = managers.list!.children.OfType<CustomManagerItem>().ToList();
        using var pic = DeviceScreen.takePicture();
        string? captionOf(GObject flag) => pic.captions.FirstOrDefault(c => ReferenceEquals(c.node, flag)).text;
        Assert.Equal(new[] { "level up", "new" }, new[]
        {
            captionOf(cards.Single(c => c.roleId == DialogStates.Manager).imageLvupFlag!),
            captionOf(cards.Single(c => c.roleId == DialogStates.SecondManager).imageNewFlag!),
        });
    }

    [Fact]
    public void the_box_dialog_s_flags_say_what_they_mark_beside_the_head_and_its_count_keeps_off_the_head_s_name()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        Director.openPanelByWait<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = mgrBoxItem.openBox(7002) }, null);
        Assert.True(run.runUntil(() => Director.findPanel<PanelBoxGotDialog>(-1)?.buttonEvent?.visible == true, 20), "the box dialog shows no confirm button");
        var cards = Director.findPanel<PanelBoxGotDialog>(-1)!.resNode!.children.OfType<CustomExchangeRewardResultManagerItem>().Where(Shown.isShown).ToList();
        Assert.NotEmpty(cards);
        using var pic = DeviceScreen.takePicture();
        int flags = 0;
        foreach (var card in cards)
        {
            var head = LayoutCheck.boxOf(card.loaderIcon!);
            foreach (var flag in new GObject[] { card.imageNewFlag!, card.imageLevelupTip! }.Where(Shown.isShown))
            {
                flags++;
                Assert.Contains(pic.captions, c => ReferenceEquals(c.node, flag));         // "new", "level up": not a blank block
                Assert.False(LayoutCheck.boxOf(flag).IntersectsWith(head), flag.name + " lies over the head");
            }
            var count = LayoutCheck.boxOf(card.labelItemCount!);
            Assert.DoesNotContain(pic.captions, c => ReferenceEquals(c.node, card.loaderIcon) && c.box.IntersectsWith(count));
        }
        Assert.True(flags > 0, "no card shows a flag");
    }

    [Fact]
    public void the_tutorial_word_of_one_line_or_two_keeps_clear_of_the_two_newest_toasts_and_of_the_money_pop_up()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var hud = run.hud!;
        var bubble = hud.componentBuildWordGuide!;
        Assert.True(run.runUntil(() => bubble.visible && bubble.scaleX >= 1, 10), "the line tutorial's word did not show");
        void look(string what)
        {
            // (a third and a fourth toast stand higher, over the top row's buttons and counters)
            foreach (var toast in new[] { "钱不够~", "添加桌面成功~" }) mgrAlert.alertText(toast);
            run.run(0.4);
            using var pic = DeviceScreen.takePicture();
            Assert.Equal(2, pic.texts.Count(t => t.node.name == "cc_textLabel"));
            var words = LayoutCheck.boxOf(bubble.getChild("text")!);
            Assert.Contains(pic.texts, t => ReferenceEquals(t.node, bubble.getChild("text")) && t.box.IntersectsWith(words));
            var problems = PictureCheck.check(pic, what);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        look("the line tutorial's word under two toasts");
        run.run(2.5);                                                          // the toasts gone
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, new mgrGame.CommonParamObjectStruct { paramString1 = "解锁竹筒机\\n把竹子做成竹筒" });
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, 1_500L);
        run.run(0.1);
        look("a camera flight's word of two lines under two toasts and the money pop-up");
        Assert.True(Shown.isShown(hud.comMoneyTip!) && hud.comMoneyTip!.scaleX > 0.5f, "the money pop-up was not up");
    }

    [Fact]
    public void the_item_editor_s_tips_show_over_it()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var editor = run.open<DebugItem>(maxSeconds: 5);
        run.run(0.5);
        Tests.Dialogs.DialogRig.click(editor.btnAdd!);                        // nothing selected: its tip says so
        run.run(0.4);
        using var pic = DeviceScreen.takePicture();
        var tip = Assert.Single(pic.texts, t => t.text == "先选择一个物品.");
        Assert.True(LayoutCheck.boxOf(editor.resNode!).Contains(tip.box), "the tip lies off the editor at " + tip.box);
        Assert.False(tip.covered, "the editor's panel is drawn over its tip");
        Assert.True(tip.contrast >= PictureCheck.minContrast(tip), "the tip reads at " + tip.contrast);
        Assert.Empty(PictureCheck.check(pic, "the item editor with its tip"));
    }

    [Fact]
    public void the_tutorial_word_bubble_takes_the_size_of_its_words_on_one_line_or_two()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var hud = run.hud!;
        var bubble = hud.componentBuildWordGuide!;
        void fits(string word)
        {
            var text = (GTextField)bubble.getChild("text")!;
            Assert.Equal(word.Replace("\\n", "\n", StringComparison.Ordinal), text.text);
            // the words' box as the toolkit measures them, and the bubble round them
            Assert.Equal((text.textWidth + 2 * PanelGame.BUBBLE_MARGIN_X, text.textHeight + 2 * PanelGame.BUBBLE_MARGIN_Y), (bubble.width, bubble.height));
            Assert.Equal((bubble.width, bubble.height), (bubble.getChild("bg")!.width, bubble.getChild("bg")!.height));
            Assert.DoesNotContain(LayoutCheck.check(hud.resNode!, word, shownOnly: true), p => p.Contains("cc_componentBuildWordGuide", StringComparison.Ordinal));
        }
        Assert.True(run.runUntil(() => bubble.visible && bubble.scaleX >= 1, 10), "the line tutorial's word did not show");
        fits("开辟第二条生产线");
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, new mgrGame.CommonParamObjectStruct { paramString1 = "解锁竹筒机\\n把竹子做成竹筒" });
        run.run(0.5);
        fits("解锁竹筒机\\n把竹子做成竹筒");
    }

    [Fact]
    public void the_town_s_goods_counters_name_their_goods_and_every_caption_of_the_town_can_be_read()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1, townBuilt: true);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var hud = run.hud!;
        hud.buttonTown!.onClick.call();
        Assert.True(run.runUntil(() => mgrTown.bTownShowing && !hud.customTownLoading!.visible, 10), "the town did not come");
        run.run(0.5);
        using var pic = DeviceScreen.takePicture();
        string? nameOn(string counter) =>
            pic.captions.SingleOrDefault(c => ReferenceEquals(c.node, ((GComponent)hud.resNode!.getChild(counter)!).getChild("CC_loaderIcon"))).text;
        Assert.Equal(("竹椅", "竹箱"), (nameOn("cc_customStep4FoodBar"), nameOn("cc_customStep5FoodBar")));
        // the buildings' info discs, drawn at half size, too small for "Building Info": its last word
        var discs = pic.captions.Where(c => c.node.name == "cc_buttonBuildingInfo").Select(c => c.text).ToList();
        Assert.True(discs.Count >= 2 && discs.All(t => t == "Info"), "the info discs read " + string.Join(", ", discs));
        var problems = PictureCheck.check(pic, "the town");
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void the_town_button_s_lock_is_drawn_as_a_padlock_beside_its_word_after_a_tap()
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, tutorialDone: true);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var town = run.hud!.buttonTown!;
        var word = town.getChild("tipWord")!;
        town.onClick.call();
        Assert.True(run.runUntil(() => word.visible && word.scaleX >= 1, 3), "the town button's word did not pop in");
        run.run(0.1);
        using var pic = DeviceScreen.takePicture();
        Assert.Contains(pic.texts, t => ReferenceEquals(t.node, word) && t.text == "未解锁");
        var lockIcon = town.getChild("lockIcon")!;
        Assert.True(Shown.isShown(lockIcon), "the lock is not shown");
        // drawn art, not a flat dot: its middle holds light and dark
        var light = MoneyPictures.middleOf(pic, lockIcon).Select(p => MoneyPictures.light(p.color.r, p.color.g, p.color.b)).ToList();
        Assert.True(light.Max() - light.Min() >= 64, $"the lock's middle is one shade ({light.Min():0} to {light.Max():0}): a dot, not a lock");
        var problems = PictureCheck.check(pic, "the town button after a tap");
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>Words the web's contrast rule asks 4.5:1 of, each state with the words to read (a text of that
    /// name in a holder whose name starts so) and how many show.</summary>
    public static TheoryData<string, string, int> SmallWords() => new()
    {
        { "the lottery wheel's prize counts", "cc_customLotteryItem/cc_labelCount", 8 },
        { "the research levels on dark cells", "cc_customResearch/cc_labelLv", 2 },
        { "the research levels on light cells", "cc_customResearch/cc_labelLv", 2 },
        { "the research levels on a bright cell and a light one", "cc_customResearch/cc_labelLv", 2 },
    };

    [Theory]
    [MemberData(nameof(SmallWords))]
    public void small_words_stand_out_by_the_web_s_contrast_rule(string state, string words, int count)
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        if (state.StartsWith("the lottery", StringComparison.Ordinal))
        {
            mItem.Inst!.setItem(PanelLotteryDialog.DRAWS_ITEM, 1);
            Director.openPanelByWait<PanelLotteryDialog>(null, null);
        }
        else
        {
            if (!state.Contains("dark", StringComparison.Ordinal)) mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 9);
            if (state.Contains("bright", StringComparison.Ordinal)) mgrResearch.setCurrBuildingResearchLevel("8012", 1);
            Director.openPanelByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" }, null);
        }
        run.run(1.8);
        if (Director.findPanel<PanelBuildingDialog>(-1) is { } building)        // the first cell's ground: dark, light or bright
            Assert.Equal(state.Contains("dark", StringComparison.Ordinal) ? 0 : state.Contains("bright", StringComparison.Ordinal) ? 2 : 1,
                building.customResearch1!.getController("c1")!.selectedIndex);
        using var pic = DeviceScreen.takePicture();
        var (holder, name) = (words[..words.IndexOf('/', StringComparison.Ordinal)], words[(words.IndexOf('/', StringComparison.Ordinal) + 1)..]);
        var read = pic.texts.Where(t => t.node.name == name && t.node.parent?.name.StartsWith(holder, StringComparison.Ordinal) == true && !t.covered).ToList();
        Assert.Equal(count, read.Count);
        Assert.All(read, t => Assert.True(t.size < PictureCheck.LargeText && t.contrast >= PictureCheck.SmallTextContrast,
            $"{state}: \"{t.text}\" of {t.size} px reads at {t.contrast:0.0}:1"));
    }
}
