namespace Engine;

/// <summary>
/// An animator: named layers with weights, each playing one state by name. Headless nothing is drawn;
/// the animator keeps which state each layer plays and since when, so the game and tests can read it.
/// Layer 0 is "Base Layer" unless the template names the layers.
/// </summary>
public sealed class Animator : Component, ITemplateFields
{
    string[]? _layerNames;
    string?[] _states = new string?[1];
    float[] _weights = { 1 };
    float[] _startTimes = new float[1];

    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1;

    /// <summary>How many times a state was started, over all layers (tests read it).</summary>
    public int playCount { get; private set; }

    public void bindFields(FieldBinder f)
    {
        f.bind("layers", ref _layerNames);
        shapeLayers();
        f.bind("speed", ref speed);
    }

    void shapeLayers()
    {
        int n = Math.Max(1, _layerNames?.Length ?? 1);
        if (_states.Length == n) return;
        Array.Resize(ref _states, n);
        Array.Resize(ref _startTimes, n);
        int old = _weights.Length;
        Array.Resize(ref _weights, n);
        for (int i = old; i < n; i++) _weights[i] = 0;
        _weights[0] = 1;
    }

    public int layerCount => _states.Length;

    public string getLayerName(int layer) =>
        _layerNames != null && layer < _layerNames.Length ? _layerNames[layer] : (layer == 0 ? "Base Layer" : "");

    /// <summary>The index of a layer by name; -1 when there is none.</summary>
    public int getLayerIndex(string layerName)
    {
        for (int i = 0; i < _states.Length; i++) if (getLayerName(i) == layerName) return i;
        return -1;
    }

    public float getLayerWeight(int layer) => (uint)layer < (uint)_weights.Length ? _weights[layer] : 0;

    public void setLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_weights.Length) _weights[layer] = Math.Clamp(weight, 0, 1);
    }

    /// <summary>Starts a state on a layer from its beginning.</summary>
    public void play(string stateName, int layer = 0)
    {
        if ((uint)layer >= (uint)_states.Length || string.IsNullOrEmpty(stateName)) return;
        _states[layer] = stateName;
        _startTimes[layer] = Runtime.hasClock ? (float)Runtime.clock.seconds : 0;
        playCount++;
    }

    /// <summary>The state a layer plays now, or null.</summary>
    public string? getCurrentStateName(int layer = 0) => (uint)layer < (uint)_states.Length ? _states[layer] : null;

    public bool isCurrentState(int layer, string stateName) => getCurrentStateName(layer) == stateName;

    /// <summary>Engine seconds since the layer's state started.</summary>
    public float getStateTime(int layer = 0) =>
        (uint)layer < (uint)_states.Length && _states[layer] != null && Runtime.hasClock ? (float)Runtime.clock.seconds - _startTimes[layer] : 0;
}
