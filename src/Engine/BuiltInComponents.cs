namespace Engine;

/// <summary>The engine's own components that templates name by type: registered with the registry's first use.</summary>
internal static class BuiltInComponents
{
    internal static void register()
    {
        ComponentRegistry.register<TextMesh>();
        ComponentRegistry.register<Animator>();
        ComponentRegistry.register<Rigidbody>();
        ComponentRegistry.register<BoxCollider>();
        ComponentRegistry.register<SphereCollider>();
        ComponentRegistry.register<ParticleSystem>();
        ComponentRegistry.register<MeshRenderer>();
        ComponentRegistry.register<SkinnedMeshRenderer>();
        ComponentRegistry.register<SpriteRenderer>();
        ComponentRegistry.register<NavMeshAgent>();
        ComponentRegistry.register<WalkableArea>();
    }
}
