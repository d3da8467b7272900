using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// A developer's probe for a particle system: ticking <see cref="refresh"/> in a tool that edits the
/// component (an editor's inspector; here the host's developer action) logs the start-lifetime curve
/// of the particle system on the same object: mode, constant, lowest and highest constant.
/// </summary>
public sealed class TestTools : Component, ITemplateFields
{
    /// <summary>Ticked by hand to ask for one log line; the component clears it.</summary>
    public bool refresh;

    public void bindFields(FieldBinder f) => f.bind("refresh", ref refresh);

    protected override void onValidate()
    {
        if (!refresh) return;
        refresh = false;
        var ps = gameObject.getComponent<ParticleSystem>();
        if (ps == null)
        {
            Log.Warning("TestTools: \"" + gameObject.name + "\" has no particle system");
            return;
        }
        var c = ps.startLifetime;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3}", c.mode, c.constant, c.constantMin, c.constantMax));
    }
}
