using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gui;

// The records of a package description "<pkg>_fui.bytes" (UTF-8 JSON); the format is described in
// PackageFormat.md next to this file. Missing members keep their defaults; unknown members are ignored.

internal sealed class PackageData
{
    public string? name;
    public List<TextureData>? textures;
    public List<ImageData>? images;
    public List<ComponentData>? components;
}

internal sealed class TextureData
{
    public string? name;
    /// <summary>File name part handed to the resource loader; the name when missing.</summary>
    public string? file;
    public string? ext;
    public int width;
    public int height;
}

internal sealed class ImageData
{
    public string? name;
    /// <summary>The texture that holds the picture; the image's own name when missing.</summary>
    public string? texture;
    public float width;
    public float height;
    /// <summary>[x, y, width, height] in texture pixels from the top-left; the whole texture when missing.</summary>
    [JsonConverter(typeof(FloatListConverter))] public float[]? region;
}

internal sealed class ComponentData
{
    public string? name;
    /// <summary>"Button", "Label", "ProgressBar", "Slider", "ComboBox" or none (plain component).</summary>
    public string? extension;
    public float width;
    public float height;
    [JsonConverter(typeof(FloatListConverter))] public float[]? pivot;
    public bool pivotAsAnchor;
    public bool? opaque;
    /// <summary>Name of a direct child whose rectangle clips what the component draws.</summary>
    public string? mask;
    /// <summary>The mask's rectangle is cut out of the drawing instead of keeping it.</summary>
    public bool reversedMask;
    /// <summary>The component shows its children through a view of its size that a drag scrolls.</summary>
    public bool scroll;
    public ButtonData? button;
    public ProgressData? progress;
    public ComboData? combo;
    public List<NodeData>? children;
    public List<ControllerData>? controllers;
    public List<TransitionData>? transitions;
}

internal sealed class ButtonData
{
    public string? title;
    public string? icon;
    public bool selected;
    /// <summary>"Common", "Check" or "Radio".</summary>
    public string? mode;
}

internal sealed class ProgressData
{
    public double? value;
    public double? min;
    public double? max;
    /// <summary>"Percent", "ValueAndMax", "Value" or "Max".</summary>
    public string? titleType;
}

internal sealed class ComboData
{
    public string[]? items;
    public string[]? values;
    public int selectedIndex;
}

internal sealed class NodeData
{
    /// <summary>graph, image, text, richtext, input, loader, component, button, label, progress, slider,
    /// combobox, list, group.</summary>
    public string? kind;
    public string? name;
    public float? x;
    public float? y;
    public float? z;
    public float? width;
    public float? height;
    [JsonConverter(typeof(FloatListConverter))] public float[]? pivot;
    public bool? pivotAsAnchor;
    [JsonConverter(typeof(FloatListConverter))] public float[]? scale;
    public float? rotation;
    public float? alpha;
    public bool? visible;
    public bool? touchable;
    public bool? grayed;
    public bool? opaque;
    public string? group;
    public string? clickSound;
    public float? clickDeltaTime;
    public string? data;

    // nested package item of component-like kinds: "ui://pkg/item" or an item name of the same package
    public string? src;

    // texts (and a loader's words)
    public string? text;
    public string? color;
    public int? fontSize;
    /// <summary>Texts: the width of the outline drawn round the letters (0: none), and its colour.</summary>
    public float? stroke;
    public string? strokeColor;
    public string? align;
    public bool? singleLine;
    /// <summary>Texts: drawn in the bold weight.</summary>
    public bool? bold;
    public string? prompt;
    public int? maxLength;
    public bool? password;
    /// <summary>Texts: how the node's art font draws some characters, as the text drawn for each ("_" drawn as ".").</summary>
    public Dictionary<string, string>? glyphs;
    /// <summary>Texts: "none", "both", "height", "shrink"; loaders: true or false.</summary>
    public JsonElement? autoSize;

    // loaders
    public string? url;
    public string? fill;

    // buttons and labels
    public string? title;
    public string? icon;
    public bool? selected;
    public string? mode;

    // graphs
    public string? shape;
    public string? fillColor;
    public float? lineSize;
    public string? lineColor;

    // images
    public string? image;

    // lists
    public string? defaultItem;
    public string? layout;
    public int? columnCount;
    public float? lineGap;
    public float? columnGap;
    public bool? scroll;
    public List<ListItemData>? items;

    // progress bars and sliders
    public double? value;
    public double? min;
    public double? max;

    // combo boxes
    public string[]? comboItems;
    public string[]? comboValues;
    public int? selectedIndex;
}

internal sealed class ListItemData
{
    public string? url;
    public string? name;
    public string? title;
    public string? icon;
}

internal sealed class ControllerData
{
    public string? name;
    public int selected;
    public List<PageData>? pages;
}

internal sealed class PageData
{
    public string? name;
    public List<PageValueData>? values;
}

internal sealed class PageValueData
{
    /// <summary>Name of a child of the controller's component (searched deep when not a direct child).</summary>
    public string? node;
    public bool? visible;
    public float? x;
    public float? y;
    public float? alpha;
    public string? text;
    public string? icon;
}

internal sealed class TransitionData
{
    public string? name;
    public float duration;
    public bool autoPlay;
    public int autoPlayTimes = -1;
    public List<TransitionKeyData>? keys;
}

internal sealed class TransitionKeyData
{
    public float time;
    /// <summary>Child name; empty = the component itself.</summary>
    public string? node;
    /// <summary>x, y, xy, alpha, scale, rotation, visible, width, height, size.</summary>
    public string? prop;
    [JsonConverter(typeof(FloatListConverter))] public float[]? from;
    [JsonConverter(typeof(FloatListConverter))] public float[]? to;
    public float duration;
    public string? ease;
}

/// <summary>Reads a number or an array of numbers as a float array.</summary>
internal sealed class FloatListConverter : JsonConverter<float[]?>
{
    public override float[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.Number: return new[] { reader.GetSingle() };
            case JsonTokenType.True: return new[] { 1f };
            case JsonTokenType.False: return new[] { 0f };
            case JsonTokenType.StartArray:
                var list = new List<float>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.Number) throw new JsonException("number expected in array");
                    list.Add(reader.GetSingle());
                }
                return list.ToArray();
            default: throw new JsonException("number or array of numbers expected");
        }
    }

    public override void Write(Utf8JsonWriter writer, float[]? value, JsonSerializerOptions options)
    {
        if (value == null) { writer.WriteNullValue(); return; }
        writer.WriteStartArray();
        foreach (var v in value) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(PackageData))]
internal sealed partial class PackageJsonContext : JsonSerializerContext { }
