namespace Game;

/// <summary>
/// Names of the commands the game sends to the channel SDK and of the answers it receives, in one place.
/// Most answers are the command's name with "Result"; a few answer under their own name.
/// </summary>
public static class SdkCmd
{
    // commands the game sends
    public const string getBaseChannelInfo = "/c/getBaseChannelInfo";
    public const string setVersion = "/c/setVersion";
    public const string postDatavast = "/c/postDatavast";
    public const string openAdv = "/c/openAdv";
    public const string closeAdv = "/c/closeAdv";
    public const string closeNativeAdv = "/c/closeNativeAdv";
    public const string clickNativeAdv = "/c/clickNativeAdv";
    public const string recorderGameVideo = "/c/recorderGameVideo";
    public const string shareGameVideo = "/c/shareGameVideo";
    public const string getShortcutState = "/c/getShortcutState";
    public const string installShortcut = "/c/installShortcut";
    public const string openShare = "/c/openShare";
    public const string openJump = "/c/openJump";
    /// <summary>Opens another game of the cross-promotion list; reported under jumpOtherGameResult.</summary>
    public const string jumpOtherGame = "/c/jumpOtherGame";
    public const string jumpLeisureSubject = "/c/jumpLeisureSubject";
    public const string useCdkey = "/c/useCdkey";
    public const string phoneVibrate = "/c/phoneVibrate";
    public const string openPay = "/c/openPay";
    public const string exitGame = "/c/exitGame";
    public const string openAdvancedSetting = "/c/openAdvancedSetting";
    public const string setHeadlineIMRankData = "/c/setHeadlineIMRankData";
    public const string getHeadlineIMRankData = "/c/getHeadlineIMRankData";
    public const string addGameToMyFavorite = "/c/addGameToMyFavorite";
    public const string navigateLaunchRewardScene = "/c/navigateLaunchRewardScene";

    // answers the game receives
    public const string channelInfoResult = "/c/channelInfoResult";
    public const string getBaseChannelInfoResult = "/c/getBaseChannelInfoResult";
    public const string kivInfoResult = "/c/kivInfoResult";
    public const string openAdvResult = "/c/openAdvResult";
    public const string clickAdvResult = "/c/clickAdvResult";
    public const string openNativeAdvResult = "/c/openNativeAdvResult";
    public const string clickNativeAdvResult = "/c/clickNativeAdvResult";
    public const string recorderGameVideoResult = "/c/recorderGameVideoResult";
    public const string shareGameVideoResult = "/c/shareGameVideoResult";
    public const string getShortcutStateResult = "/c/getShortcutStateResult";
    public const string installShortcutResult = "/c/installShortcutResult";
    public const string shareResult = "/c/shareResult";
    public const string openJumpResult = "/c/openJumpResult";
    public const string jumpOtherGameResult = "/c/jumpOtherGameResult";
    public const string jumpOtherGameRewardResult = "/c/jumpOtherGameRewardResult";
    public const string payResult = "/c/payResult";
    public const string prePayResult = "/c/prePayResult";
    public const string setHeadlineIMRankDataResult = "/c/setHeadlineIMRankDataResult";
    public const string getHeadlineIMRankDataResult = "/c/getHeadlineIMRankDataResult";
    public const string launchRewardResult = "/c/launchRewardResult";
    /// <summary>Answers under the command's own name.</summary>
    public const string useCdkeyResult = useCdkey;
    /// <summary>Answers under the command's own name.</summary>
    public const string addGameToMyFavoriteResult = addGameToMyFavorite;
}
