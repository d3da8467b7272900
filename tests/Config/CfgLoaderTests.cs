/*
 * Checks CfgLoader and the db getters against small JSON texts written in the tests themselves. A
 * text gets in by one of two routes: load() passes it straight to CfgLoader.loadFromText, while
 * CfgFixture puts itself behind CfgLoader.loadTextAsset and runs CfgLoader.init, so that requests,
 * callback results and finish events can be counted. Loader, tables and dispatcher are static and
 * shared between tests, so each test starts with TestWorld.fresh(), called directly, by load() or
 * by the fixture's constructor. The assertions then read the tables back through db and the
 * messages through LogRecorder.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Config;

/// <summary>Feeds the loader texts through its asset seam and counts "CFG_LOAD_FINISH".</summary>
sealed class CfgFixture : IDisposable, IEventListener
{
    /// <summary>
    /// Grows by one per real asset request, so its length tells whether an init started a load or
    /// was answered without one.
    /// </summary>
    public readonly List<string> requested = new();
    /// <summary>
    /// One entry per init callback, in the order the callbacks ran.
    /// </summary>
    public readonly List<bool> results = new();
    public int finishEvents;
    /// <summary>The text the next request answers with; null answers "no asset".</summary>
    public string? text;
    public readonly LogRecorder log;

    /// <summary>
    /// The world is reset before the seam and the listener go in, so the counts start from an
    /// unloaded configuration.
    /// </summary>
    public CfgFixture()
    {
        TestWorld.fresh();
        log = new LogRecorder();
        // Answers before it returns, so a test can assert straight after init(). The text field is
        // read at request time, which lets a test change the answer between two inits.
        CfgLoader.loadTextAsset = (key, cb) =>
        {
            requested.Add(key);
            cb(text == null ? null : new TextAsset(key, text));
        };
        QamEventDispatcher.RegisterEvent(BASE_MSG.CFG_LOAD_FINISH, this, _ => finishEvents++);
    }

    public bool isListenerValid() => true;

    public void init() => CfgLoader.init(ok => results.Add(ok));

    /// <summary>
    /// The dispatcher is static and would go on holding this listener after the test, so the
    /// registration is taken out here.
    /// </summary>
    public void Dispose()
    {
        QamEventDispatcher.RemoveEvent(this);
        log.Dispose();
    }
}

public class CfgLoaderTests
{
    // Keys out of sort order, so that kept file order is visible; rows omit members on purpose.
    const string Sample = """
    {
      "adv_banner_int_db": {
        "insert_b": {"advName": "insert_b", "advId": "slot_b", "advType": "interstitial", "defaultRate": 40,
                     "kivKey": "ad_interstitial_ratios", "kivIndex": 2, "kivCdKey": "ad_video_cds", "kivCdIndex": 1,
                     "kivCountKey": "ad_video_counts", "kivCountIndex": 3, "pauseSound": true, "tag": "tb", "desc": "d",
                     "rewardItemId": 1, "rewardAmount": 5},
        "banner_a": {"advName": "banner_a", "advType": "banner"}
      },
      "adv_db": {
        "ad_get_drive": {"advName": "ad_get_drive", "advType": "video", "bGridAd": true}
      },
      "building_db": {
        "8012": {"id": "8012", "name": "竹筒机", "icon": "ui://building/icon_8012", "buildingType": 2, "lineNo": 1, "stepNo": 2},
        "8011": {"id": "8011", "name": "仓库", "icon": "ui://building/icon_8011"}
      },
      "item_box_db": {
        "7002": {"id": "7002", "name": "经理宝箱", "icon": "ui://base/icon_7002", "managerCountArr": [3]}
      },
      "item_db": {
        "2": {"id": "2", "initCount": 0, "name": "金币", "icon": "ui://base/icon_2"},
        "1": {"id": "1", "initCount": 20, "name": "钻石"}
      },
      "role_db": {
        "4131": {"id": "4131", "roleType": 4, "headIcon": "ui://managericon/head_4131", "name": "阿竹"},
        "3111": {"id": "3111", "roleType": 3, "headIcon": "ui://managericon/head_3111"}
      },
      "food_db": {
        "30": {"id": "30"}, "4": {"id": "4"}, "100": {"id": "100"}, "11": {"id": "11", "price": 5, "carryHeight": 0.25}
      },
      "guide_db": {
        "1001": {"id": "1001", "finishEventId": ["a", "b"]}
      },
      "item_add_sub_statis_db": [
        {"index": 0, "desc": "shop", "bAddItem": true},
        {"index": 1, "desc": "try"}
      ],
      "view_method_call_point_event_db": {
        "PanelGame": [{"panelName": "PanelGame", "index": 0, "methodName": "onLoaded", "pointEventId": 7}]
      },
      "sound_db": {},
      "stage_db": {"1": {"id": "1", "prefab": "Assets/Game/res/stage/stage01.prefab"}}
    }
    """;

    /// <summary>
    /// Resets first, because a second load into the same static tables would not show what this
    /// text alone produces. A text that fails to load fails the calling test here.
    /// </summary>
    static void load(string json = Sample)
    {
        TestWorld.fresh();
        Assert.True(CfgLoader.loadFromText(json));
    }

    [Fact]
    public void derived_rows_follow_the_file_rows_of_adv_db_and_item_db()
    {
        // The recorder must exist before load(), since the timing messages checked at the end are
        // written during loading.
        using var log = new LogRecorder();
        load();

        var adv = db.get_adv_db_map()!;
        // The table's own row leads although adv_banner_int_db stands first in the text: derived
        // rows go behind the file rows wherever their source table stands, and keep their source
        // order.
        Assert.Equal(new[] { "ad_get_drive", "insert_b", "banner_a" }, adv.Keys);
        var copy = db.get_adv_db("insert_b")!;
        Assert.Equal(("insert_b", "slot_b", "interstitial", 40), (copy.advName, copy.advId, copy.advType, copy.defaultRate));
        Assert.Equal(("ad_interstitial_ratios", 2, "ad_video_cds", 1, "ad_video_counts", 3),
            (copy.kivKey, copy.kivIndex, copy.kivCdKey, copy.kivCdIndex, copy.kivCountKey, copy.kivCountIndex));
        Assert.Equal((true, "tb", "d", 1, 5), (copy.pauseSound, copy.tag, copy.desc, copy.rewardItemId, copy.rewardAmount));
        // The source row has no bGridAd, so the copy shows the default, while the file row below
        // keeps its true.
        Assert.False(copy.bGridAd);
        Assert.True(db.get_adv_db("ad_get_drive")!.bGridAd);

        // file rows, then roles, buildings and boxes, each in its table's order
        Assert.Equal(new[] { "2", "1", "4131", "3111", "8012", "8011", "7002" }, db.get_item_db_map()!.Keys);
        // Role 4131 has a name in the text, yet its item has none: only the id and headIcon carry
        // over, and the icon fills both icon and iconHd. The type stays 0.
        var role = db.get_item_db("4131")!;
        Assert.Equal(("4131", 0, 0), (role.id, role.initCount, role.type));
        Assert.Null(role.name);
        Assert.Null(role.desc);
        Assert.Equal("ui://managericon/head_4131", role.icon);
        Assert.Equal("ui://managericon/head_4131", role.iconHd);
        // Unlike a role, a building passes its name on as well; the type is again 0.
        var building = db.get_item_db("8012")!;
        Assert.Equal(("竹筒机", "ui://building/icon_8012", "ui://building/icon_8012", 0), (building.name, building.icon, building.iconHd, building.type));
        Assert.Null(building.desc);
        // Boxes are told apart from the other derived items by type 3.
        var box = db.get_item_db("7002")!;
        Assert.Equal(("经理宝箱", 3, "ui://base/icon_7002", "ui://base/icon_7002"), (box.name, box.type, box.icon, box.iconHd));

        Assert.Contains("decode cfg cost time:", log.messages.First(m => m.StartsWith("decode", StringComparison.Ordinal)));
        Assert.True(log.contains("init cfg cost time:"));
        // The sample leaves out many tables, so an empty error list also shows that a missing
        // table is not logged as an error.
        Assert.Empty(log.errors);
    }

    [Fact]
    public void rows_keep_the_file_order_and_omitted_members_read_as_defaults()
    {
        load();
        // The order 30, 4, 100, 11 is neither numeric nor alphabetical, so a table that sorted its
        // keys would fail here.
        Assert.Equal(new[] { "30", "4", "100", "11" }, db.get_food_db_map()!.Keys);

        var bare = db.get_food_db("30")!;
        Assert.Equal("30", bare.id);
        Assert.Null(bare.name);
        Assert.Null(bare.prefab);
        // Omitted numbers read as 0 and omitted texts and arrays as null, so callers cannot tell a
        // left-out price from a price of 0.
        Assert.Equal((0, 0f, 0, 0), (bare.price, bare.carryHeight, bare.lineNo, bare.stepNo));
        Assert.Equal((5, 0.25f), (db.get_food_db("11")!.price, db.get_food_db("11")!.carryHeight));

        var guide = db.get_guide_db("1001")!;
        Assert.Equal(new[] { "a", "b" }, guide.finishEventId);
        Assert.Null(guide.preEventId);
        Assert.False(guide.bSave);
        Assert.Null(db.get_item_box_db("7002")!.desc);
        Assert.Equal(new[] { 3 }, db.get_item_box_db("7002")!.managerCountArr);
        Assert.False(db.get_item_add_sub_statis_db(1)!.bAddItem);
    }

    [Fact]
    public void a_missing_row_or_position_gives_null_and_rows_test_as_bool()
    {
        // Once a configuration is loaded, lookups that find nothing answer null instead of
        // throwing, and a table absent from the text is an empty map, not null.
        load();
        Assert.Null(db.get_building_db("9999"));
        Assert.Null(db.get_building_db(null));
        Assert.Null(db.get_sound_db("10210"));           // empty table
        Assert.Empty(db.get_sound_db_map()!);
        Assert.Empty(db.get_town_building_db_map()!);     // table missing from the text
        // The list has two rows, so -1 and 2 are the nearest positions outside it on either side.
        Assert.Null(db.get_item_add_sub_statis_db(-1));
        Assert.Null(db.get_item_add_sub_statis_db(2));
        Assert.Equal("try", db.get_item_add_sub_statis_db(1)!.desc);
        // This table is looked up in two steps, panel name and then position in that panel's list;
        // either step may miss.
        Assert.Equal("onLoaded", db.get_view_method_call_point_event_db("PanelGame", 0)!.methodName);
        Assert.Null(db.get_view_method_call_point_event_db("PanelGame", 1));
        Assert.Null(db.get_view_method_call_point_event_db("PanelSign", 0));
        Assert.Null(db.get_view_method_call_point_event_db(null, 0));

        // Rows convert to bool, and the conversion accepts a null row: a missing row reads as
        // false, a present one as true.
        bool missing = db.get_stage_db("2");
        bool present = db.get_stage_db("1");
        Assert.False(missing);
        Assert.True(present);
        Assert.True(db.get_food_db("11") ? true : false);
    }

    [Fact]
    public void getters_answer_null_before_loading_and_a_fresh_run_forgets_the_tables()
    {
        load();
        // Proves that the table was there, so the nulls below come from the reset and not from a
        // load that never worked.
        Assert.NotNull(db.get_stage_db("1"));
        TestWorld.fresh();
        Assert.Null(db.allDb);
        Assert.False(CfgLoader.isLoaded);
        Assert.Null(db.get_stage_db("1"));
        // Before loading, the map getters give null; after loading, a table without rows gives an
        // empty map. Callers can tell the two states apart.
        Assert.Null(db.get_stage_db_map());
        Assert.Null(db.get_item_add_sub_statis_db_arr());
        Assert.Null(db.get_item_add_sub_statis_db(0));
        Assert.Null(db.get_view_method_call_point_event_db_map());
        Assert.Null(db.get_view_method_call_point_event_db("PanelGame", 0));
    }

    [Fact]
    public void init_loads_once_and_a_second_init_reports_true_without_loading()
    {
        using var f = new CfgFixture { text = Sample };
        f.init();
        Assert.Equal(new[] { CfgLoader.CFG_PATH }, f.requested);
        Assert.Equal(new[] { true }, f.results);
        Assert.Equal(1, f.finishEvents);
        Assert.True(CfgLoader.isLoaded);
        Assert.NotNull(db.get_stage_db("1"));

        // This text has no stage 1, so finding that row afterwards shows that the second init kept
        // the first tables.
        f.text = "{}";
        f.init();
        Assert.Single(f.requested);
        Assert.Equal(new[] { true, true }, f.results);
        // The finish event goes out for each init call, even for one that loads nothing.
        Assert.Equal(2, f.finishEvents);
        Assert.NotNull(db.get_stage_db("1"));
    }

    [Theory]
    [InlineData(null)]                       // the asset could not be loaded
    [InlineData("")]
    [InlineData("{\"stage_db\": {\"1\": ")]  // cut short
    [InlineData("[1, 2]")]                   // not an object
    [InlineData("{\"a\": 1,}")]              // trailing comma
    public void a_failed_load_reports_false_sends_the_finish_event_and_the_next_init_tries_again(string? text)
    {
        // A null text reaches the loader as a null asset, the other cases as an asset with
        // unusable content; both must end the same way.
        using var f = new CfgFixture { text = text };
        f.init();
        Assert.Equal(new[] { false }, f.results);
        // Failure also sends the finish event, so a listener must look at isLoaded to learn how
        // the load ended.
        Assert.Equal(1, f.finishEvents);
        Assert.False(CfgLoader.isLoaded);
        Assert.Null(db.get_stage_db_map());
        Assert.NotEmpty(f.log.errors);

        // The world is not reset in between: the failed attempt itself must leave the loader ready
        // to request the asset again.
        f.text = Sample;
        f.init();
        Assert.Equal(2, f.requested.Count);
        Assert.Equal(new[] { false, true }, f.results);
        Assert.Equal(2, f.finishEvents);
        Assert.True(CfgLoader.isLoaded);
        Assert.NotNull(db.get_stage_db("1"));
    }

    [Fact]
    public void callers_that_come_while_a_load_runs_share_its_result()
    {
        using var f = new CfgFixture();
        Action<TextAsset?>? pending = null;
        // Replaces the fixture's immediate answer with one that is kept back, so the load is still
        // running when the second init arrives.
        CfgLoader.loadTextAsset = (key, cb) => { f.requested.Add(key); pending = cb; };
        f.init();
        f.init();
        Assert.Single(f.requested);
        Assert.Empty(f.results);

        // A single answer serves both waiting callers, and each of them gets its own result and
        // its own finish event.
        pending!(new TextAsset(CfgLoader.CFG_PATH, Sample));
        Assert.Equal(new[] { true, true }, f.results);
        Assert.Equal(2, f.finishEvents);
    }

    [Fact]
    public void data_errors_are_logged_and_the_rest_of_the_file_still_loads()
    {
        using var log = new LogRecorder();
        // Each entry breaks one rule: a doubled key, a value of the wrong type, a row that is no
        // object, a derived id that a file row already holds, a list where a map belongs, an
        // unknown table and a doubled table.
        const string json = """
        {
          "food_db": {"101": {"id": "101", "price": 5}, "101": {"id": "101", "price": 99}, "102": {"id": "102", "price": "cheap"}, "103": 7},
          "item_db": {"3111": {"id": "3111", "name": "file row"}},
          "role_db": {"3111": {"id": "3111", "headIcon": "x"}},
          "adv_db": {"insert_a": {"advName": "insert_a", "advType": "video"}},
          "adv_banner_int_db": {"insert_a": {"advName": "insert_a", "advType": "interstitial"}},
          "item_add_sub_statis_db": [{"index": 0}, {"index": "one"}, {"index": 2, "desc": "third"}],
          "line_food_db": [],
          "no_such_table": {},
          "stage_db": {"1": {"id": "1"}},
          "stage_db": {}
        }
        """;
        TestWorld.fresh();
        Assert.True(CfgLoader.loadFromText(json));

        Assert.Equal(new[] { "101" }, db.get_food_db_map()!.Keys);   // first of a doubled key; unreadable rows left out
        Assert.Equal(5, db.get_food_db("101")!.price);
        Assert.Equal("file row", db.get_item_db("3111")!.name);      // a derived row never replaces a file row
        Assert.Equal("video", db.get_adv_db("insert_a")!.advType);
        // Rows of this table are found by position, so dropping the unreadable row 1 would move
        // "third" from 2 to 1 and shift each later reason.
        Assert.Equal("third", db.get_item_add_sub_statis_db(2)!.desc); // an unreadable list row keeps its place
        Assert.Empty(db.get_line_food_db_map()!);                     // wrong shape: empty
        // The second stage_db is empty; had it replaced the first, row 1 would be gone.
        Assert.NotNull(db.get_stage_db("1"));

        var errors = log.errors.Select(e => e.message).ToList();
        Assert.Contains(errors, m => m.Contains("food_db") && m.Contains("\"101\" twice"));
        Assert.Contains(errors, m => m.Contains("food_db row 102"));
        Assert.Contains(errors, m => m.Contains("food_db row 103"));
        Assert.Contains(errors, m => m.Contains("\"3111\" of role_db"));
        Assert.Contains(errors, m => m.Contains("\"insert_a\""));
        Assert.Contains(errors, m => m.Contains("item_add_sub_statis_db row [1]"));
        Assert.Contains(errors, m => m.Contains("line_food_db"));
        Assert.Contains(errors, m => m.Contains("stage_db stands twice"));
        // These two are looked for in the whole log, not among the errors, because a missing table
        // counts as no error.
        Assert.True(log.contains("unknown table \"no_such_table\""));
        Assert.True(log.contains("table town_building_db is missing"));
    }

    [Fact]
    public void derived_rows_are_added_once_even_when_asked_again()
    {
        using var log = new LogRecorder();
        load();
        int n = db.get_item_db_map()!.Count;
        // loadFromText has already derived the rows. A second pass must neither add them again nor
        // report its own earlier rows as clashes with file rows.
        CfgLoader.initCfg();
        Assert.Equal(n, db.get_item_db_map()!.Count);
        Assert.Empty(log.errors);
    }
}
