/*
 * Pairs plain row classes with the containers that hold them: a row derives from DbBase, so a
 * lookup result can be tested with if, and its container closes MapBase over a string key or
 * ArrBase over a position. Rows carry public mutable fields and no logic, and get hands out the
 * stored object itself, so a write through one reference is seen by every holder. The key lives
 * both in the map and in a field of the row with nothing tying the two, so code that adds a row
 * must use the same text for both. Fields left unset keep the C# defaults null, 0 and false.
 */
namespace Game;

/// <summary>Row records of the configuration tables; members carry the names of the file.</summary>
public static partial class db_d
{
    /// <summary>Banner and interstitial ad points; keyed by advName.</summary>
    public sealed class adv_banner_int_db : DbBase
    {
        /// <summary>
        /// The derived copy of this row goes into adv_db under the same kind of key, so a name must
        /// not occur in both tables: one map holds one row per key.
        /// </summary>
        public string? advName;
        /// <summary>
        /// An int, while item_db is keyed by string, so a lookup needs the number as text: 5
        /// becomes get("5").
        /// </summary>
        public int rewardItemId;
        public int rewardAmount;
        public string? advId;
        public string? advType;
        public int defaultRate;
        /// <summary>
        /// First of three key and index pairs. An unset key is null and can be tested, but an unset
        /// index is 0 and looks the same as a real 0, so test the key, not the index.
        /// </summary>
        public string? kivKey;
        public int kivIndex;
        public string? kivCdKey;
        public int kivCdIndex;
        public string? kivCountKey;
        public int kivCountIndex;
        public bool pauseSound;
        public string? tag;
        public string? desc;
    }
    /// <summary>
    /// The body is empty because get and the ordering come from MapBase. Constructors are not
    /// inherited, so only the parameterless one exists and keys use the default string comparer:
    /// exact and case-sensitive, "Home" and "home" being two keys. The other maps work the same
    /// way.
    /// </summary>
    public sealed class adv_banner_int_db_map : MapBase<string, adv_banner_int_db> { }

    /// <summary>Every ad point: the file's rows plus the derived banner and interstitial rows; keyed by advName.</summary>
    public sealed class adv_db : DbBase
    {
        /// <summary>
        /// Shares no base with adv_banner_int_db except DbBase, so deriving a row means copying
        /// field by field; a field added to one class has to be added to the other and to that
        /// copy.
        /// </summary>
        public string? advName;
        public int rewardItemId;
        public int rewardAmount;
        public string? advId;
        public string? advType;
        /// <summary>
        /// Has no counterpart in adv_banner_int_db, so a row derived from there stays false unless
        /// the deriving code sets it.
        /// </summary>
        public bool bGridAd;
        public int defaultRate;
        public string? kivKey;
        public int kivIndex;
        public string? kivCdKey;
        public int kivCdIndex;
        public string? kivCountKey;
        public int kivCountIndex;
        public bool pauseSound;
        public string? tag;
        public string? desc;
    }
    public sealed class adv_db_map : MapBase<string, adv_db> { }

    /// <summary>Which panels request a banner and an interstitial; keyed by viewName.</summary>
    public sealed class ad_banner_int_ui_db : DbBase
    {
        public string? viewName;
        /// <summary>
        /// Plain data that plays no part in lookup: get goes by viewName, and enumeration follows
        /// insertion order, which this number need not match.
        /// </summary>
        public int index;
        public string? desc;
        public string? bannerEventId;
        /// <summary>
        /// Separate from bannerEventId: a filled event id does not turn the flag on, so read the
        /// flag itself. The same goes for bInterOpened and intEventId.
        /// </summary>
        public bool bBannerOpened;
        public string? intEventId;
        public bool bInterOpened;
    }
    public sealed class ad_banner_int_ui_db_map : MapBase<string, ad_banner_int_ui_db> { }

    /// <summary>Refilling items; keyed by itemId.</summary>
    public sealed class auto_increase_db : DbBase
    {
        public string? itemId;
        public string? maxCheckItemId;
        public int maxAmount;
        public int increaseCount;
        /// <summary>
        /// An unset value is 0, so check it before dividing by it or using it as a step in a loop.
        /// </summary>
        public int increaseDelta;
        public bool dayUpdate;
        public bool bDisableGreaterThenMax;
        public bool bAdPause;
    }
    public sealed class auto_increase_db_map : MapBase<string, auto_increase_db> { }

    /// <summary>Buildings of the stage; keyed by id.</summary>
    public sealed class building_db : DbBase
    {
        public string? id;
        public string? prefab;
        public int buildingType;
        public int lineNo;
        public int stepNo;
        /// <summary>
        /// References to other rows are ints here while the maps are keyed by string, so convert
        /// first: 12 is looked up as get("12"). An unset reference is 0, and get("0") gives null
        /// unless a row really has that id.
        /// </summary>
        public int preUnlockBuildingId;
        public int preUnlockStageGuideId;
        public int levelUpPreUnlockBuildingId;
        public string? name;
        public string? nameIcon;
        public string? desc;
        public string? icon;
        public string? iconOverview;
        public string? iconLvup;
        public int costMoney;
        public int addMoney;
        public int downloadPriority;
        public string? unlockGuideTip;
        public bool bArrowGuide;
        public int hpValue;
    }
    public sealed class building_db_map : MapBase<string, building_db> { }

    /// <summary>Building property levels; keyed by id.</summary>
    public sealed class building_level_db : DbBase
    {
        public string? id;
        /// <summary>
        /// A string like building_db.id, so it can go straight into building_db_map.get. This table
        /// is keyed by its own id, so finding a level from building, property and level number
        /// means scanning the values.
        /// </summary>
        public string? buildingId;
        public string? propertyId;
        public int level;
        public string? pointId;
        /// <summary>
        /// realValue and showValue are stored independently and neither is computed from the other
        /// here, so a balance change has to edit both to keep them in step.
        /// </summary>
        public float realValue;
        public float showValue;
        public int upgradeCost;
    }
    public sealed class building_level_db_map : MapBase<string, building_level_db> { }

    /// <summary>Building research levels; keyed by id.</summary>
    public sealed class building_research_level_db : DbBase
    {
        public string? id;
        public string? buildingId;
        public int level;
        public string? pointId;
        public string? name;
        public string? prefab;
        public string? icon;
        /// <summary>
        /// A second level number beside level; keep the two apart when filtering rows, since both
        /// are plain ints and a mix-up compiles.
        /// </summary>
        public int buildingPropertyLevel;
        public float realValue;
        public float showValue;
        public int upgradeCost;
    }
    public sealed class building_research_level_db_map : MapBase<string, building_research_level_db> { }

    /// <summary>Hero dress templates; keyed by id.</summary>
    public sealed class dress_template_db : DbBase
    {
        /// <summary>
        /// Has the same fields as skin_template_db, and drive_template_db has them plus its own,
        /// yet the three share no base beyond DbBase. Code serving all of them needs a branch per
        /// type, and the same id may occur in each map because keys are unique only within one.
        /// </summary>
        public string? id;
        public int shopType;
        public int pointEventId;
        public int speedCount;
        public int preUnlockBuildingId;
        public string? useMsg;
        public string? unuseMsg;
        public string? prefab;
        public string? adPrefab;
        public string? icon;
        public string? titleIcon;
    }
    public sealed class dress_template_db_map : MapBase<string, dress_template_db> { }

    /// <summary>Rides (vehicles); keyed by id.</summary>
    public sealed class drive_template_db : DbBase
    {
        public string? id;
        public int shopType;
        public int pointEventId;
        public int speedCount;
        public int preUnlockBuildingId;
        public string? useMsg;
        public string? unuseMsg;
        public string? adDriveHolderName;
        public string? prefab;
        public string? adPrefab;
        public string? icon;
        public string? titleIcon;
        public bool bChangeGuandianParent;
        public bool bDisablePlayerParticle;
        /// <summary>
        /// Left at 0 when unset, which shifts nothing when added to a position.
        /// </summary>
        public float playerOffsetY;
        /// <summary>
        /// Six separate names, for the ride, the player and the carrying player, each idle and run.
        /// Each can be null on its own, so test the one about to be used, not just the first.
        /// </summary>
        public string? driveIdleName;
        public string? driveRunName;
        public string? playerIdleName;
        public string? playerRunName;
        public string? playerCarryIdleName;
        public string? playerCarryRunName;
        public string? uiName;
        public string? uiIcon;
        public string? uiDesc;
        /// <summary>
        /// Text, not a number, so parse it before any arithmetic.
        /// </summary>
        public string? uiTime;
    }
    public sealed class drive_template_db_map : MapBase<string, drive_template_db> { }

    /// <summary>Exchange-shop entries; keyed by id.</summary>
    public sealed class exchange_manager_shop_db : DbBase
    {
        public string? id;
        public string? pointId;
        public string? name;
        /// <summary>
        /// The map ignores this number and enumerates in insertion order: rows added with order 3,
        /// 1, 2 come out as 3, 1, 2. A sorted view has to sort the values itself; order in pay_db
        /// and shop_db and sortId in role_db are no different.
        /// </summary>
        public int order;
        public int type;
        public string? icon;
        public bool bGuidingNoAd;
        public bool bAdGet;
        public int dailyLimitCount;
        public int loopGetGap;
        public int realFreeGetGap;
        public int costCount;
        public string? rewardDesc;
        /// <summary>
        /// An int, to be turned into text before looking it up in item_box_db, whose keys are
        /// strings.
        /// </summary>
        public int rewardBoxId;
    }
    public sealed class exchange_manager_shop_db_map : MapBase<string, exchange_manager_shop_db> { }

    /// <summary>Goods of each production line and step; keyed by id.</summary>
    public sealed class food_db : DbBase
    {
        public string? id;
        public string? name;
        public string? prefab;
        public string? icon;
        public int price;
        public float carryHeight;
        /// <summary>
        /// No map is keyed by line and step, so finding goods by this pair is a scan. Nothing keeps
        /// the pair unique, and a first-match scan returns the row added earliest.
        /// </summary>
        public int lineNo;
        public int stepNo;
    }
    public sealed class food_db_map : MapBase<string, food_db> { }

    /// <summary>Manager property levels; keyed by id.</summary>
    public sealed class grieve_role_level_db : DbBase
    {
        public string? id;
        /// <summary>
        /// Same shape as building_level_db, with roleId in place of buildingId and upgradeNeedCount
        /// in place of upgradeCost. The id is a string and fits role_db_map.get as it is.
        /// </summary>
        public string? roleId;
        public string? propertyId;
        public int level;
        public string? pointId;
        public float realValue;
        public float showValue;
        public int upgradeNeedCount;
    }
    public sealed class grieve_role_level_db_map : MapBase<string, grieve_role_level_db> { }

    /// <summary>UI tutorial steps; keyed by id.</summary>
    public sealed class guide_db : DbBase
    {
        public string? id;
        /// <summary>
        /// Because get accepts null and answers null for it, a walk along nextId ends by itself on
        /// an unset or unknown id. The links must not form a circle: 1 to 2 and back to 1 would
        /// keep such a walk going forever.
        /// </summary>
        public string? nextId;
        public string? groupId;
        public bool bLastGuide;
        public int pointId;
        public bool bSave;
        public string? bindNodeName;
        /// <summary>
        /// Null when unset, not empty, and foreach over null throws, so test it first. The other
        /// string arrays of this row need the same test.
        /// </summary>
        public string[]? dragNodeName;
        public string[]? preEventId;
        public string[]? preGuideId;
        /// <summary>
        /// An int pointing into stage_guide_db, so it needs converting to text, unlike the strings
        /// in preGuideId, which can be passed to get directly.
        /// </summary>
        public int preCompletedStageGuideId;
        public string[]? finishEventId;
        public int nodeExtArena;
        public string? tipContent;
        public int tipStyle;
        public int tipDelayTime;
        public float tipWidgetX;
        public float tipWidgetY;
        public int maskType;
        public string? soundId;
        public string? startGuideEvent;
        public string? completeGuideEvent;
        public int maskSoundId;
        public bool bScene;
    }
    public sealed class guide_db_map : MapBase<string, guide_db> { }

    /// <summary>When the main screen's hub buttons open; keyed by id.</summary>
    public sealed class hub_func_open_db : DbBase
    {
        public string? id;
        public bool bStageGuideCompleted;
        /// <summary>
        /// This and preCompleteUIGuideId point into different tables, stage_guide_db and guide_db,
        /// so the same number in both names two unrelated rows.
        /// </summary>
        public int preCompleteStageGuideId;
        public int preCompleteUIGuideId;
    }
    public sealed class hub_func_open_db_map : MapBase<string, hub_func_open_db> { }

    /// <summary>Item statistics reasons; a list, looked up by position.</summary>
    public sealed class item_add_sub_statis_db : DbBase
    {
        /// <summary>
        /// Not what get uses: the list goes by position. The two agree only while rows are added in
        /// index order from 0 without gaps; with rows of index 1 and 2, get(1) returns the one
        /// whose index is 2.
        /// </summary>
        public int index;
        public string? desc;
        public bool bAddItem;
    }
    /// <summary>
    /// Being a List, it accepts duplicates and its own indexer throws outside the range, where get
    /// returns null.
    /// </summary>
    public sealed class item_add_sub_statis_db_arr : ArrBase<item_add_sub_statis_db> { }

    /// <summary>Reward boxes; keyed by id.</summary>
    public sealed class item_box_db : DbBase
    {
        public string? id;
        public string? name;
        public string? icon;
        public string? desc;
        public int boxType;
        public int[]? managerCountArr;
        public int managerItemCount;
        public int coinCountRatio;
        /// <summary>
        /// The two reward slots are numbered fields, not an array, so a third slot needs new fields
        /// and new reading code. The row does not enforce that a minimum stays at or below its
        /// maximum; the data has to keep to that.
        /// </summary>
        public int itemId1;
        public int itemCountMin1;
        public int itemCountMax1;
        public int itemId2;
        public int itemCountMin2;
        public int itemCountMax2;
    }
    public sealed class item_box_db_map : MapBase<string, item_box_db> { }

    /// <summary>Items and currencies, completed by derived rows for every role, building and box; keyed by id.</summary>
    public sealed class item_db : DbBase
    {
        /// <summary>
        /// Derived rows share this key space with the file's rows, so their ids must not clash: Add
        /// throws on a key already present, while assigning through the indexer silently replaces
        /// the earlier row in its old position.
        /// </summary>
        public string? id;
        public int initCount;
        public string? name;
        public string? desc;
        public string? icon;
        public string? iconHd;
        public int type;
        public int quality;
        public int shopGid;
        public string? switchId;
        public bool autoSell;
        /// <summary>
        /// Names a row by string, so it can go straight into item_db_map.get; when unset it is null
        /// and the lookup gives null.
        /// </summary>
        public string? sellItemId;
        public int sellPrice;
    }
    public sealed class item_db_map : MapBase<string, item_db> { }

    /// <summary>Which panels show a cross-promotion icon; keyed by viewName.</summary>
    public sealed class jump_point_event_db : DbBase
    {
        public string? viewName;
        public int index;
        public string? desc;
        public bool bJumpSingle;
        public bool bJumpBanner;
        /// <summary>
        /// An int in spite of its b prefix, so it cannot serve as a condition; the flag is
        /// bJumpBanner. The same holds for bJumpLeftOffsetY and bJumpLeft.
        /// </summary>
        public int bJumpBannerOffsetY;
        public bool bJumpLeft;
        public int bJumpLeftOffsetY;
    }
    public sealed class jump_point_event_db_map : MapBase<string, jump_point_event_db> { }

    /// <summary>Wagon loads per line; keyed by id.</summary>
    public sealed class line_car_carry_db : DbBase
    {
        public string? id;
        /// <summary>
        /// A missing row and an unset count differ: the first makes get return null, the second
        /// reads as 0. Test the row before reading this.
        /// </summary>
        public int carryCount;
    }
    public sealed class line_car_carry_db_map : MapBase<string, line_car_carry_db> { }

    /// <summary>The goods chain of each production line; keyed by id.</summary>
    public sealed class line_food_db : DbBase
    {
        public string? id;
        /// <summary>
        /// The elements are strings and can be passed to food_db_map.get unchanged.
        /// </summary>
        public string[]? foodIdArr;
        /// <summary>
        /// Not tied to foodIdArr.Length, so check the array's own bounds before indexing it by a
        /// step number.
        /// </summary>
        public int lineFoodMaxStep;
        public int lineSellFoodStep;
        /// <summary>
        /// The counts are text, unlike the int arrays of other rows, so parse each element before
        /// adding: "5" + "5" gives "55", not 10.
        /// </summary>
        public string[]? baseRewardCountArr;
    }
    public sealed class line_food_db_map : MapBase<string, line_food_db> { }

    /// <summary>Lottery prizes; keyed by id.</summary>
    public sealed class lottery_db : DbBase
    {
        public string? id;
        public string? name;
        /// <summary>
        /// A string here, whereas adv_db holds rewardItemId as an int, so no conversion is needed
        /// before the item lookup.
        /// </summary>
        public string? rewardItemId;
        public int count;
    }
    public sealed class lottery_db_map : MapBase<string, lottery_db> { }

    /// <summary>Hero property levels; keyed by id.</summary>
    public sealed class main_role_level_db : DbBase
    {
        public string? id;
        /// <summary>
        /// There is no owner column as in building_level_db and grieve_role_level_db; propertyId
        /// and level alone tell the rows apart.
        /// </summary>
        public string? propertyId;
        public int level;
        public string? pointId;
        public float realValue;
        public float showValue;
        public int upgradeCost;
    }
    public sealed class main_role_level_db_map : MapBase<string, main_role_level_db> { }

    /// <summary>Purchase offers (kept, read by nothing); keyed by id.</summary>
    public sealed class pay_db : DbBase
    {
        public string? id;
        public string? icon;
        public string? view;
        public string? prefab;
        public string? name;
        public string? title;
        public string? payCode;
        public int order;
        public int gid;
        public int dialogStyle;
        public string? desc1;
        public string? desc2;
        public int firstCostItemId;
        public int firstCostCount;
        public int costItemId;
        public int costCount;
        public string? switchId;
        public int getItemId;
        public int getCount;
        public string? dropId;
        public int statistics;
    }
    public sealed class pay_db_map : MapBase<string, pay_db> { }

    /// <summary>Daily-quest chest rewards; keyed by id.</summary>
    public sealed class quest_box_reward_db : DbBase
    {
        public string? id;
        /// <summary>
        /// The type does not say what each position holds; the code that reads the array fixes the
        /// layout, so change data and reader together. Each of the three arrays can be null on its
        /// own.
        /// </summary>
        public int[]? reward1;
        public int[]? reward2;
        public int[]? reward3;
    }
    public sealed class quest_box_reward_db_map : MapBase<string, quest_box_reward_db> { }

    /// <summary>Daily quests; keyed by id.</summary>
    public sealed class quest_db : DbBase
    {
        public string? id;
        public string? icon;
        public string? desc;
        public int questType;
        public int targetCount;
        public int adRatio;
        public int statistics;
        public string? rewardId;
        public int rewardCount;
    }
    public sealed class quest_db_map : MapBase<string, quest_db> { }

    /// <summary>Assistants and managers; keyed by id.</summary>
    public sealed class role_db : DbBase
    {
        public string? id;
        public int sortId;
        public int roleType;
        public string? name;
        public int lineNo;
        public int stepNo;
        /// <summary>
        /// An int, while grieve_role_level_db.propertyId is a string, so convert one side before
        /// comparing them.
        /// </summary>
        public int grievePropertyId;
        public float speed;
        public string? prefab;
        public string? headIcon;
    }
    public sealed class role_db_map : MapBase<string, role_db> { }

    /// <summary>Map pieces that replace parts of the stage when unlocked; keyed by id.</summary>
    public sealed class scene_rep_unlock_map_db : DbBase
    {
        public string? id;
        public string? prefab;
        /// <summary>
        /// Stored apart from prefab, and either can be null, so test the one being loaded.
        /// </summary>
        public string? prefabNative;
    }
    public sealed class scene_rep_unlock_map_db_map : MapBase<string, scene_rep_unlock_map_db> { }

    /// <summary>Skin-shop entries; keyed by id.</summary>
    public sealed class shop_db : DbBase
    {
        public string? id;
        public string? name;
        public int order;
        public int type;
        /// <summary>
        /// Ids are unique only within one map, so this number does not name a row until the table
        /// is known; it also has to become text for get.
        /// </summary>
        public int typeRelateId;
        public string? icon;
        public bool bAdGet;
        public int needCount;
    }
    public sealed class shop_db_map : MapBase<string, shop_db> { }

    /// <summary>Daily sign-in days; keyed by id.</summary>
    public sealed class sign_db : DbBase
    {
        public string? id;
        public string? pointId;
        public string? pointIdAd;
        public string? name;
        /// <summary>
        /// The number suffixes are shifted against the rewards. As the fields are laid out, icon
        /// and name 1 sit with rewardItemId, icon and name 2 with adRewardItemId1, and icon and
        /// name 3 with adRewardItemId2, so pairing equal suffixes shows the wrong picture for a
        /// reward.
        /// </summary>
        public string? rewardItemIcon1;
        public string? rewardItemName1;
        public string? rewardItemId;
        public int rewardCount;
        public string? rewardItemIcon2;
        public string? rewardItemName2;
        public string? adRewardItemId1;
        public int adRewardCount1;
        public string? rewardItemIcon3;
        public string? rewardItemName3;
        public string? adRewardItemId2;
        public int adRewardCount2;
    }
    public sealed class sign_db_map : MapBase<string, sign_db> { }

    /// <summary>Hero skins; keyed by id.</summary>
    public sealed class skin_template_db : DbBase
    {
        public string? id;
        public int shopType;
        public int pointEventId;
        public int speedCount;
        public int preUnlockBuildingId;
        public string? useMsg;
        public string? unuseMsg;
        public string? prefab;
        public string? adPrefab;
        public string? icon;
        public string? titleIcon;
    }
    public sealed class skin_template_db_map : MapBase<string, skin_template_db> { }

    /// <summary>Sounds and music; keyed by id.</summary>
    public sealed class sound_db : DbBase
    {
        public string? id;
        public string? name;
        public int type;
        public string? fileName;
        public bool bStopAllEffect;
        public int length;
    }
    public sealed class sound_db_map : MapBase<string, sound_db> { }

    /// <summary>Stages; keyed by id.</summary>
    public sealed class stage_db : DbBase
    {
        public string? id;
        /// <summary>
        /// An int here, in guide_db and in stage_guide_db, but a string in the level, sign-in,
        /// exchange and town rows, so shared reporting code has to settle on one form.
        /// </summary>
        public int pointId;
        public string? showStageId;
        public string? prefab;
        public string? variantsPath;
    }
    public sealed class stage_db_map : MapBase<string, stage_db> { }

    /// <summary>Stage tutorial steps; keyed by id.</summary>
    public sealed class stage_guide_db : DbBase
    {
        public string? id;
        public string? nextId;
        public string? groupStartId;
        public string? groupCompleteId;
        public string? autoStartUiGuideIdOnLoad;
        public int pointId;
        public bool bDisableShopWordTip;
        public bool bDisableShowArrow;
        /// <summary>
        /// From here on many fields describe conditions. An unset one reads as 0, null or false, so
        /// a check must skip the default value, or a step without a building condition would wait
        /// for building 0.
        /// </summary>
        public int completeUnlockBuildingId;
        public int[]? completeCarryingFoodIdCount;
        public int[]? completeDropedFoodIdCount;
        public int completeUIGuideId;
        public int enoughCoinForUnlockBuildingId;
        public int fellStandBambooCount;
        public int[]? ownAssistantCount;
        public bool bNeedReceiveMoneyOnce;
        public int[]? ownItemCount;
        public int ownOneManagerLineNo;
        public int guideUILastTime;
        public bool bMainRoleSoldOnce;
        public string? wordTipStr;
        public float arrowOffsetY;
        public float wordTipOffsetY;
        public string? startGuideMsg;
        public string? completedGuideMsg;
    }
    public sealed class stage_guide_db_map : MapBase<string, stage_guide_db> { }

    /// <summary>Step research levels; keyed by id.</summary>
    public sealed class step_research_level_db : DbBase
    {
        public string? id;
        /// <summary>
        /// A string here but an int in building_db, food_db and role_db, so convert before
        /// comparing: the text "3" against the number 3.
        /// </summary>
        public string? stepNo;
        public int level;
        public string? pointId;
        public string? namelv;
        public string? name;
        public string? icon;
        public int preresearchMinLineNo;
        public float realValue;
        public float showValue;
        public int upgradeCost;
        public int upgradeTime;
        /// <summary>
        /// The row does not keep this at or below upgradeTime, so clamp a subtraction: 60 less 90
        /// would leave -30.
        /// </summary>
        public int adDecreaseTime;
    }
    public sealed class step_research_level_db_map : MapBase<string, step_research_level_db> { }

    /// <summary>Names of remote parameters with an index (kept, read by nothing); keyed by subKivKey.</summary>
    public sealed class sub_kiv : DbBase
    {
        /// <summary>
        /// This row type lacks the _db suffix that the other rows carry, which matters to any code
        /// that finds types by name pattern.
        /// </summary>
        public string? subKivKey;
        public string? kivKey;
        public int idx;
    }
    public sealed class sub_kiv_map : MapBase<string, sub_kiv> { }

    /// <summary>Switches (kept, read by nothing); keyed by id.</summary>
    public sealed class switch_db : DbBase
    {
        public string? id;
        public int type;
        public string? configs;
        public int delta;
        public int duration;
        public int count;
    }
    public sealed class switch_db_map : MapBase<string, switch_db> { }

    /// <summary>Town buildings; keyed by id.</summary>
    public sealed class town_building_db : DbBase
    {
        public string? id;
        public string? pointId;
        public int preUnlockTownId;
        public string? prefab;
        public string? name;
        public string? desc;
        public string? nameIcon;
        public string? icon;
        /// <summary>
        /// First of three step and count pairs. An unused pair reads as 0 and 0, so a loop over the
        /// costs should skip pairs whose count is 0.
        /// </summary>
        public int costStepNo1;
        public int costStepCount1;
        public int costStepNo2;
        public int costStepCount2;
        public int costStepNo3;
        public int costStepCount3;
        public int downloadPriority;
        /// <summary>
        /// Integer division by an unset 0 throws, so test the gap before working out how many
        /// outputs fit in a span of time.
        /// </summary>
        public int perOutputTimeGap;
        public int perOutputCount;
        public int maxOutputCount;
        public int buildCostTime;
        public int adDecreaseTime;
    }
    public sealed class town_building_db_map : MapBase<string, town_building_db> { }

    /// <summary>Button statistics ids (kept, read by nothing); keyed by viewName.</summary>
    public sealed class ui_statis_button_db : DbBase
    {
        /// <summary>
        /// As the map key it allows one row per panel; a second row for the same panel would throw
        /// on Add or replace the first through the indexer.
        /// </summary>
        public string? viewName;
        public int index;
        public string? desc;
    }
    public sealed class ui_statis_button_db_map : MapBase<string, ui_statis_button_db> { }

    /// <summary>Panels whose open duration is reported; keyed by viewName.</summary>
    public sealed class ui_statis_duration_db : DbBase
    {
        public string? viewName;
        public int index;
        public string? desc;
    }
    public sealed class ui_statis_duration_db_map : MapBase<string, ui_statis_duration_db> { }

    /// <summary>Statistics points of panel methods, grouped by panel (kept, read by nothing); lists grouped by panelName.</summary>
    public sealed class view_method_call_point_event_db : DbBase
    {
        public string? panelName;
        /// <summary>
        /// Plain data again: within a panel's list, get goes by position.
        /// </summary>
        public int index;
        public string? methodName;
        public int pointEventId;
        public string? desc;
    }
    /// <summary>
    /// The rows of one panel. It is a List, not a DbBase, so it does not convert to bool and has to
    /// be compared with null.
    /// </summary>
    public sealed class view_method_call_point_event_db_panelName_arr : ArrBase<view_method_call_point_event_db> { }
    /// <summary>
    /// Lookup takes two steps, get(panelName)?.get(0), each giving null when nothing is there.
    /// Filling it takes a find-or-create step: a panel's first row needs a new list added before
    /// the row is appended.
    /// </summary>
    public sealed class view_method_call_point_event_db_map : MapBase<string, view_method_call_point_event_db_panelName_arr> { }
}
