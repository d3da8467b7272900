using Engine;
using Game;

namespace Play;

/// <summary>
/// What the host options ask of the running game, through the game's own entry points: a ride ad
/// asked for as the ride offer does once the main screen is up (which grants it on the ad's success),
/// a press of the recording button, the stage tutorial marked done step by step as the game marks a
/// finished step, and the town's first building built.
/// </summary>
public sealed class HostActions
{
    public const string RIDE_AD = "ad_get_drive";

    readonly Options _o;
    bool _rideAsked, _recordPressed, _tutorialMarked, _lineStaffed, _townBuilt;

    public HostActions(Options o) => _o = o;

    /// <summary>Called before each frame.</summary>
    public void beforeFrame()
    {
        if ((_o.tutorialDone || _o.staffedLine > 0 || _o.townBuilt) && !_tutorialMarked && mgrDrive.isLoaded) markTutorialDone();
        if (_o.townBuilt && !_townBuilt && mgrDrive.isLoaded) buildTown();
        if (_o.staffedLine > 0 && !_lineStaffed && mgrDrive.isLoaded) staffLine(_o.staffedLine);
        if (_o.rideAdVehicle != null && !_rideAsked && mgrDrive.isLoaded && mgrSdk.isChnResult && hudShown()) askRideAd(_o.rideAdVehicle);
        if (_o.recordVideoSeconds >= 0 && !_recordPressed && Runtime.clock.seconds >= _o.recordVideoSeconds)
        {
            _recordPressed = true;
            Log.Info("[Host] recording button pressed");
            if (mgrVideoRecorder.isSupportRecord()) mgrVideoRecorder.startRecordGameVideo();
            else Log.Warning("[Host] recording is not offered (channel capability or the player's switch is off)");
        }
    }

    /// <summary>The main screen is up and hears the ad's answer.</summary>
    static bool hudShown() => Director.findPanel<PanelGame>(PANEL_LAYER.UI)?.bShown == true;

    void markTutorialDone()
    {
        _tutorialMarked = true;
        var steps = db.get_stage_guide_db_map();
        if (steps == null) return;
        int marked = 0, uiMarked = 0;
        foreach (var row in steps.Values)
        {
            // the UI tutorial's steps that a stage step waits for were played too, with the rest of their group
            if (row.completeUIGuideId > 0) uiMarked += markGuideGroupFinished(IdText.of(row.completeUIGuideId));
            int id = Tools.safeParseInt(row.id, 0);
            if (id <= 0 || mgrGame.isCompletedStageGuideId(id)) continue;
            mgrGame.markCompletedStageGuideId(id);
            marked++;
        }
        Log.Info($"[Host] the stage tutorial is marked done ({marked} steps were open, {uiMarked} of its UI tutorial steps)");
    }

    static int markGuideGroupFinished(string guideId)
    {
        var group = db.get_guide_db(guideId)?.groupId;
        var all = db.get_guide_db_map();
        if (all == null || string.IsNullOrEmpty(group)) return 0;
        int n = 0;
        foreach (var g in all.Values)
        {
            if (g.groupId != group || mgrGuide.isFinished(g.id)) continue;
            mgrGuide.markGuideFinished(g.id);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Buys every building of the line (its sell bar too) and raises each one's assistant count by one
    /// level, which hires its first assistant; the loading screen's intro counts as seen.
    /// </summary>
    void staffLine(int line)
    {
        _lineStaffed = true;
        mgrGame.markShowStartAni();
        var rows = db.get_building_db_map();
        if (rows == null) return;
        // property "1" is a building's assistant count
        int bought = 0, hired = 0;
        foreach (var (id, row) in rows)
        {
            if (row.lineNo != line || !BundledLines.onLine(row)) continue;
            if (!mgrBuilding.isUnlockedBuildingId(id)) mgrBuilding.markUnlockedBuildingId(id);
            bought++;
            if (mgrBuilding.getCurrBuildingPropertyLevel(id, "1") == 0
                && mgrBuilding.tryUpgradeBuildingProperty(id, "1", true)) hired++;
        }
        Log.Info($"[Host] line {line}: {bought} buildings bought, {hired} assistants hired");
    }

    /// <summary>The loading screen's intro seen and the town's first building finished, as its construction ends.</summary>
    void buildTown()
    {
        _townBuilt = true;
        mgrGame.markShowStartAni();
        bool was = mgrTown.isUnlockedBuildingId(PanelGame.TOWN_GUIDE_BUILDING);
        mgrTown.markUnlockedBuildingId(PanelGame.TOWN_GUIDE_BUILDING);
        Log.Info("[Host] town building " + IdText.of(PanelGame.TOWN_GUIDE_BUILDING) + (was ? " was built already" : " is built"));
    }

    /// <summary>Why an option asked of the running game never got its moment, or null when each did.</summary>
    public IEnumerable<string> unmet()
    {
        if (_o.rideAdVehicle != null)
        {
            if (!_rideAsked) yield return "--grant-ride-ad " + _o.rideAdVehicle + ": the main screen never came up, the ride ad was not asked for";
            else if (mgrAdv.hasOpenRequest(RIDE_AD)) yield return "--grant-ride-ad " + _o.rideAdVehicle + ": the ride ad was asked for, its answer never came";
        }
        if (_o.recordVideoSeconds >= 0 && !_recordPressed)
            yield return UnmetOptions.endedFirst("--record-video", _o.recordVideoSeconds);
    }

    void askRideAd(string vehicle)
    {
        _rideAsked = true;
        // the main screen grants the ride on the ad's success
        Log.Info("[Host] asks for the ride ad " + RIDE_AD + " of vehicle " + vehicle);
        if (!mgrAdv.dispatchAdv(RIDE_AD, vehicle)) Log.Warning("[Host] the ride ad " + RIDE_AD + " may not show now");
    }
}
