namespace Game;

/// <summary>Fixed item ids.</summary>
public static class ITEM_ID
{
    public const string DIAMOND = "1";
    public const string COIN = "2";
    public const string ENERGY = "3";
    public const string ENERGY_MAX = "4";
    public const string AD_SECURITIE = "5";
    public const string LOTTERY_DAILY_COUNT = "501";
    public const string GAME_SPEED_UP_ADED_COUNT = "510";
    public const string AD_GRANDFATHER_OPEN_COUNT = "511";
    public const string AD_BUILDING_BOX_TIME = "512";
    public const string AD_DIRVE01 = "601";
}

/// <summary>Reasons of item changes; a reason is also the row index into item_add_sub_statis_db, -1 none.</summary>
public static class ITEM_CHANGE_REASON
{
    public const int SHOP_BUY = 0;
    public const int TRY = 1;
    public const int LEVEL = 2;
    public const int ADV_GET = 3;
    public const int DEBUG = 4;
    public const int AUTO_INCREASE = 5;
    public const int CDKEY = 6;
}

/// <summary>One entry of the item ledger.</summary>
public struct RecoreItemInfo
{
    [ClampedOnLoad]
    public long amount;
    public bool bRepeated;
}

/// <summary>
/// Payload of "ITEM_CHANGE". Records of additions and subtractions are pooled and go back to the pool
/// right after the dispatch: a handler copies what it wants to keep.
/// </summary>
public sealed class ItemChangeEvent
{
    public string? uid;
    public string? itemId;
    /// <summary>The new amount.</summary>
    public long count;
    public long lastCount;
    /// <summary>Signed change (negative for a subtraction).</summary>
    public long changeCount;
    /// <summary>The item's row; null for an id without one.</summary>
    public db_d.item_db? itemDb;
    /// <summary>The caller's reason; 0 for an amount set outright.</summary>
    public int reason;
    /// <summary>Effect kind for the counter bars; additions only.</summary>
    public int param1;
    /// <summary>The counter bars play their fly-in effect; additions only.</summary>
    public bool bFlyEff;

    internal void clear()
    {
        uid = null;
        itemId = null;
        count = lastCount = changeCount = 0;
        itemDb = null;
        reason = param1 = 0;
        bFlyEff = false;
    }
}

/// <summary>A reward or show record passed from managers to the reward panels.</summary>
public sealed class ItemInfo
{
    public string? itemId;
    public long count;
    /// <summary>Shown instead of the count where set ("+" and the count for the lottery).</summary>
    public string? countDesc;
    public string? reason;
    public int showType;
    /// <summary>Run when the player confirms the reward panel; it usually adds the item.</summary>
    public Action? cb;
}

/// <summary>What an item-got panel with an ad bonus keeps: the item and what a watched ad runs.</summary>
public sealed class ItemAdContext
{
    public int type;
    public int id;
    public Action? adTrigger;
}
