using Engine;

namespace Game;

// The stage tutorial's side of the tutorial camera flights.
public partial class stageBase
{
    public const string MANAGER_FLIGHT_WORD = "经理来了，可以产出更多收益";

    /// <summary>The stage tutorial's step machine below this stage, or null.</summary>
    public GuideFingerObjectScript? guideFinger => gameObject.getComponentInChildren<GuideFingerObjectScript>();

    /// <summary>To the first loaded line-1 building at the step of the manager last received; back, item "548".</summary>
    partial void guideCameraToManager(object? data)
    {
        var managerId = guideFinger?.getLastGotManagert();
        var role = db.get_role_db(managerId);
        if (role == null) return;
        foreach (var b in loadedBuildingScriptList)
        {
            var row = b.buildingData;
            if (!EngineObject.exists(b) || row == null || row.lineNo != 1 || row.stepNo != role.stepNo) continue;
            sendCameraRequest(b.transform.position, 2f, MANAGER_FLIGHT_WORD, 0, () => addMarker("548"));
            return;
        }
    }
}
