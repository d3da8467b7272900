using System.Text.Json.Serialization;

namespace Game;

/// <summary>Base of the saved records that carry the heartbeat counter; the counter is written first.</summary>
public abstract class ManagerSaveInfo
{
    /// <summary>Rolling counter of the record heartbeat: 2..10000 after the first wrap.</summary>
    [JsonPropertyOrder(-1)]
    public int tmpRecordId;
}
