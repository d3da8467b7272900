using System.Text.Json.Nodes;
using QamSDK.Tools;

namespace QamSDK.Base.Ad;

/// <summary>One ad request: the slot id the game asked for, its tag and data, its outcome and every error met on the way.</summary>
public sealed class QamAdvItem
{
    public enum ItemState { ongoing = 0, fail = 1, success = 2 }

    readonly List<QamError> _errList = new();

    /// <param name="advData">the request data as the game sent it (the caller hands a copy)</param>
    public QamAdvItem(string advId, JsonNode? advData)
    {
        this.advId = advId ?? "";
        this.advData = advData;
        tag = tagOf(advData, this.advId);
        state = ItemState.ongoing;
    }

    public string advId { get; }
    /// <summary>The request's "tag" (a trimmed text), else the slot id.</summary>
    public string tag { get; }
    public JsonNode? advData { get; }
    public ItemState state { get; private set; }
    public JsonNode? resultData { get; private set; }
    public IReadOnlyList<QamError> errList => _errList;
    public QamError[] errStack => _errList.ToArray();

    public void openFail(QamError? err, IEnumerable<QamError>? errs = null)
    {
        if (err != null) _errList.Add(err);
        if (errs != null) _errList.AddRange(errs);
        state = ItemState.fail;
    }

    public void openSuccess(JsonNode? resultData)
    {
        this.resultData = resultData;
        state = ItemState.success;
    }

    /// <summary>The data's "tag" (a trimmed text), else the slot id.</summary>
    public static string tagOf(JsonNode? data, string advId) => QamTools.getStringValue(data, "tag") ?? advId;
}
