using System.Text.Json;

namespace Engine;

/// <summary>
/// What an editor's inspector does to a live component, for developer tools: a declared field (a name
/// its templates use) takes a value in the JSON form a template gives it, and the component's
/// validation hook runs after the change.
/// </summary>
public static class Inspector
{
    /// <summary>Sets one declared field and raises the validation hook; false (logged) when the value is
    /// not JSON or the component declares no such field. A value of the wrong kind is logged as a
    /// template's would be, leaves the field as it was, and the hook still runs.</summary>
    public static bool setField(Component component, string field, string json)
    {
        ArgumentNullException.ThrowIfNull(component);
        var where = $"inspector: {component.GetType().Name} on \"{component.gameObject.name}\"";
        JsonElement value;
        try
        {
            using var doc = JsonDocument.Parse(json);
            value = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Warning($"{where}: the value of \"{field}\" is not JSON ({e.Message})");
            return false;
        }
        var binder = FieldBinder.forTemplate(where, new Dictionary<string, object?>(StringComparer.Ordinal) { [field] = value },
            Array.Empty<GameObject?>());
        ComponentRegistry.bind(component, binder);
        if (binder.fieldsTaken == 0)
        {
            Log.Warning($"{where}: no field \"{field}\"");
            return false;
        }
        component.validate();
        return true;
    }
}
