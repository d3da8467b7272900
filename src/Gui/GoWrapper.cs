using Engine;

namespace Gui;

/// <summary>Wraps an engine object (an effect, a model) so a graph placeholder can host it as native
/// content (<see cref="GGraph.setNativeObject"/>).</summary>
public sealed class GoWrapper
{
    public GoWrapper() { }
    public GoWrapper(GameObject? target) { wrapTarget = target; }

    public GameObject? wrapTarget { get; private set; }

    /// <summary>Changes the wrapped object; the copy-materials flag has no headless effect.</summary>
    public void setWrapTarget(GameObject? target, bool cloneMaterial = false) => wrapTarget = target;
}
