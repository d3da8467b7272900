/*
 * Declares the node fields and UI resource of the developer and editor tool panels, leaving their
 * behaviour to the base classes. Panels on DebugBase take the top layer from its constructor,
 * while those on EditorToolPanel keep the layer PanelBase gives them. In both families
 * getSourceName names the panel's resource, and the inherited getExportNodeNames passes the panel
 * to ExportViewTool, which works from the UINode names. The fields are nullable, so code that uses
 * one must check it first, as DebugMain does.
 */
using Gui;

namespace Game;

// The developer tool panels: each binds its nodes, and a tap on any of its buttons only writes
// "---> on_click_" and the button's name (the close buttons too: they do not close). Nothing opens them.

public sealed class DebugMeshUvPicker : DebugBase
{
    /// <summary>
    /// Declares no node fields of its own; the binding override still comes from DebugBase.
    /// </summary>
    public override string getSourceName() => "ui://debug/DebugMeshUvPicker";
}

public sealed class DebugModelAnim : DebugBase
{
    /// <summary>
    /// The attribute holds the node's name in the UI resource, the field name is the one C# code
    /// uses. Renaming a node there means changing this string as well.
    /// </summary>
    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("cc_btnSelectModel")] public GButton? btnSelectModel;
    [UINode("cc_btnSelectAnim1")] public GButton? btnSelectAnim1;
    [UINode("cc_btnSelectAnim2")] public GButton? btnSelectAnim2;
    [UINode("cc_btnPlay")] public GButton? btnPlay;
    [UINode("cc_btnLoop")] public GButton? btnLoop;
    [UINode("cc_btnSelectEffect")] public GButton? btnSelectEffect;
    [UINode("cc_btnPlayEffect")] public GButton? btnPlayEffect;
    [UINode("cc_btnStopEffect")] public GButton? btnStopEffect;
    /// <summary>
    /// A composite control with nodes of its own: the slider itself is speedSliderNode.slider,
    /// which can be null even when this field is set.
    /// </summary>
    [UINode("cc_speedSliderNode")] public CustomEditorSlider? speedSliderNode;
    [UINode("cc_modelIdText")] public GTextField? modelIdText;
    [UINode("cc_animIdText1")] public GTextField? animIdText1;
    [UINode("cc_animIdText2")] public GTextField? animIdText2;
    [UINode("cc_speedText")] public GTextField? speedText;
    [UINode("cc_effectText")] public GTextField? effectText;

    public override string getSourceName() => "ui://debug/DebugModelAnim";
}

public sealed class DebugOffScreenRender : DebugBase
{
    [UINode("cc_btnClose")] public GButton? btnClose;

    public override string getSourceName() => "ui://debug/DebugOffScreenRender";
}

public sealed class DebugSoundIdPreview : DebugBase
{
    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("cc_spineList")] public GList? spineList;
    /// <summary>
    /// The prefix is upper case here and lower case on the two fields above, so a node name can't
    /// be worked out from its field name; copy it from the resource.
    /// </summary>
    [UINode("CC_inputSearch")] public GTextInput? inputSearch;

    public override string getSourceName() => "ui://debug/DebugSoundIdPreview";
}

public sealed class DebugSpinePreview : DebugBase
{
    [UINode("cc_btnClose")] public GButton? btnClose;
    /// <summary>
    /// DebugSoundIdPreview uses this same node name; the two don't clash, since each panel names
    /// its own resource.
    /// </summary>
    [UINode("cc_spineList")] public GList? spineList;
    [UINode("cc_aniList")] public GList? aniList;
    [UINode("CC_inputSearch")] public GTextInput? inputSearch;

    public override string getSourceName() => "ui://debug/DebugSpinePreview";
}

public sealed class DebugTest : DebugBase
{
    [UINode("cc_buttonRelease")] public GButton? buttonRelease;
    [UINode("cc_buttonReset")] public GButton? buttonReset;
    [UINode("cc_buttonForce1")] public GButton? buttonForce1;
    [UINode("cc_buttonForce2")] public GButton? buttonForce2;
    /// <summary>
    /// A loader rather than a button, unlike the panel's other nodes.
    /// </summary>
    [UINode("cc_touchNode")] public GLoader? touchNode;

    public override string getSourceName() => "ui://debug/DebugTest";
}

/// <summary>Base of the seven editor panels on the plain panel defaults.</summary>
public abstract class EditorToolPanel : PanelBase
{
    /// <summary>
    /// The panels below share this one name, and EditorList returns it too, so it can't tell them
    /// apart; getSourceName can.
    /// </summary>
    public override string PANEL_NAME => "无效界面";

    /// <summary>
    /// Here this is the concrete panel at run time, so one override serves the subclasses and they
    /// need only declare fields.
    /// </summary>
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

public sealed class EditorBoneSearch : EditorToolPanel
{
    [UINode("CC_buttonApply")] public GButton? buttonApply;
    [UINode("CC_buttonAddAll")] public GButton? buttonAddAll;
    [UINode("CC_inputSearch")] public GTextInput? inputSearch;
    [UINode("CC_listRepxRouters")] public GList? listRepxRouters;
    [UINode("CC_listSelectedRouters")] public GList? listSelectedRouters;

    public override string getSourceName() => "ui://debug/EditorBoneSearch";
}

/// <summary>The nodes the two dynamic-bone panels share.</summary>
public abstract class EditorDynamicBoneBase : EditorToolPanel
{
    /// <summary>
    /// Inherited by both dynamic-bone panels, so both resources have to supply these nodes under
    /// the same names. A node found in just one of them belongs in that subclass.
    /// </summary>
    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("CC_buttonApplyDynamicBone")] public GButton? buttonApplyDynamicBone;
    [UINode("CC_buttonRemoveDynamicBone")] public GButton? buttonRemoveDynamicBone;
    [UINode("CC_buttonAddDynamicBone")] public GButton? buttonAddDynamicBone;
    [UINode("CC_comRight")] public GComponent? comRight;
    [UINode("CC_bgListRouters")] public GGraph? bgListRouters;
    [UINode("CC_bgListChilds")] public GGraph? bgListChilds;
    [UINode("CC_inputSearchModel")] public GTextInput? inputSearchModel;
    [UINode("CC_listModels")] public GList? listModels;
    [UINode("CC_listRouters")] public GList? listRouters;
    [UINode("CC_listChilds")] public GList? listChilds;
    [UINode("cc_propList")] public GList? propList;
    [UINode("cc_colliderPropList")] public GList? colliderPropList;
}

public sealed class EditorDynamicBone : EditorDynamicBoneBase
{
    /// <summary>
    /// The resource is the sole difference from EditorDynamicBoneElse; the node fields come from
    /// the shared base.
    /// </summary>
    public override string getSourceName() => "ui://debug/EditorDynamicBone";
}

public sealed class EditorDynamicBoneElse : EditorDynamicBoneBase
{
    public override string getSourceName() => "ui://debug/EditorDynamicBoneElse";
}

public sealed class EditorHumanBone : EditorToolPanel
{
    /// <summary>
    /// Named buttonClose, not btnClose as in the neighbouring panels. DebugMain names its handler
    /// on_click_btnClose after its field, so the same pattern here would give on_click_buttonClose.
    /// </summary>
    [UINode("CC_buttonClose")] public GButton? buttonClose;
    [UINode("CC_buttonAdd")] public GButton? buttonAdd;
    [UINode("CC_buttonRemove")] public GButton? buttonRemove;
    [UINode("CC_buttonReset")] public GButton? buttonReset;
    [UINode("CC_comTop")] public GComponent? comTop;
    [UINode("CC_inputSearchIndex")] public GTextInput? inputSearchIndex;
    [UINode("CC_inputSearchBone")] public GTextInput? inputSearchBone;
    [UINode("CC_listIndexs")] public GList? listIndexs;
    [UINode("CC_listBones")] public GList? listBones;
    [UINode("CC_proList")] public GList? proList;
    [UINode("CC_listAnims")] public GList? listAnims;
    /// <summary>
    /// Itself a button, since CustomEditorCheckBox extends CustomButton; its tick picture is the
    /// nested imageGou.
    /// </summary>
    [UINode("CC_comScaleChild")] public CustomEditorCheckBox? comScaleChild;

    public override string getSourceName() => "ui://debug/EditorHumanBone";
}

public sealed class EditorModelMaterial : EditorToolPanel
{
    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("CC_comLeft")] public GComponent? comLeft;
    [UINode("cc_input")] public GTextInput? input;
    [UINode("cc_modelScroll")] public GList? modelScroll;
    [UINode("cc_renderScroll")] public GList? renderScroll;
    [UINode("cc_matScroll")] public GList? matScroll;
    /// <summary>
    /// The spelling is the same in the node name and the field; correcting the string alone would
    /// part it from the node in the resource.
    /// </summary>
    [UINode("cc_lightColorScrool")] public GList? lightColorScrool;
    [UINode("cc_shadowConfigScroll")] public GList? shadowConfigScroll;
    [UINode("cc_lightConfigScroll")] public GList? lightConfigScroll;
    [UINode("cc_matTypeList")] public GList? matTypeList;
    [UINode("cc_paramList")] public GList? paramList;

    public override string getSourceName() => "ui://debug/EditorModelMaterial";
}

public sealed class EditorSelectorColor : EditorToolPanel
{
    [UINode("cc_btnClose")] public GButton? btnClose;
    /// <summary>
    /// An editable input despite its name; the Text fields of DebugModelAnim are plain GTextField.
    /// </summary>
    [UINode("cc_colorText")] public GTextInput? colorText;

    public override string getSourceName() => "ui://debug/EditorSelectorColor";
}

public sealed class EditorSelectorTexture : EditorToolPanel
{
    [UINode("cc_btnClose")] public GButton? btnClose;
    /// <summary>
    /// These three node names match those of EditorList, which extends PanelBase directly and adds
    /// the list filling and click handling itself.
    /// </summary>
    [UINode("cc_scrollList")] public GList? scrollList;
    [UINode("cc_input")] public GTextInput? input;

    public override string getSourceName() => "ui://debug/EditorSelectorTexture";
}
