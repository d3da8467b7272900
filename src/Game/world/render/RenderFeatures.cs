/*
 * Adds two custom draw passes to the render pipeline. In both features create builds one pass
 * object and addRenderPasses queues that same object on the renderer, so create must have run
 * first. The pass then draws, from the camera's culling results, the renderers whose shader has
 * the matching tag. The outline pass takes its event from bound settings, while the mask pass has
 * a fixed event and owns a temporary texture that it sets up in configure and gives back in
 * frameCleanup.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Draws every renderer whose shader has a pass tagged "Outline", after the opaque geometry unless
/// the pipeline asset sets another event.
/// </summary>
public class RenderOutlineFeature : ScriptableRendererFeature
{
    public sealed class Setting
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;
    }

    public sealed class RenderOutlinePass : ScriptableRenderPass
    {
        public readonly ShaderTagId outlineTag = new("Outline");

        public RenderOutlinePass() => passName = "RenderOutline";

        public override void execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.get("RenderOutline");
            var drawing = createDrawingSettings(outlineTag, ref renderingData, SortingCriteria.CommonOpaque);
            // Takes every render queue, transparent ones included; -1 and uint.MaxValue have all
            // bits set, so neither the layer nor the rendering layer mask leaves anything out.
            // Only the shader tag selects.
            var filtering = new FilteringSettings(RenderQueueRange.all, -1, uint.MaxValue);
            context.drawRenderers(renderingData.cullResults, ref drawing, ref filtering);
            context.executeCommandBuffer(cmd);
            CommandBufferPool.release(cmd);
        }
    }

    public RenderOutlinePass? renderOutlinePass;
    public Setting featureSetting = new();

    public override void bindSettings(RenderFeatureSettings settings) => settings.bindEnum("renderPassEvent", ref featureSetting.renderPassEvent);

    /// <summary>
    /// The event is copied into the pass here, so settings bound after this have no effect until
    /// create runs again.
    /// </summary>
    public override void create() => renderOutlinePass = new RenderOutlinePass { renderPassEvent = featureSetting.renderPassEvent };

    public override void addRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.enqueuePass(renderOutlinePass);
}

/// <summary>
/// Draws every opaque renderer whose shader has a pass tagged "HairShadowMask" into a screen-size
/// single-channel mask "_HairShadowMask" before the opaque geometry, and keeps the keyword
/// "_HAIRSHADOWMASK" on while the mask exists, for the shaders that read it.
/// </summary>
public class RenderFrontHairShadowMaskFeature : ScriptableRendererFeature
{
    public sealed class RenderFrontHairShadowMaskPass : ScriptableRenderPass
    {
        public const string keyword = "_HAIRSHADOWMASK";
        public static readonly int maskId = Shader.propertyToID("_HairShadowMask");
        /// <summary>
        /// Wraps the same id that getTemporaryRT allocates under, so the pass draws into the very
        /// texture that shaders read by name.
        /// </summary>
        public static readonly RenderTargetIdentifier mask_idt = new(maskId);
        public readonly ShaderTagId maskTag = new("HairShadowMask");

        public RenderFrontHairShadowMaskPass()
        {
            passName = "RenderFrontHairShadowMask";
            renderPassEvent = RenderPassEvent.BeforeRenderingOpaques;
        }

        /// <summary>
        /// The mask has 0 depth bits, hence the colour-only clear. It is cleared to zero, so pixels
        /// that no mask renderer covers read 0. The keyword is switched on through the same command
        /// buffer that allocates the texture, which keeps the two in step.
        /// </summary>
        public override void configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            cmd.getTemporaryRT(maskId, cameraTextureDescriptor.width, cameraTextureDescriptor.height, 0, RenderTextureFormat.R16);
            configureTarget(mask_idt);
            configureClear(ClearFlag.Color, new Vector4(0, 0, 0, 0));
            cmd.enableShaderKeyword(keyword);
        }

        public override void execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var drawing = createDrawingSettings(maskTag, ref renderingData, SortingCriteria.CommonOpaque);
            var filtering = new FilteringSettings(RenderQueueRange.opaque, -1, uint.MaxValue);
            context.drawRenderers(renderingData.cullResults, ref drawing, ref filtering);
        }

        /// <summary>
        /// Undoes configure: the texture and the keyword have to go together, or shaders would go
        /// on sampling a mask that has been released.
        /// </summary>
        public override void frameCleanup(CommandBuffer cmd)
        {
            cmd.releaseTemporaryRT(maskId);
            cmd.disableShaderKeyword(keyword);
        }
    }

    public RenderFrontHairShadowMaskPass? renderFrontHairMaskPass;

    public override void create() => renderFrontHairMaskPass = new RenderFrontHairShadowMaskPass();

    public override void addRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.enqueuePass(renderFrontHairMaskPass);
}
