using Engine;

namespace Game;

/// <summary>Where wagons come onto the stage.</summary>
public sealed class CustomerEntranceHolderScript : Component { }

/// <summary>Where wagons leave the stage.</summary>
public sealed class CustomerOutHolderScript : Component { }

/// <summary>A wagon stop; the sell bar of line n uses stop n.</summary>
public sealed class CarStopHolderScript : Component, ITemplateFields
{
    public int stopNo;
    public void bindFields(FieldBinder f) => f.bind("stopNo", ref stopNo);
}

/// <summary>The assistants' wait points of one building: its children, in order.</summary>
public sealed class AssistantToDropMovePathContainerScript : Component, ITemplateFields
{
    public int lineNo;
    public int stepNo;

    public void bindFields(FieldBinder f)
    {
        f.bind("lineNo", ref lineNo);
        f.bind("stepNo", ref stepNo);
    }
}

/// <summary>Marks an object the camera's shadow may follow; no behaviour.</summary>
public sealed class shadownCameraTargetScript : Component { }

/// <summary>The town view's scene holder: only its camera rig.</summary>
public sealed class townScript : Component, ITemplateFields
{
    public GameObject? mainCameraObject;
    public void bindFields(FieldBinder f) => f.bindObject("mainCameraObject", ref mainCameraObject);
}
