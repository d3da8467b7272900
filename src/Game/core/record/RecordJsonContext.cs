using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Game;

/// <summary>
/// Writers generated at build time for the owners' records, with the settings of <see cref="GameJson.options"/>
/// (public fields, names as declared, nulls written); the escaping is the writer's. They write without the
/// reflection serializer's per-call state.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(mgrGame.SaveInfo), TypeInfoPropertyName = "mgrGameSaveInfo")]
[JsonSerializable(typeof(mgrBuilding.SaveInfo), TypeInfoPropertyName = "mgrBuildingSaveInfo")]
[JsonSerializable(typeof(mgrMainRole.SaveInfo), TypeInfoPropertyName = "mgrMainRoleSaveInfo")]
[JsonSerializable(typeof(mgrDrive.SaveInfo), TypeInfoPropertyName = "mgrDriveSaveInfo")]
[JsonSerializable(typeof(mgrGrieveRole.SaveInfo), TypeInfoPropertyName = "mgrGrieveRoleSaveInfo")]
[JsonSerializable(typeof(mgrResearch.SaveInfo), TypeInfoPropertyName = "mgrResearchSaveInfo")]
[JsonSerializable(typeof(mgrTown.SaveInfo), TypeInfoPropertyName = "mgrTownSaveInfo")]
[JsonSerializable(typeof(mgrQuest.SaveInfo), TypeInfoPropertyName = "mgrQuestSaveInfo")]
[JsonSerializable(typeof(mgrOfflineReward.SaveInfo), TypeInfoPropertyName = "mgrOfflineRewardSaveInfo")]
[JsonSerializable(typeof(mgrSign.SaveInfo), TypeInfoPropertyName = "mgrSignSaveInfo")]
[JsonSerializable(typeof(mgrGuide.SaveInfo), TypeInfoPropertyName = "mgrGuideSaveInfo")]
[JsonSerializable(typeof(mgrBoxItem.SaveInfo), TypeInfoPropertyName = "mgrBoxItemSaveInfo")]
[JsonSerializable(typeof(KeptClock.SaveInfo), TypeInfoPropertyName = "KeptClockSaveInfo")]
[JsonSerializable(typeof(Dictionary<string, RecoreItemInfo>))]
[JsonSerializable(typeof(Dictionary<string, mAutoIncreaseItem.AutoIncreaseData>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
public sealed partial class RecordJsonContext : JsonSerializerContext
{
    /// <summary>The generated writer of <typeparamref name="T"/>, or the reflection one for a type not listed above.</summary>
    internal static class Of<T>
    {
        public static readonly JsonTypeInfo<T> info =
            Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T> ?? (JsonTypeInfo<T>)GameJson.options.GetTypeInfo(typeof(T));
    }
}
