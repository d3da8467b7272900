/*
 * Supplies the string keys by which code names ad points when it looks them up in the ad table,
 * for example through db.get_adv_db. The keys are compile-time constants, and ALL repeats them as
 * a list for code that has to walk over the whole set. Nothing ties the two together, so a new
 * constant has to be entered in ALL by hand as well.
 */
namespace Game;

public static partial class db
{
    /// <summary>Names of the ad points the code asks for; each is an <c>adv_db</c> row.</summary>
    public static class ADV_DB_ADVNAME
    {
        /// <summary>
        /// Lookups use the value, not the identifier, so it has to match the row's key in the
        /// configuration. That row may stand in adv_db itself or be copied there from
        /// adv_banner_int_db by CfgLoader.processCfg.
        /// </summary>
        public const string ad_add_money = "ad_add_money";
        public const string ad_double_reward_quest = "ad_double_reward_quest";
        public const string ad_get_drive = "ad_get_drive";
        public const string ad_skin_shop_get = "ad_skin_shop_get";
        public const string ad_free_lottery = "ad_free_lottery";
        public const string ad_exchange_shop_get = "ad_exchange_shop_get";
        public const string ad_offline_reward_more = "ad_offline_reward_more";
        public const string ad_research_step_speed_up = "ad_research_step_speed_up";
        public const string ad_game_speed_up = "ad_game_speed_up";
        public const string ad_sign_reward = "ad_sign_reward";
        public const string ad_grandfather = "ad_grandfather";
        public const string ad_building_box = "ad_building_box";
        public const string ad_item_got_addition = "ad_item_got_addition";
        public const string ad_town_speed_up_build = "ad_town_speed_up_build";
        public const string ad_building_property_level_up = "ad_building_property_level_up";
        public const string ad_main_role_property_level_up = "ad_main_role_property_level_up";
        public const string ad_grandfather_diamond = "ad_grandfather_diamond";

        /// <summary>All of the above, in this order.</summary>
        public static readonly IReadOnlyList<string> ALL = new[]
        {
            ad_add_money, ad_double_reward_quest, ad_get_drive, ad_skin_shop_get, ad_free_lottery,
            ad_exchange_shop_get, ad_offline_reward_more, ad_research_step_speed_up, ad_game_speed_up,
            ad_sign_reward, ad_grandfather, ad_building_box, ad_item_got_addition, ad_town_speed_up_build,
            ad_building_property_level_up, ad_main_role_property_level_up, ad_grandfather_diamond,
        };
    }
}
