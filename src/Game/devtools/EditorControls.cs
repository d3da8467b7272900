using Gui;

namespace Game;

/// <summary>The editor's check box: a button with a tick picture.</summary>
public sealed class CustomEditorCheckBox : CustomButton
{
    [UINode("CC_imageGou")] public GImage? imageGou;

    public override string getSourceName() => "ui://debug/CustomEditorCheckBox";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>The editor's colour field: a title and a colour swatch.</summary>
public sealed class CustomEditorColor : CustomComponent
{
    [UINode("cc_titleText")] public GTextField? titleText;
    [UINode("cc_colorGraph")] public GGraph? colorGraph;

    public override string getSourceName() => "ui://debug/CustomEditorColor";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>The editor's text field: a title and a text input.</summary>
public sealed class CustomEditorInput : CustomComponent
{
    [UINode("cc_titleText")] public GTextField? titleText;
    [UINode("cc_input")] public GTextInput? input;

    public override string getSourceName() => "ui://debug/CustomEditorInput";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>The editor's slider: a title and a slider.</summary>
public sealed class CustomEditorSlider : CustomComponent
{
    [UINode("cc_titleText")] public GTextField? titleText;
    [UINode("cc_slider")] public GSlider? slider;

    public override string getSourceName() => "ui://debug/CustomEditorSlider";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>The editor's texture field: a title and a picture.</summary>
public sealed class CustomEditorTextrue : CustomComponent
{
    [UINode("cc_titleText")] public GTextField? titleText;
    [UINode("cc_texture")] public GImage? texture;

    public override string getSourceName() => "ui://debug/CustomEditorTextrue";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>
/// The editor's choice: a title and a drop-down list of options, each a text and a value. The current
/// value is any object; setting it selects the option that holds that very object.
/// </summary>
public sealed class CustomEditorOption : CustomComponent
{
    /// <summary>One option: the text shown and its value.</summary>
    public sealed class CustomOptionData
    {
        public string? desc;
        public object? value;

        public CustomOptionData() { }

        public CustomOptionData(string? desc, object? value)
        {
            this.desc = desc;
            this.value = value;
        }
    }

    object? _value;
    List<CustomOptionData> _options = new();

    [UINode("cc_titleText")] public GTextField? titleText;
    [UINode("cc_tab")] public GComboBox? tab;

    public override string getSourceName() => "ui://debug/CustomEditorOption";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public string title
    {
        set { if (titleText != null) titleText.text = value ?? ""; }
    }

    /// <summary>Fills the drop-down list with the options' texts, in order; the value and selection stay.</summary>
    public void init(List<CustomOptionData> options)
    {
        _options = options ?? new List<CustomOptionData>();
        if (tab == null) return;
        int keep = tab.selectedIndex;
        var texts = new string[_options.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = _options[i].desc ?? "";
        tab.items = texts;
        if (keep < texts.Length) tab.selectedIndex = keep;
    }

    /// <summary>
    /// Makes the value current and selects every option holding that very object (the last one wins);
    /// an equal value in another object selects nothing. A null value changes nothing.
    /// </summary>
    public void setValue(object? value)
    {
        if (value == null) return;
        _value = value;
        for (int i = 0; i < _options.Count; i++)
            if (ReferenceEquals(_options[i].value, value) && tab != null) tab.selectedIndex = i;
    }

    public object? getValue() => _value;

    /// <summary>Adds a handler of the list's choice: the chosen option's value becomes current, then the callback hears it.</summary>
    public void onChangeCallback(Action<object?>? callback)
    {
        tab?.onChanged.add(() =>
        {
            int i = tab.selectedIndex;
            if (i >= 0 && i < _options.Count) _value = _options[i].value;
            callback?.Invoke(_value);
        });
    }
}
