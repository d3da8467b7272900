using System.Text.Json;

namespace Game;

public static partial class CfgLoader
{
    /// <summary>Every table of the file, in the order of <see cref="db.AllDbType"/>, with its reader.</summary>
    static readonly (string name, Action<JsonElement, db.AllDbType> read)[] TABLES =
    {
        ("adv_banner_int_db", (e, a) => readKeyed(e, "adv_banner_int_db", a.adv_banner_int_db)),
        ("adv_db", (e, a) => readKeyed(e, "adv_db", a.adv_db)),
        ("ad_banner_int_ui_db", (e, a) => readKeyed(e, "ad_banner_int_ui_db", a.ad_banner_int_ui_db)),
        ("auto_increase_db", (e, a) => readKeyed(e, "auto_increase_db", a.auto_increase_db)),
        ("building_db", (e, a) => readKeyed(e, "building_db", a.building_db)),
        ("building_level_db", (e, a) => readKeyed(e, "building_level_db", a.building_level_db)),
        ("building_research_level_db", (e, a) => readKeyed(e, "building_research_level_db", a.building_research_level_db)),
        ("dress_template_db", (e, a) => readKeyed(e, "dress_template_db", a.dress_template_db)),
        ("drive_template_db", (e, a) => readKeyed(e, "drive_template_db", a.drive_template_db)),
        ("exchange_manager_shop_db", (e, a) => readKeyed(e, "exchange_manager_shop_db", a.exchange_manager_shop_db)),
        ("food_db", (e, a) => readKeyed(e, "food_db", a.food_db)),
        ("grieve_role_level_db", (e, a) => readKeyed(e, "grieve_role_level_db", a.grieve_role_level_db)),
        ("guide_db", (e, a) => readKeyed(e, "guide_db", a.guide_db)),
        ("hub_func_open_db", (e, a) => readKeyed(e, "hub_func_open_db", a.hub_func_open_db)),
        ("item_add_sub_statis_db", (e, a) => readList(e, "item_add_sub_statis_db", a.item_add_sub_statis_db)),
        ("item_box_db", (e, a) => readKeyed(e, "item_box_db", a.item_box_db)),
        ("item_db", (e, a) => readKeyed(e, "item_db", a.item_db)),
        ("jump_point_event_db", (e, a) => readKeyed(e, "jump_point_event_db", a.jump_point_event_db)),
        ("line_car_carry_db", (e, a) => readKeyed(e, "line_car_carry_db", a.line_car_carry_db)),
        ("line_food_db", (e, a) => readKeyed(e, "line_food_db", a.line_food_db)),
        ("lottery_db", (e, a) => readKeyed(e, "lottery_db", a.lottery_db)),
        ("main_role_level_db", (e, a) => readKeyed(e, "main_role_level_db", a.main_role_level_db)),
        ("pay_db", (e, a) => readKeyed(e, "pay_db", a.pay_db)),
        ("quest_box_reward_db", (e, a) => readKeyed(e, "quest_box_reward_db", a.quest_box_reward_db)),
        ("quest_db", (e, a) => readKeyed(e, "quest_db", a.quest_db)),
        ("role_db", (e, a) => readKeyed(e, "role_db", a.role_db)),
        ("scene_rep_unlock_map_db", (e, a) => readKeyed(e, "scene_rep_unlock_map_db", a.scene_rep_unlock_map_db)),
        ("shop_db", (e, a) => readKeyed(e, "shop_db", a.shop_db)),
        ("sign_db", (e, a) => readKeyed(e, "sign_db", a.sign_db)),
        ("skin_template_db", (e, a) => readKeyed(e, "skin_template_db", a.skin_template_db)),
        ("sound_db", (e, a) => readKeyed(e, "sound_db", a.sound_db)),
        ("stage_db", (e, a) => readKeyed(e, "stage_db", a.stage_db)),
        ("stage_guide_db", (e, a) => readKeyed(e, "stage_guide_db", a.stage_guide_db)),
        ("step_research_level_db", (e, a) => readKeyed(e, "step_research_level_db", a.step_research_level_db)),
        ("sub_kiv", (e, a) => readKeyed(e, "sub_kiv", a.sub_kiv)),
        ("switch_db", (e, a) => readKeyed(e, "switch_db", a.switch_db)),
        ("town_building_db", (e, a) => readKeyed(e, "town_building_db", a.town_building_db)),
        ("ui_statis_button_db", (e, a) => readKeyed(e, "ui_statis_button_db", a.ui_statis_button_db)),
        ("ui_statis_duration_db", (e, a) => readKeyed(e, "ui_statis_duration_db", a.ui_statis_duration_db)),
        ("view_method_call_point_event_db", (e, a) => readGrouped<db_d.view_method_call_point_event_db_panelName_arr, db_d.view_method_call_point_event_db>(e, "view_method_call_point_event_db", a.view_method_call_point_event_db)),
    };

    // after TABLES: static fields of one file are set up in text order
    static readonly Dictionary<string, int> _tableIndex = indexTables();
}
