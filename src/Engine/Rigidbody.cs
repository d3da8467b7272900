using System.Numerics;

namespace Engine;

/// <summary>A rigid body as far as the game moves roles by position: its velocity and its flags.</summary>
public sealed class Rigidbody : Component, ITemplateFields
{
    public Vector3 velocity;
    public bool isKinematic;
    public bool useGravity = true;

    public void bindFields(FieldBinder f)
    {
        f.bind("isKinematic", ref isKinematic);
        f.bind("useGravity", ref useGravity);
    }
}
