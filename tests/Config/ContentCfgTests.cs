/*
 * Holds the shipped configuration against the ids, ranges and cross-references that the game code
 * depends on. Tests call loadShipped(), which resets the world, loads the file from content/
 * through CfgLoader and accepts no log entry above Info; where loading would hide a mistake, they
 * parse the raw JSON instead. Most checks go through a Problems collector, whose done() must come
 * last, since only that call turns the collected messages into a failure. References between
 * tables are often numbers while the keys are texts, so txt and num convert between the two, and 0
 * commonly stands for no reference.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Game;
using Xunit;

namespace Tests.Config;

/// <summary>Loads the shipped configuration file and checks what the game relies on.</summary>
public class ContentCfgTests
{
    /// <summary>
    /// Test binaries run from a build folder somewhere below the repository, so the search climbs
    /// from there until a folder holds Game.sln. It throws at the top of the drive, which is
    /// clearer than a missing content file later on.
    /// </summary>
    static string repoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
    }

    static string cfgText() => File.ReadAllText(Path.Combine(repoRoot(), "content", CfgLoader.CFG_PATH));

    /// <summary>
    /// Stricter than the loader, which logs bad rows and still answers true: any entry other than
    /// Info fails the test, and the message lists the texts. The tables stay in db.allDb, so
    /// getters on db see the same data.
    /// </summary>
    static db.AllDbType loadShipped()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        Assert.True(CfgLoader.loadFromText(cfgText()));
        Assert.Empty(log.entries.Where(e => e.level != LogLevel.Info).Select(e => e.message));
        return db.allDb!;
    }

    /// <summary>
    /// Throws on null or on text that is no whole number, so such an id ends the test at once and
    /// is not collected as a problem.
    /// </summary>
    static int num(string? s) => int.Parse(s!, CultureInfo.InvariantCulture);
    /// <summary>
    /// Turns a numeric reference into the table key, independent of the machine's culture.
    /// </summary>
    static string txt(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Collects every broken rule, so that one run names them all.</summary>
    sealed class Problems
    {
        /// <summary>
        /// Failures only gather here; a test that returns without done() would pass whatever was
        /// added.
        /// </summary>
        readonly List<string> _list = new();
        public void check(bool ok, string what) { if (!ok) _list.Add(what); }
        public void done() => Assert.True(_list.Count == 0, string.Join("\n", _list));
    }

    [Fact]
    public void the_file_holds_all_40_tables_each_row_under_its_own_id()
    {
        // Read raw, because the loader keeps the first of two equal keys and the loaded tables
        // could no longer show a duplicate.
        using var doc = JsonDocument.Parse(cfgText());
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(40, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());

        var p = new Problems();
        foreach (var table in doc.RootElement.EnumerateObject())
        {
            // Only the statistics reasons may be a list; they are addressed by position and have
            // no key to compare.
            if (table.Value.ValueKind == JsonValueKind.Array) { p.check(table.Name == "item_add_sub_statis_db", table.Name + " is a list"); continue; }
            // Its entries are lists of calls per panel, so there is no row object whose first
            // field could repeat the key.
            if (table.Name == "view_method_call_point_event_db") continue;
            var keys = new HashSet<string>();
            foreach (var row in table.Value.EnumerateObject())
            {
                p.check(keys.Add(row.Name), table.Name + ": key " + row.Name + " twice");
                // An empty row gives a default property whose value kind is Undefined, so it is
                // reported below like a row with a wrong first field.
                var first = row.Value.EnumerateObject().FirstOrDefault();
                p.check(first.Value.ValueKind == JsonValueKind.String && first.Value.GetString() == row.Name,
                    table.Name + ": row " + row.Name + " is not keyed by its first field");
            }
        }
        p.done();
        // Ends with a real load, since a text can have sound keys and still hold rows the loader
        // cannot read.
        loadShipped();
    }

    [Fact]
    public void every_role_building_and_box_has_its_derived_item_and_every_banner_row_its_ad_point()
    {
        var all = loadShipped();
        var p = new Problems();
        // Comparing the icon as well as the id shows that the item really came from this role. A
        // file row in item_db with the same id would win over the derived one and be noticed here.
        foreach (var (id, r) in all.role_db) p.check(all.item_db.get(id) is { type: 0 } it && it.icon == r.headIcon, "item for role " + id);
        foreach (var (id, b) in all.building_db) p.check(all.item_db.get(id) is { } it && it.name == b.name && it.icon == b.icon, "item for building " + id);
        foreach (var (id, b) in all.item_box_db) p.check(all.item_db.get(id) is { type: 3 } it && it.name == b.name, "item for box " + id);
        // The derived ad points must not be grid ads; a missing row fails the pattern in the same
        // way.
        foreach (var (id, _) in all.adv_banner_int_db) p.check(all.adv_db.get(id) is { bGridAd: false }, "ad point " + id);
        p.done();
    }

    [Fact]
    public void the_fixed_rows_the_code_names_exist()
    {
        // These ids are written into the code, so removing or renumbering one of the rows would
        // only show up at run time. Extend the lists when code begins to use another fixed id.
        var all = loadShipped();
        var p = new Problems();
        foreach (var id in new[] { "1", "2", "3", "4", "5", "501", "510", "511", "512", "545", "546", "547", "548", "549", "550", "601" })
            p.check(all.item_db.get(id) != null, "item " + id);
        p.check(all.item_db.get("1")!.initCount == 20 && all.item_db.get("2")!.initCount == 0 && all.item_db.get("512")!.initCount == 3, "starting amounts");
        // The appended range adds 10201 to 10207. The check wants a file name too, because a row
        // without one has nothing to play.
        var sounds = new[] { "1", "2", "10210", "10227", "10047", "10051", "10211", "10213", "10215", "10216", "10217", "10218", "10220",
            "10222", "10224", "10225", "10226", "10233", "10228", "10229", "10230", "10231", "10232" }
            .Concat(Enumerable.Range(10201, 7).Select(txt));
        foreach (var id in sounds) p.check(!string.IsNullOrEmpty(all.sound_db.get(id)?.fileName), "sound " + id + " with a file");
        foreach (var name in db.ADV_DB_ADVNAME.ALL) p.check(all.adv_db.get(name) is { advType: "video" }, "ad point " + name);
        p.check(all.adv_banner_int_db.get("insert_PanelFindMeDouyin") is { advType: "interstitial" }, "insert_PanelFindMeDouyin");
        p.check(all.stage_db.get("1")?.prefab == "Assets/Game/res/stage/stage01.prefab", "stage 1");
        p.check(!string.IsNullOrEmpty(all.scene_rep_unlock_map_db.get("0")?.prefab), "map row 0");
        for (int l = 1; l <= 6; l++) p.check(all.line_food_db.get(txt(l)) != null, "line " + l);
        foreach (var id in new[] { "8012", "8013", "8014", "8021", "8092" }) p.check(all.building_db.get(id) != null, "building " + id);
        p.check(all.building_db.get("8092")?.buildingType == 8, "8092 is the research building");
        for (int t = 9001; t <= 9012; t++) p.check(all.town_building_db.get(txt(t)) != null, "town " + t);
        foreach (var id in new[] { "200", "215", "246", "260" }) p.check(all.stage_guide_db.get(id) != null, "stage step " + id);
        foreach (var id in new[] { "1001", "1002", "1011", "1012", "1021", "1022", "1031", "1041", "1051", "1052", "1053" })
            p.check(all.guide_db.get(id) != null, "guide " + id);
        p.check(all.quest_box_reward_db.get("1") != null, "quest box 1");
        // Fifteen rows are needed for positions 0 to 14. The loop after it ties each row's index
        // to its position, because lookups go by position and a row inserted in the middle would
        // relabel those behind it.
        p.check(all.item_add_sub_statis_db.Count >= 15, "statistics reasons 0-14");
        for (int i = 0; i < all.item_add_sub_statis_db.Count; i++) p.check(all.item_add_sub_statis_db[i].index == i, "reason at " + i);
        p.done();
    }

    [Fact]
    public void the_panels_ads_name_their_points_and_every_sound_row_has_its_clip()
    {
        var all = loadShipped();
        var p = new Problems();
        // Must use the raw file: once loaded, adv_db also holds the rows derived from
        // adv_banner_int_db, so each name would appear in both tables.
        using (var raw = JsonDocument.Parse(cfgText()))
            foreach (var row in raw.RootElement.GetProperty("adv_banner_int_db").EnumerateObject())
                p.check(!raw.RootElement.GetProperty("adv_db").TryGetProperty(row.Name, out _), row.Name + " in both ad tables");
        p.check(all.ad_banner_int_ui_db.Count > 0, "panels that carry ads");
        foreach (var (view, ui) in all.ad_banner_int_ui_db)
        {
            // With a null id the lookup uses an empty key, finds no banner row and reports the
            // panel. The index check then skips a missing banner, so one mistake gives one
            // message. A banner with kivIndex 0 belongs to a panel with index 1.
            var banner = all.adv_db.get(ui.bannerEventId ?? "");
            p.check(banner is { advType: "banner" }, view + ": banner point " + ui.bannerEventId);
            // the go button reads the panel's index in the same switch list the request reads kivIndex + 1 in
            p.check(banner == null || banner.kivIndex + 1 == ui.index, view + ": banner index");
            p.check(string.IsNullOrEmpty(ui.intEventId) || all.adv_db.get(ui.intEventId) is { advType: "interstitial" }, view + ": interstitial " + ui.intEventId);
        }
        p.check(all.jump_point_event_db.Count > 0, "panels with a cross-promotion icon");
        foreach (var (view, j) in all.jump_point_event_db) p.check(j.index > 0, view + ": icon index");
        // Builds the path from the same SOUND_DIR format as the sound manager, so a renamed clip
        // or a changed folder is caught without playing anything.
        foreach (var (id, snd) in all.sound_db)
            p.check(File.Exists(Path.Combine(repoRoot(), "content", string.Format(mgrSound.SOUND_DIR, snd.fileName))), "sound " + id + ": clip " + snd.fileName);
        p.done();
    }

    [Fact]
    public void buildings_lines_foods_and_levels_fit_together()
    {
        var all = loadShipped();
        var p = new Problems();
        var stageSteps = all.stage_guide_db.Keys.Select(num).ToHashSet();

        // Maps line and step to the one building standing there. It has to be complete before the
        // lines are walked below, where each step is looked up in it.
        var atLineStep = new Dictionary<(int, int), string>();
        foreach (var (id, b) in all.building_db)
        {
            p.check(b.buildingType is >= 1 and <= 9, id + ": type");
            // Buildings with lineNo 0 belong to no line and may share a step number. TryAdd keeps
            // the first building and reports the second.
            if (b.lineNo > 0) p.check(atLineStep.TryAdd((b.lineNo, b.stepNo), id), id + ": line and step taken twice");
            p.check(b.preUnlockBuildingId == 0 || all.building_db.get(txt(b.preUnlockBuildingId)) != null, id + ": preUnlockBuildingId");
            p.check(b.levelUpPreUnlockBuildingId == 0 || all.building_db.get(txt(b.levelUpPreUnlockBuildingId)) != null, id + ": levelUpPreUnlockBuildingId");
            p.check(b.preUnlockStageGuideId == 0 || stageSteps.Contains(b.preUnlockStageGuideId), id + ": preUnlockStageGuideId");
            p.check(b.buildingType is 7 or 8 or 9 || !string.IsNullOrEmpty(b.prefab), id + ": a pad building needs a prefab");
            // prerequisites end
            var seen = new HashSet<string> { id };
            // Follows the prerequisites until one has none. If 1 needs 2 and 2 needs 1, the walk
            // from 1 adds 2, then meets 1 again and reports a cycle; without the set it would
            // never end. A missing row just stops the walk, as the check above already names it
            // for the building that refers to it.
            for (var cur = b; cur.preUnlockBuildingId != 0;)
            {
                var next = txt(cur.preUnlockBuildingId);
                if (!seen.Add(next)) { p.check(false, id + ": prerequisite cycle"); break; }
                var nextRow = all.building_db.get(next);
                if (nextRow == null) break;
                cur = nextRow;
            }
        }

        foreach (var (lineId, line) in all.line_food_db)
        {
            // A line without production steps has no machines to check.
            if (line.lineFoodMaxStep <= 0) continue;
            int l = num(lineId);
            for (int s = 0; s <= line.lineFoodMaxStep; s++)
            {
                // Steps count from 0 and include the last, so a line with lineFoodMaxStep 3 needs
                // four buildings, of types 9, 1, 2 and 3 in that order.
                p.check(atLineStep.TryGetValue((l, s), out var bid), "line " + l + " step " + s + ": no building");
                if (bid == null) continue;
                int type = all.building_db.get(bid)!.buildingType;
                p.check(s == 0 ? type == 9 : s == 1 ? type == 1 : type == s, bid + ": type fits step " + s);
            }
            // The seller is looked up on its own because its step may lie beyond lineFoodMaxStep.
            p.check(atLineStep.TryGetValue((l, line.lineSellFoodStep), out var seller) && all.building_db.get(seller!)!.buildingType == 6,
                "line " + l + ": seller at step " + line.lineSellFoodStep);
            // Missing arrays become empty ones, so the length check reports them instead of the
            // loops throwing on null.
            var foods = line.foodIdArr ?? Array.Empty<string>();
            var rewards = line.baseRewardCountArr ?? Array.Empty<string>();
            // One entry per step including step 0, hence the extra one: a highest step of 5 needs
            // at least six foods and six rewards.
            p.check(foods.Length >= line.lineFoodMaxStep + 1 && rewards.Length >= line.lineFoodMaxStep + 1, "line " + l + ": arrays");
            foreach (var food in foods) p.check(!string.IsNullOrEmpty(all.food_db.get(food)?.prefab), "line " + l + ": food " + food);
            foreach (var n in rewards) p.check(int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out _), "line " + l + ": reward " + n);
        }
        foreach (var (id, b) in all.building_db)
            if (b.lineNo > 0)
            {
                // The reverse direction: a building may stand only on a step its line uses, up to
                // the last production step or on the selling step. A line number without a row
                // fails too.
                var line = all.line_food_db.get(txt(b.lineNo));
                p.check(line is { } ln && (b.stepNo <= ln.lineFoodMaxStep || b.stepNo == ln.lineSellFoodStep), id + ": lies on its line");
            }

        // levels run 0..n per owner and property, owners exist
        void levelRuns<T>(string table, IEnumerable<T> rows, Func<T, string?> owner, Func<T, string?> prop, Func<T, int> level, Func<string, bool> ownerExists)
        {
            // Groups rows by owner and property and compares the sorted levels with 0, 1, 2 and so
            // on. A gap (0, 2) and a duplicate (0, 1, 1) both differ from that run, so both are
            // reported, whatever order the rows stand in.
            foreach (var g in rows.GroupBy(r => (owner(r), prop(r))))
            {
                p.check(ownerExists(g.Key.Item1 ?? ""), table + ": owner " + g.Key.Item1);
                var lv = g.Select(level).OrderBy(x => x).ToList();
                p.check(lv.SequenceEqual(Enumerable.Range(0, lv.Count)), table + ": levels of " + g.Key + " are " + string.Join(",", lv));
            }
        }
        levelRuns("building_level_db", all.building_level_db.Values, r => r.buildingId, r => r.propertyId, r => r.level, id => all.building_db.get(id) != null);
        // Only roles of type 4 may own these levels; an unknown role gives null, which is not 4
        // either.
        levelRuns("grieve_role_level_db", all.grieve_role_level_db.Values, r => r.roleId, r => r.propertyId, r => r.level, id => all.role_db.get(id)?.roleType == 4);
        // The rows name no owner, so a constant stands in and the grouping goes by property alone.
        levelRuns("main_role_level_db", all.main_role_level_db.Values, _ => "hero", r => r.propertyId, r => r.level, _ => true);
        levelRuns("building_research_level_db", all.building_research_level_db.Values, r => r.buildingId, _ => "", r => r.level, id => all.building_db.get(id) != null);
        // The owner here is a step number and not an id, so it is checked as a range. A text that
        // is no number throws in num.
        levelRuns("step_research_level_db", all.step_research_level_db.Values, r => r.stepNo, _ => "", r => r.level, s => num(s) is >= 2 and <= 5);

        db_d.building_level_db? level0(string building, string prop) =>
            all.building_level_db.Values.FirstOrDefault(r => r.buildingId == building && r.propertyId == prop && r.level == 0);
        foreach (var (id, b) in all.building_db)
        {
            // Counts the assistant roles assigned to the building's own line and step; upgrades
            // cannot staff a building with more than these.
            var assistants = all.role_db.Values.Count(r => r.roleType == 3 && r.lineNo == b.lineNo && r.stepNo == b.stepNo);
            // DefaultIfEmpty supplies 0 for a building without such rows, where Max would throw on
            // an empty sequence.
            var maxCount = all.building_level_db.Values.Where(r => r.buildingId == id && r.propertyId == "1").Select(r => r.realValue).DefaultIfEmpty(0).Max();
            if (b.lineNo > 0) p.check(maxCount <= assistants, id + ": property 1 asks for more assistants than there are");
            if (b.lineNo > 0 && b.buildingType is >= 1 and <= 5)
                foreach (var prop in new[] { "1", "2", "4" }) p.check(level0(id, prop) != null, id + ": level 0 of property " + prop);
            // Types 2 to 5 need these in addition to properties 1, 2 and 4 from the check above. A
            // missing research row and an empty prefab give the same message.
            if (b.buildingType is >= 2 and <= 5)
            {
                p.check(level0(id, "3") != null, id + ": level 0 of property 3");
                p.check(!string.IsNullOrEmpty(all.building_research_level_db.Values.FirstOrDefault(r => r.buildingId == id && r.level == 0)?.prefab), id + ": research model of level 0");
            }
            if (b.buildingType == 6) p.check(level0(id, "5") != null, id + ": level 0 of property 5");
        }
        foreach (var prop in new[] { "2", "4", "6" })
            p.check(all.main_role_level_db.Values.Any(r => r.propertyId == prop && r.level == 0), "hero property " + prop);
        foreach (var s in new[] { "2", "3", "4", "5" })
            p.check(all.step_research_level_db.Values.Any(r => r.stepNo == s && r.level == 0 && r.upgradeTime > 0), "step research " + s);
        p.done();
    }

    [Fact]
    public void every_line_s_sell_bar_hires_assistants_who_carry_its_line_s_goods_to_it()
    {
        // a bar no assistant serves waits for the hero: a staffed line then sells nothing by itself
        var all = loadShipped();
        var p = new Problems();
        foreach (var (lineId, line) in all.line_food_db)
        {
            if (line.lineFoodMaxStep <= 0) continue;
            int l = num(lineId);
            // Found by line, step and type together, so a building of another type on the selling
            // step counts as no bar.
            var bar = all.building_db.Values.FirstOrDefault(b => b.lineNo == l && b.stepNo == line.lineSellFoodStep && b.buildingType == 6);
            if (bar == null) continue;      // named by the check of the lines
            var rows = all.building_level_db.Values.Where(r => r.buildingId == bar.id).ToList();
            // Any level may bring the first assistant, but level 0 must exist as the starting
            // point. Carrying is stricter: it must be at least 1 already at level 0, or a newly
            // hired assistant would move nothing.
            p.check(rows.Any(r => r.propertyId == "1" && r.realValue >= 1), $"line {l}: sell bar {bar.id} hires no assistant (property 1)");
            p.check(rows.Any(r => r.propertyId == "1" && r.level == 0), $"line {l}: sell bar {bar.id} has no level 0 of property 1");
            p.check(rows.Any(r => r.propertyId == "2" && r.level == 0 && r.realValue >= 1), $"line {l}: sell bar {bar.id}'s assistants carry nothing (property 2 at level 0)");
            p.check(all.role_db.Values.Any(r => r.roleType == 3 && r.lineNo == l && r.stepNo == line.lineSellFoodStep), $"line {l}: no assistant role at the sell bar's step {line.lineSellFoodStep}");
            // Assistants fetch from the step just before the bar, so a bar on step 4 needs a
            // machine of type 1 to 5 on step 3. An empty step gives null, which does not match the
            // pattern.
            p.check(atLineStepOf(all, l, line.lineSellFoodStep - 1) is { buildingType: >= 1 and <= 5 }, $"line {l}: nothing before its sell bar for the assistants to carry from");
        }
        p.done();
    }

    /// <summary>
    /// Returns null where nothing stands. Taking the first match is enough, because another test
    /// rules out two buildings on one step of a line.
    /// </summary>
    static db_d.building_db? atLineStepOf(db.AllDbType all, int line, int step) =>
        all.building_db.Values.FirstOrDefault(b => b.lineNo == line && b.stepNo == step);

    [Fact]
    public void roles_managers_boxes_and_the_shop_fit_together()
    {
        var all = loadShipped();
        var p = new Problems();
        // One manager per line and step; Add returns false for the second one.
        var managerAt = new HashSet<(int, int)>();
        foreach (var (id, r) in all.role_db)
        {
            // NumberStyles.None allows digits only, so an id with a sign or a blank fails although
            // a looser parse would take it.
            p.check(r.roleType is 3 or 4 && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _), id + ": type and numeric id");
            p.check(all.building_db.Values.Any(b => b.lineNo == r.lineNo && b.stepNo == r.stepNo), id + ": its building");
            p.check(!string.IsNullOrEmpty(r.prefab) && !string.IsNullOrEmpty(r.headIcon), id + ": prefab and head icon");
            if (r.roleType != 4) continue;
            p.check(managerAt.Add((r.lineNo, r.stepNo)), id + ": a second manager at its step");
            var own = all.grieve_role_level_db.Values.Where(g => g.roleId == id).ToList();
            // The three rows are levels 0, 1 and 2 only because the level check for this table
            // rules out duplicates and gaps; here they are merely counted.
            p.check(own.Count(g => g.propertyId == txt(r.grievePropertyId) && g.level <= 2) == 3, id + ": levels 0-2 of its property");
            // Exact comparison is sound here, as 1 has an exact float representation. The
            // multiplier-like start value must be precisely that.
            p.check(own.Any(g => g.propertyId == "5" && g.level == 0 && g.realValue == 1f), id + ": property 5 level 0 at 1.0");
        }
        foreach (var (id, s) in all.exchange_manager_shop_db)
        {
            p.check(s.type is 0 or 1 or 2, id + ": type");
            p.check(all.item_box_db.get(txt(s.rewardBoxId)) != null, id + ": reward box");
        }
        foreach (var (id, b) in all.item_box_db)
        {
            // An item id of 0 means the slot is unused and is accepted.
            p.check(b.itemId1 == 0 || all.item_db.get(txt(b.itemId1)) != null, id + ": item 1");
            p.check(b.itemId2 == 0 || all.item_db.get(txt(b.itemId2)) != null, id + ": item 2");
            // Equal bounds are allowed and give a fixed count; an unused slot with both at 0
            // passes as well.
            p.check(b.itemCountMin1 <= b.itemCountMax1 && b.itemCountMin2 <= b.itemCountMax2, id + ": min above max");
        }
        foreach (var (id, d) in all.drive_template_db)
        {
            p.check(all.item_db.get(id) != null, id + ": vehicle item");
            p.check(d.useMsg == "MSG_ADD_SPEED_TOOL" && d.unuseMsg == "MSG_REMOVE_SPEED_TOOL", id + ": messages");
            p.check(d.preUnlockBuildingId == 0 || all.building_db.get(txt(d.preUnlockBuildingId)) != null, id + ": building");
            p.check(!string.IsNullOrEmpty(d.prefab) && !string.IsNullOrEmpty(d.adDriveHolderName), id + ": prefab and holder");
            // A missing prefab becomes an empty path part, which leaves the content folder itself.
            // File.Exists is false for a folder, so the row is reported and nothing throws.
            p.check(File.Exists(Path.Combine(repoRoot(), "content", d.prefab ?? "")), id + ": ride template in content/");
        }
        foreach (var (id, k) in all.skin_template_db)
        {
            p.check(all.item_db.get(id) is { type: 2 }, id + ": skin item");
            p.check(k.useMsg == "MSG_ADD_SPEED_SKIN" && k.unuseMsg == "MSG_REMOVE_SPEED_SKIN", id + ": skin messages");
            p.check(File.Exists(Path.Combine(repoRoot(), "content", k.prefab ?? "")), id + ": skin template in content/");
        }
        foreach (var (id, k) in all.dress_template_db)
            p.check(File.Exists(Path.Combine(repoRoot(), "content", k.prefab ?? "")), id + ": dress template in content/");
        foreach (var (id, a) in all.auto_increase_db)
            p.check(all.item_db.get(id) != null && a.increaseDelta > 0, id + ": refilling item");
        // Rewards may name either kind, so both tables are asked.
        bool itemOrBox(string? id) => all.item_db.get(id) != null || all.item_box_db.get(id) != null;
        foreach (var (id, s) in all.sign_db)
        {
            p.check(itemOrBox(s.rewardItemId) && s.rewardCount > 0, "sign " + id + ": reward");
            // The ad rewards are optional: a count of 0 or less switches the slot off, and its
            // item id is then not looked at.
            p.check(s.adRewardCount1 <= 0 || itemOrBox(s.adRewardItemId1), "sign " + id + ": ad reward 1");
            p.check(s.adRewardCount2 <= 0 || itemOrBox(s.adRewardItemId2), "sign " + id + ": ad reward 2");
        }
        // SequenceEqual also compares the order, so the days must stand in the file as 1, 2, 3 and
        // so on, without a gap.
        p.check(all.sign_db.Keys.SequenceEqual(Enumerable.Range(1, all.sign_db.Count).Select(txt)), "sign days run 1..n");
        p.check(all.sign_db.Values.Any(s => all.item_box_db.get(s.rewardItemId) != null), "a sign-in day whose reward is a box");
        // a second quest per type, so that the current quest moves on after a claim
        p.check(Enumerable.Range(1, 5).All(t => all.quest_db.Values.Count(q => q.questType == t) >= 2), "two quests of every type");
        foreach (var (id, q) in all.quest_db)
            p.check(q.questType is >= 1 and <= 5 && q.targetCount > 0 && itemOrBox(q.rewardId) && q.rewardCount > 0, "quest " + id);
        foreach (var (id, r) in all.step_research_level_db) p.check(r.upgradeTime > 0, "step research " + id + ": upgradeTime");
        p.check(Enumerable.Range(1, 8).All(i => all.lottery_db.get(txt(i)) != null), "lottery 1-8");
        foreach (var (id, t) in all.town_building_db)
        {
            p.check(t.preUnlockTownId == 0 || all.town_building_db.get(txt(t.preUnlockTownId)) != null, id + ": previous town building");
            p.check(t.perOutputTimeGap > 0 && t.perOutputCount > 0, id + ": output");
            p.check(new[] { t.costStepNo1, t.costStepNo2, t.costStepNo3 }.All(s => s is 3 or 4 or 5), id + ": cost steps");
        }
        // wagons take what the line's last machine makes, and the line only grows: once a town building asks
        // for a step's goods, a later one asking for an earlier step's would wait for goods no wagon takes again
        int highest = 0;
        // Walks the town in unlock order: it starts at the building without a predecessor and goes
        // on to the one that names the current building. An id that cannot be parsed becomes -1
        // and not 0, since 0 would lead back to the first building.
        for (var t = all.town_building_db.Values.FirstOrDefault(r => r.preUnlockTownId == 0); t != null;
             t = all.town_building_db.Values.FirstOrDefault(r => r.preUnlockTownId == Tools.safeParseInt(t.id, -1)))
        {
            foreach (var (step, count) in new[] { (t.costStepNo1, t.costStepCount1), (t.costStepNo2, t.costStepCount2), (t.costStepNo3, t.costStepCount3) })
            {
                // A cost slot with count 0 asks for nothing, so its step number must not raise the
                // mark.
                if (count <= 0) continue;
                // The mark rises slot by slot, so the order also counts inside one building: costs
                // for steps 4 and then 3 are reported just like a later building that goes back to
                // 3.
                p.check(step >= highest, t.id + ": asks for step " + step + " goods after a building that asked for step " + highest);
                highest = Math.Max(highest, step);
            }
        }
        // If the line has no row, the right side is null and the comparison is false, so this
        // fails instead of throwing.
        p.check(highest == all.line_food_db.get("1")?.lineFoodMaxStep, "the town's last buildings ask for the first line's last goods");
        foreach (var (name, a) in all.adv_db)
        {
            p.check(a.advType is "video" or "interstitial" or "banner" or "url" or "embedded", name + ": type");
            // Each key is optional, but one that is given must resolve to an int array, because
            // the ad rows pair it with an index into that array.
            foreach (var key in new[] { a.kivKey, a.kivCdKey, a.kivCountKey })
                p.check(string.IsNullOrEmpty(key) || db.kiv_db.getIntArray(key) != null, name + ": " + key + " names no int-array parameter");
        }
        p.done();
    }

    [Fact]
    public void the_stage_tutorial_is_one_chain_from_200_and_the_ui_tutorial_names_what_exists()
    {
        var all = loadShipped();
        var p = new Problems();
        // The closed list of messages a step may send. The empty text stands for none; a member
        // left out of the row reads as null and is reported. A message added to the table has to
        // be added here too.
        var messages = new[] { "", "MSG_GUIDE_CAMERA_TO_STEP2_BUILDING", "MSG_GUIDE_CAMERA_TO_WAGON", "MSG_GUIDE_CAMERA_TO_STEP3_BUILDING",
            "MSG_GUIDE_CAMERA_TO_MANAGER", "MSG_GUIDE_CAMERA_TO_LINE2STEP1", "MSG_GUIDE_CAMERA_TO_EARN_MONEY_BUILDING" };

        var chain = new List<int>();
        // Starts at 200 and follows nextId until it is empty. A missing row or a repeated id stops
        // the walk, so a ring cannot keep it running.
        for (var id = "200"; !string.IsNullOrEmpty(id);)
        {
            var row = all.stage_guide_db.get(id);
            p.check(row != null, "stage step " + id + " missing");
            if (row == null || chain.Contains(num(id))) break;
            chain.Add(num(id));
            id = row.nextId;
        }
        // The chain holds each id once, so a count equal to the table's means that no step is left
        // unreachable. The ids must also rise along the way.
        p.check(chain.SequenceEqual(chain.OrderBy(x => x)) && chain.Count == all.stage_guide_db.Count, "the chain ascends and covers every step: " + string.Join(",", chain));
        foreach (var (id, s) in all.stage_guide_db)
        {
            p.check(s.completeUnlockBuildingId == 0 || all.building_db.get(txt(s.completeUnlockBuildingId)) != null, id + ": building to unlock");
            p.check(s.enoughCoinForUnlockBuildingId == 0 || all.building_db.get(txt(s.enoughCoinForUnlockBuildingId)) != null, id + ": building to afford");
            p.check(s.completeUIGuideId == 0 || all.guide_db.get(txt(s.completeUIGuideId)) != null, id + ": UI step");
            p.check(string.IsNullOrEmpty(s.autoStartUiGuideIdOnLoad) || all.guide_db.get(s.autoStartUiGuideIdOnLoad) != null, id + ": UI step on load");
            // A condition is either absent or a pair of food id and count: [101, 5] needs a food
            // row 101, while a single number or a count of 0 is reported.
            foreach (var pair in new[] { s.completeCarryingFoodIdCount, s.completeDropedFoodIdCount })
                p.check(pair is null or { Length: 0 } || (pair.Length == 2 && all.food_db.get(txt(pair[0])) != null && pair[1] > 0), id + ": food condition");
            foreach (var pair in new[] { s.ownItemCount, s.ownAssistantCount })
                p.check(pair is null or { Length: 0 } || (pair.Length == 2 && all.item_db.get(txt(pair[0])) != null && pair[1] > 0), id + ": item condition");
            p.check(s.ownOneManagerLineNo == 0 || all.role_db.Values.Any(r => r.roleType == 4 && r.lineNo == s.ownOneManagerLineNo), id + ": manager line");
            p.check(messages.Contains(s.startGuideMsg) && messages.Contains(s.completedGuideMsg), id + ": messages");
            p.check(string.IsNullOrEmpty(s.groupCompleteId) || all.stage_guide_db.get(s.groupCompleteId) != null, id + ": group");
        }

        var anchors = new[] { "", "PanelGame.customBuildingTipBar", "PanelGame.buttonExManager", "PanelGame.buttonTown", "PanelGame.customTownBuilding01",
            "PanelBuildingDialog.graphGuide", "PanelExchangeManagerDialog.graphGuide", "PanelTownBuildingPreviewDialog.buttonBuild" };
        // Has no empty entry, unlike the lists around it: an event name that is given must be a
        // real one.
        var events = new[] { "clickGuideMask", "PanelGame.townOnLoaded", "PanelBuildingDialog.onLoaded", "PanelBuildingDialog.upgradeClicked",
            "PanelExchangeManagerDialog.onLoaded", "PanelExchangeManagerDialog.boughtSuccess", "PanelTownBuildingPreviewDialog.onLoaded",
            "CustomTownBuildingProgress.upgradeBuildingSuccess" };
        var rowEvents = new[] { "", "MSG_GUIDE_TOWN_SHOW_UI_BUTTON", "MSG_GUIDE_OPEN_PANEL_SIGN" };
        p.check(all.guide_db.Values.Count(g => g.bLastGuide) == 1, "one last UI step");
        foreach (var (id, g) in all.guide_db)
        {
            p.check(string.IsNullOrEmpty(g.nextId) || all.guide_db.get(g.nextId) != null, id + ": next");
            p.check(string.IsNullOrEmpty(g.groupId) || all.guide_db.get(g.groupId) != null, id + ": group");
            // A missing list means no earlier steps and passes.
            p.check((g.preGuideId ?? Array.Empty<string>()).All(x => all.guide_db.get(x) != null), id + ": earlier steps");
            p.check(g.preCompletedStageGuideId == 0 || all.stage_guide_db.get(txt(g.preCompletedStageGuideId)) != null, id + ": stage step");
            p.check(string.IsNullOrEmpty(g.soundId) || all.sound_db.get(g.soundId) != null, id + ": sound");
            p.check(anchors.Contains(g.bindNodeName) && (g.dragNodeName ?? Array.Empty<string>()).All(anchors.Contains), id + ": anchors");
            // A step without a finish event could never be completed, so at least one is required;
            // the events before it are optional.
            p.check(g.finishEventId is { Length: > 0 } && g.finishEventId.All(events.Contains) && (g.preEventId ?? Array.Empty<string>()).All(events.Contains), id + ": events");
            p.check(rowEvents.Contains(g.startGuideEvent) && rowEvents.Contains(g.completeGuideEvent), id + ": row events");
            p.check(g.bSave, id + ": saved");
        }
        foreach (var (id, h) in all.hub_func_open_db)
        {
            // Hub entries are numbered 1 to 11, and an id outside that range is reported.
            p.check(num(id) is >= 1 and <= 11, "hub " + id);
            p.check(h.preCompleteStageGuideId == 0 || all.stage_guide_db.get(txt(h.preCompleteStageGuideId)) != null, "hub " + id + ": stage step");
            p.check(h.preCompleteUIGuideId == 0 || all.guide_db.get(txt(h.preCompleteUIGuideId)) != null, "hub " + id + ": UI step");
        }
        p.done();
    }

    [Fact]
    public void the_first_unlock_comes_within_a_couple_of_minutes()
    {
        // the first pad the tutorial asks for, paid with bamboo the hero fells and carries to the store
        var all = loadShipped();
        // Takes the first step in file order that waits for a building, and First throws if there
        // is none.
        var firstId = all.stage_guide_db.Values.First(s => s.completeUnlockBuildingId > 0).completeUnlockBuildingId;
        var first = all.building_db.get(txt(firstId))!;
        int price = all.food_db.get("101")!.price;
        int perTrip = (int)all.main_role_level_db.Values.First(r => r.propertyId == "2" && r.level == 0).realValue;
        // The cast to double keeps the remainder and Ceiling counts a partly used trip as a whole
        // one. With a cost of 101, a price of 5 and 4 pieces per trip, 101 / 20 is 5.05, so 6
        // trips; integer division would give 5.
        int trips = (int)Math.Ceiling(first.costMoney / (double)(price * perTrip));
        Assert.Equal("8012", first.id);
        Assert.InRange(trips, 2, 6);
        var hp = all.building_db.get("8010")!.hpValue;
        var hit = all.main_role_level_db.Values.First(r => r.propertyId == "4" && r.level == 0).realValue;
        // Counts whole hits: 10 hit points at 4 per hit are 2.5, so 3 hits. Both bounds are
        // inclusive, so changing either table value may move the result out of the range.
        Assert.InRange(Math.Ceiling(hp / hit), 2, 4);
    }
}
