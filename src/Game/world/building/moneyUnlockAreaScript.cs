using Engine;

namespace Game;

/// <summary>
/// An unlock pad at the spot of one building of the production chain; its building id is set in the
/// stage template. The HUD's camera guide and the stage's tutorial flights look pads up by that id.
/// </summary>
public class moneyUnlockAreaScript : Component, IEventListener, ITemplateFields
{
    public int buildingId;
    public bool bCameraGuide;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("buildingId", ref buildingId);
        f.bind("bCameraGuide", ref bCameraGuide);
    }

    public bool isListenerValid() => EngineObject.exists(this);
}
