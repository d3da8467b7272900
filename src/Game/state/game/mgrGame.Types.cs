using System.Numerics;
using Engine;

namespace Game;

/// <summary>Buy states of an exchange-shop entry.</summary>
public static class EXCHANGE_ITEM_BUY_STATUS
{
    public const int free = 0;
    public const int diamond = 1;
    public const int ad = 2;
    public const int noCount = 3;
}

/// <summary>Kinds of exchange-shop entries.</summary>
public static class EXCHANGE_MANAGER_TYPE
{
    public const int diamond = 0;
    public const int coin = 1;
    public const int manager = 2;
}

/// <summary>Hub buttons of the main screen; the keys of its opening table.</summary>
public static class HUB_FUNC
{
    public const int setting = 1;
    public const int scale = 2;
    public const int sign = 3;
    public const int quest = 4;
    public const int lottery = 5;
    public const int skin = 6;
    public const int shop = 7;
    public const int manager = 8;
    public const int speedup = 9;
    public const int building = 10;
    public const int town = 11;
}

/// <summary>Purchases of one exchange-shop entry.</summary>
public sealed class ExchangeShopItemBoughtInfo
{
    public string? shopId;
    /// <summary>Local seconds of the last purchase; lost, it is now (the day's count is kept, the wait
    /// after a purchase starts again).</summary>
    [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
    public long lastBoughtTime;
    /// <summary>Purchases since the last daily reset; lost, the day's limit is used up.</summary>
    [PaysNothingWhenLost(PaysNothing.USED_UP)]
    public int dailyBoughtCount;
    public bool bFreeGot;
}

public sealed partial class mgrGame
{
    /// <summary>General parameters handed between panels and stage scripts; each sender says which it fills.</summary>
    public sealed class CommonParamObjectStruct
    {
        public int paramInt1, paramInt2, paramInt3;
        public float paramFloat1, paramFloat2, paramFloat3;
        public long paramLong1, paramLong2, paramLong3;
        public bool paramBool1, paramBool2, paramBool3;
        public string? paramString1, paramString2, paramString3;
        public GameObject? paramGO1, paramGO2, paramGO3;
        public Vector3 paramVe31, paramVe32, paramVe33;
        public Vector2 paramVe21, paramVe22, paramVe23;
        public Action? action1, action2, action3;
    }
}
