/*
 * Holds the configuration tables behind one static reference and answers whole-table and
 * single-row lookups on them. CfgLoader.parse fills a new AllDbType, loadFromText puts it into
 * allDb in one assignment, and initCfg then adds the derived ad and item rows, so lookups are
 * complete only after that step. The getters go through allDb at each call and so follow a later
 * load, or the reset to null when the engine starts a new run. A table or row that a caller has
 * kept still belongs to the old set.
 */
namespace Game;

/// <summary>Read-only access to the configuration tables. Every getter answers null while no tables are loaded.</summary>
public static partial class db
{
    /// <summary>The loaded tables; null before the first successful load.</summary>
    public static AllDbType? allDb;

    /// <summary>The whole configuration file, one container per table.</summary>
    public sealed class AllDbType
    {
        /// <summary>
        /// Source of derived rows: CfgLoader.processCfg copies each row into adv_db under the same
        /// key, and the row stays here too. The containers are created empty along with the object,
        /// so a table missing from the text reads as empty, not as null.
        /// </summary>
        public db_d.adv_banner_int_db_map adv_banner_int_db = new();
        /// <summary>
        /// After the derivation this holds its own rows plus those of adv_banner_int_db. Where both
        /// tables use a key, the row read from the file for this table wins and the clash is
        /// logged.
        /// </summary>
        public db_d.adv_db_map adv_db = new();
        public db_d.ad_banner_int_ui_db_map ad_banner_int_ui_db = new();
        public db_d.auto_increase_db_map auto_increase_db = new();
        /// <summary>
        /// Each building also gets an item_db row carrying its id, name and icon, with the icon
        /// used for iconHd as well.
        /// </summary>
        public db_d.building_db_map building_db = new();
        public db_d.building_level_db_map building_level_db = new();
        public db_d.building_research_level_db_map building_research_level_db = new();
        public db_d.dress_template_db_map dress_template_db = new();
        public db_d.drive_template_db_map drive_template_db = new();
        public db_d.exchange_manager_shop_db_map exchange_manager_shop_db = new();
        public db_d.food_db_map food_db = new();
        public db_d.grieve_role_level_db_map grieve_role_level_db = new();
        public db_d.guide_db_map guide_db = new();
        public db_d.hub_func_open_db_map hub_func_open_db = new();
        /// <summary>
        /// Looked up by position, unlike the keyed tables. CfgLoader.readRowList puts an empty row
        /// where an entry can't be read, so if entry 1 is broken, entry 2 still stands at index 2.
        /// </summary>
        public db_d.item_add_sub_statis_db_arr item_add_sub_statis_db = new();
        /// <summary>
        /// Each box also gets an item_db row, marked with type 3.
        /// </summary>
        public db_d.item_box_db_map item_box_db = new();
        /// <summary>
        /// Receives derived rows from role_db, then building_db, then item_box_db; a key already
        /// present is never overwritten. If "7" stands in role_db and building_db but not here, the
        /// role's row is added first and the building's is logged and dropped. Changing that order
        /// changes which row wins.
        /// </summary>
        public db_d.item_db_map item_db = new();
        public db_d.jump_point_event_db_map jump_point_event_db = new();
        public db_d.line_car_carry_db_map line_car_carry_db = new();
        public db_d.line_food_db_map line_food_db = new();
        public db_d.lottery_db_map lottery_db = new();
        public db_d.main_role_level_db_map main_role_level_db = new();
        public db_d.pay_db_map pay_db = new();
        public db_d.quest_box_reward_db_map quest_box_reward_db = new();
        public db_d.quest_db_map quest_db = new();
        /// <summary>
        /// The item_db row derived from a role sets only id and the two icons, both from headIcon;
        /// its name is left unset, unlike those of buildings and boxes.
        /// </summary>
        public db_d.role_db_map role_db = new();
        public db_d.scene_rep_unlock_map_db_map scene_rep_unlock_map_db = new();
        public db_d.shop_db_map shop_db = new();
        public db_d.sign_db_map sign_db = new();
        public db_d.skin_template_db_map skin_template_db = new();
        public db_d.sound_db_map sound_db = new();
        public db_d.stage_db_map stage_db = new();
        public db_d.stage_guide_db_map stage_guide_db = new();
        public db_d.step_research_level_db_map step_research_level_db = new();
        public db_d.sub_kiv_map sub_kiv = new();
        public db_d.switch_db_map switch_db = new();
        public db_d.town_building_db_map town_building_db = new();
        public db_d.ui_statis_button_db_map ui_statis_button_db = new();
        public db_d.ui_statis_duration_db_map ui_statis_duration_db = new();
        /// <summary>
        /// Two levels deep: a panel name leads to a list of rows, and the position in that list to
        /// the row.
        /// </summary>
        public db_d.view_method_call_point_event_db_map view_method_call_point_event_db = new();

        /// <summary>Derived rows have been added (they are added once).</summary>
        internal bool bDerived;
    }

    /// <summary>
    /// Hands out the live container, not a copy, so a change made through it is seen by every other
    /// reader of the table.
    /// </summary>
    public static db_d.adv_banner_int_db_map? get_adv_banner_int_db_map() => allDb?.adv_banner_int_db;
    public static db_d.adv_banner_int_db? get_adv_banner_int_db(string? advName) => allDb?.adv_banner_int_db.get(advName);
    /// <summary>
    /// Walking this map also meets the ad points copied from adv_banner_int_db, so going through
    /// both maps meets those points twice.
    /// </summary>
    public static db_d.adv_db_map? get_adv_db_map() => allDb?.adv_db;
    /// <summary>
    /// Takes the ADV_DB_ADVNAME values as keys. For a point copied from adv_banner_int_db the
    /// answer is a separate object from the one get_adv_banner_int_db gives.
    /// </summary>
    public static db_d.adv_db? get_adv_db(string? advName) => allDb?.adv_db.get(advName);
    public static db_d.ad_banner_int_ui_db_map? get_ad_banner_int_ui_db_map() => allDb?.ad_banner_int_ui_db;
    public static db_d.ad_banner_int_ui_db? get_ad_banner_int_ui_db(string? viewName) => allDb?.ad_banner_int_ui_db.get(viewName);
    public static db_d.auto_increase_db_map? get_auto_increase_db_map() => allDb?.auto_increase_db;
    public static db_d.auto_increase_db? get_auto_increase_db(string? itemId) => allDb?.auto_increase_db.get(itemId);
    public static db_d.building_db_map? get_building_db_map() => allDb?.building_db;
    public static db_d.building_db? get_building_db(string? id) => allDb?.building_db.get(id);
    public static db_d.building_level_db_map? get_building_level_db_map() => allDb?.building_level_db;
    /// <summary>
    /// In keyed tables a row that could not be read is left out at load, so its id looks the same
    /// here as one that was never configured; only the load log tells them apart.
    /// </summary>
    public static db_d.building_level_db? get_building_level_db(string? id) => allDb?.building_level_db.get(id);
    public static db_d.building_research_level_db_map? get_building_research_level_db_map() => allDb?.building_research_level_db;
    public static db_d.building_research_level_db? get_building_research_level_db(string? id) => allDb?.building_research_level_db.get(id);
    public static db_d.dress_template_db_map? get_dress_template_db_map() => allDb?.dress_template_db;
    public static db_d.dress_template_db? get_dress_template_db(string? id) => allDb?.dress_template_db.get(id);
    public static db_d.drive_template_db_map? get_drive_template_db_map() => allDb?.drive_template_db;
    public static db_d.drive_template_db? get_drive_template_db(string? id) => allDb?.drive_template_db.get(id);
    public static db_d.exchange_manager_shop_db_map? get_exchange_manager_shop_db_map() => allDb?.exchange_manager_shop_db;
    public static db_d.exchange_manager_shop_db? get_exchange_manager_shop_db(string? id) => allDb?.exchange_manager_shop_db.get(id);
    public static db_d.food_db_map? get_food_db_map() => allDb?.food_db;
    public static db_d.food_db? get_food_db(string? id) => allDb?.food_db.get(id);
    public static db_d.grieve_role_level_db_map? get_grieve_role_level_db_map() => allDb?.grieve_role_level_db;
    public static db_d.grieve_role_level_db? get_grieve_role_level_db(string? id) => allDb?.grieve_role_level_db.get(id);
    public static db_d.guide_db_map? get_guide_db_map() => allDb?.guide_db;
    public static db_d.guide_db? get_guide_db(string? id) => allDb?.guide_db.get(id);
    public static db_d.hub_func_open_db_map? get_hub_func_open_db_map() => allDb?.hub_func_open_db;
    public static db_d.hub_func_open_db? get_hub_func_open_db(string? id) => allDb?.hub_func_open_db.get(id);
    /// <summary>
    /// The list can contain empty rows standing in for unreadable entries, so code walking it has
    /// to cope with fields at their defaults.
    /// </summary>
    public static db_d.item_add_sub_statis_db_arr? get_item_add_sub_statis_db_arr() => allDb?.item_add_sub_statis_db;
    public static db_d.item_add_sub_statis_db? get_item_add_sub_statis_db(int index) => allDb?.item_add_sub_statis_db.get(index);
    public static db_d.item_box_db_map? get_item_box_db_map() => allDb?.item_box_db;
    public static db_d.item_box_db? get_item_box_db(string? id) => allDb?.item_box_db.get(id);
    /// <summary>
    /// Walking this map meets roles, buildings and boxes as well as the items of the file.
    /// </summary>
    public static db_d.item_db_map? get_item_db_map() => allDb?.item_db;
    /// <summary>
    /// Also answers for the ids of roles, buildings and boxes. The lookup goes by the table key; a
    /// derived row is filed under its source row's key, while its id field is copied from the
    /// source row.
    /// </summary>
    public static db_d.item_db? get_item_db(string? id) => allDb?.item_db.get(id);
    public static db_d.jump_point_event_db_map? get_jump_point_event_db_map() => allDb?.jump_point_event_db;
    public static db_d.jump_point_event_db? get_jump_point_event_db(string? viewName) => allDb?.jump_point_event_db.get(viewName);
    public static db_d.line_car_carry_db_map? get_line_car_carry_db_map() => allDb?.line_car_carry_db;
    public static db_d.line_car_carry_db? get_line_car_carry_db(string? id) => allDb?.line_car_carry_db.get(id);
    public static db_d.line_food_db_map? get_line_food_db_map() => allDb?.line_food_db;
    public static db_d.line_food_db? get_line_food_db(string? id) => allDb?.line_food_db.get(id);
    public static db_d.lottery_db_map? get_lottery_db_map() => allDb?.lottery_db;
    public static db_d.lottery_db? get_lottery_db(string? id) => allDb?.lottery_db.get(id);
    public static db_d.main_role_level_db_map? get_main_role_level_db_map() => allDb?.main_role_level_db;
    public static db_d.main_role_level_db? get_main_role_level_db(string? id) => allDb?.main_role_level_db.get(id);
    public static db_d.pay_db_map? get_pay_db_map() => allDb?.pay_db;
    public static db_d.pay_db? get_pay_db(string? id) => allDb?.pay_db.get(id);
    public static db_d.quest_box_reward_db_map? get_quest_box_reward_db_map() => allDb?.quest_box_reward_db;
    public static db_d.quest_box_reward_db? get_quest_box_reward_db(string? id) => allDb?.quest_box_reward_db.get(id);
    public static db_d.quest_db_map? get_quest_db_map() => allDb?.quest_db;
    public static db_d.quest_db? get_quest_db(string? id) => allDb?.quest_db.get(id);
    public static db_d.role_db_map? get_role_db_map() => allDb?.role_db;
    /// <summary>
    /// Gives the full role row; get_item_db with the same key gives only the reduced item view of
    /// it, or the file's own item row if one holds that key.
    /// </summary>
    public static db_d.role_db? get_role_db(string? id) => allDb?.role_db.get(id);
    public static db_d.scene_rep_unlock_map_db_map? get_scene_rep_unlock_map_db_map() => allDb?.scene_rep_unlock_map_db;
    public static db_d.scene_rep_unlock_map_db? get_scene_rep_unlock_map_db(string? id) => allDb?.scene_rep_unlock_map_db.get(id);
    public static db_d.shop_db_map? get_shop_db_map() => allDb?.shop_db;
    public static db_d.shop_db? get_shop_db(string? id) => allDb?.shop_db.get(id);
    public static db_d.sign_db_map? get_sign_db_map() => allDb?.sign_db;
    public static db_d.sign_db? get_sign_db(string? id) => allDb?.sign_db.get(id);
    public static db_d.skin_template_db_map? get_skin_template_db_map() => allDb?.skin_template_db;
    public static db_d.skin_template_db? get_skin_template_db(string? id) => allDb?.skin_template_db.get(id);
    public static db_d.sound_db_map? get_sound_db_map() => allDb?.sound_db;
    public static db_d.sound_db? get_sound_db(string? id) => allDb?.sound_db.get(id);
    public static db_d.stage_db_map? get_stage_db_map() => allDb?.stage_db;
    public static db_d.stage_db? get_stage_db(string? id) => allDb?.stage_db.get(id);
    public static db_d.stage_guide_db_map? get_stage_guide_db_map() => allDb?.stage_guide_db;
    public static db_d.stage_guide_db? get_stage_guide_db(string? id) => allDb?.stage_guide_db.get(id);
    public static db_d.step_research_level_db_map? get_step_research_level_db_map() => allDb?.step_research_level_db;
    public static db_d.step_research_level_db? get_step_research_level_db(string? id) => allDb?.step_research_level_db.get(id);
    public static db_d.sub_kiv_map? get_sub_kiv_map() => allDb?.sub_kiv;
    /// <summary>
    /// Reads a row of the loaded tables. The parameters of kiv_db are something else: static fields
    /// reached through kiv_db.findField, present without any load.
    /// </summary>
    public static db_d.sub_kiv? get_sub_kiv(string? subKivKey) => allDb?.sub_kiv.get(subKivKey);
    public static db_d.switch_db_map? get_switch_db_map() => allDb?.switch_db;
    public static db_d.switch_db? get_switch_db(string? id) => allDb?.switch_db.get(id);
    public static db_d.town_building_db_map? get_town_building_db_map() => allDb?.town_building_db;
    public static db_d.town_building_db? get_town_building_db(string? id) => allDb?.town_building_db.get(id);
    public static db_d.ui_statis_button_db_map? get_ui_statis_button_db_map() => allDb?.ui_statis_button_db;
    public static db_d.ui_statis_button_db? get_ui_statis_button_db(string? viewName) => allDb?.ui_statis_button_db.get(viewName);
    public static db_d.ui_statis_duration_db_map? get_ui_statis_duration_db_map() => allDb?.ui_statis_duration_db;
    public static db_d.ui_statis_duration_db? get_ui_statis_duration_db(string? viewName) => allDb?.ui_statis_duration_db.get(viewName);
    public static db_d.view_method_call_point_event_db_map? get_view_method_call_point_event_db_map() => allDb?.view_method_call_point_event_db;
    /// <summary>
    /// The second null check covers a panel without a list, so the position is only looked at once
    /// a list is found. CfgLoader logs an unreadable entry as panel name and zero-based position:
    /// "Shop[1]" is the second entry of "Shop", kept as an empty row so that later positions hold.
    /// </summary>
    public static db_d.view_method_call_point_event_db? get_view_method_call_point_event_db(string? panelName, int index) => allDb?.view_method_call_point_event_db.get(panelName)?.get(index);
}
