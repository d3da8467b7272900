/*
 * Covers dancers, emoji, word bubbles, the dog and the two extra render passes without loading a
 * stage. Each scene test calls world first, which resets the test world and runs the boot only as
 * far as its components step. Objects are then built by hand, frames or seconds are stepped, and
 * the resulting state is read. The render tests inspect the record the pipeline keeps of a
 * camera's last frame: its steps, what each drew, its keywords and its targets.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.World;

/// <summary>The role decorations and the render passes, on small scenes built in code.</summary>
public class DecorationTests
{
    static void world()
    {
        TestWorld.fresh();
        new RigBoot(new[] { "components" }).runThrough("components");
    }

    /// <summary>
    /// The places form rows of four, 1.5 apart in x and 2 in z. Dancer 7 is column 3 of the second
    /// row: x = -1.62 + 3 x 1.5 = 2.88 and z = 2.5 + 2 = 4.5. Dancer 0 breaks the pattern, standing
    /// at z 2 instead of 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, -1.62f, 2f)]
    [InlineData(1, -0.12f, 2.5f)]
    [InlineData(3, 2.88f, 2.5f)]
    [InlineData(4, -1.62f, 4.5f)]
    [InlineData(7, 2.88f, 4.5f)]
    public void the_dancers_places(int dancer, float x, float z)
    {
        var p = extendBiggerMapObjectScript.placeOf(dancer);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(0.1f, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void eight_dancers_run_out_to_their_places_dance_and_run_back_after_6_s()
    {
        world();
        var troupe = new GameObject("troupe");
        // Kept inactive until the start holder and the template dancer are assigned, so that the
        // script's start finds both.
        troupe.setActive(false);
        var start = new GameObject("start", troupe.transform);
        start.transform.localPosition = new Vector3(0, 0, -3);
        var first = new GameObject("dancer", troupe.transform);
        var s = troupe.addComponent<extendBiggerMapObjectScript>();
        s.startHolder = start;
        s.tempDancer = first;
        troupe.setActive(true);
        TestWorld.frames(1);
        Assert.Equal(8, s.listDancer.Count);
        // Compared in local space: the dancers wait at the start holder's own local position.
        Assert.All(s.listDancer, d => Assert.Equal(new Vector3(0, 0, -3), d.transform.localPosition));
        s.startDance();
        TestWorld.seconds(1.1);
        for (int i = 0; i < 8; i++)
        {
            // By 1.1 s the run out is over, so each dancer must be within 0.01 of the place
            // computed for its index.
            Assert.True(Vector3.Distance(extendBiggerMapObjectScript.placeOf(i), s.listDancer[i].transform.localPosition) < 0.01f);
            Assert.Equal(180, s.listDancer[i].transform.localEulerAngles.Y, 1);
        }
        TestWorld.seconds(6);
        Assert.All(s.listDancer, d => Assert.False(d.activeSelf));
    }

    /// <summary>
    /// Builds an emoji whose sprites are named f0, f1 and so on, so a test can tell by name which
    /// frame shows. A count of 0 gives a renderer with nothing to show.
    /// </summary>
    static emojiScript emoji(int frames)
    {
        var go = new GameObject("emoji");
        var e = go.addComponent<emojiScript>();
        e.ViewRenderer = go.addComponent<SpriteRenderer>();
        for (int i = 0; i < frames; i++) e.idleSpriteArr1.Add(new Sprite("f" + i));
        return e;
    }

    [Fact]
    public void an_emoji_steps_through_its_frames_back_to_the_first_past_the_last_and_one_without_frames_says_so_once()
    {
        world();
        var e = emoji(4);
        bool done = false;
        e.play(EMOJI_TYPE.good, () => done = true);                 // before its start: ignored
        Assert.Null(e.currTimerUid);
        TestWorld.frames(1);
        // Index 5 lies beyond the four frames 0 to 3, so the next step must fall back to f0
        // instead of reading outside the list, and then go on to f1.
        e.spriteIndex = 5;
        e.nextFrame();
        Assert.Equal("f0", e.ViewRenderer!.sprite!.name);
        e.nextFrame();
        Assert.Equal("f1", e.ViewRenderer.sprite!.name);
        e.play(EMOJI_TYPE.good, () => done = true);
        TestWorld.seconds(3.1);
        Assert.True(done);
        Assert.Null(e.currTimerUid);
        // A finished emoji is hidden by shrinking it to nothing, after its callback has run and
        // its timer is gone.
        Assert.Equal(Vector3.Zero, e.transform.localScale);

        using var log = new LogRecorder();
        var empty = emoji(0);
        TestWorld.frames(1);
        empty.emojiTypeIndex = EMOJI_TYPE.angry;
        // Called twice because the missing frames must be logged on the first call only.
        empty.nextFrame();
        empty.nextFrame();
        Assert.Equal(1, log.count("has no frames for emoji 2"));
        Assert.Null(empty.ViewRenderer!.sprite);
    }

    [Fact]
    public void a_second_word_bubble_replaces_the_first_and_one_turning_entry_remains()
    {
        world();
        var role = new GameObject("role");
        var talk = role.addComponent<baseRoleTalkScript>();
        talk.roleWordTipContent = new GameObject("bubble", role.transform);
        talk.wordTextMesh = talk.roleWordTipContent.addComponent<TextMesh>();
        talk.showWordTip("一", 1);
        var first = talk.currWordTipTimerUid;
        talk.showWordTip("二", 1);
        // The first bubble's entry has to stop when the second appears; left running, it could
        // hide the new bubble before its time.
        Assert.False(mgrGame.isTimerLoopRunning(first));
        Assert.True(mgrGame.isTimerLoopRunning(talk.currWordTipTimerUid));
        Assert.Equal("二", talk.wordTextMesh.text);
        TestWorld.seconds(1.5);
        Assert.False(talk.roleWordTipContent.activeSelf);
        Assert.Null(talk.currWordTipTimerUid);
    }

    [Fact]
    public void the_dog_runs_its_animation_at_triple_speed()
    {
        world();
        var dog = new GameObject("dog");
        // Activated only once the model with its Animator hangs below it, so that the script can
        // find it at its start.
        dog.setActive(false);
        var model = new GameObject("model", dog.transform);
        var ani = model.addComponent<Animator>();
        dog.addComponent<baseDogScript>();
        dog.setActive(true);
        Assert.Equal(3, ani.speed);
    }

    // ---- render passes -----------------------------------------------------------------------------------

    static MeshRenderer part(string name, Transform parent, params string[] passes)
    {
        var go = new GameObject(name, parent);
        var r = go.addComponent<MeshRenderer>();
        var m = new Material(name);
        // The tags decide which passes draw the part: a renderer takes part only in passes its
        // material names.
        m.passTags.AddRange(passes);
        r.setSharedMaterials(m);
        return r;
    }

    [Fact]
    public void the_hair_mask_is_drawn_before_the_opaque_geometry_the_outline_after_and_the_keyword_is_on_while_the_mask_exists()
    {
        world();
        RenderPipeline.enabled = true;
        Assert.Equal(2, RenderPipeline.features.Count);              // the shipped asset lists both
        var cam = new GameObject("camera").addComponent<Camera>();
        var hero = new GameObject("hero").transform;
        var body = part("body", hero, "UniversalForward", "Outline");
        var hair = part("frontHair", hero, "UniversalForward", "Outline", "HairShadowMask");
        // Carries neither extra tag, so it must be missing from the mask and from the outline.
        part("ground", new GameObject("scene").transform, "UniversalForward");
        TestWorld.frames(1);

        var f = RenderPipeline.lastFrameOf(cam)!;
        Assert.Equal(new[] { "RenderFrontHairShadowMask", RenderPipeline.OpaqueStep, "RenderOutline", RenderPipeline.TransparentStep },
            f.steps.Select(s => s.name));
        var mask = f.step("RenderFrontHairShadowMask")!;
        Assert.Equal(RenderPassEvent.BeforeRenderingOpaques, mask.passEvent);
        Assert.Equal("_HairShadowMask", mask.target);
        Assert.Equal(new Renderer[] { hair }, mask.drawn);
        Assert.Contains("_HAIRSHADOWMASK", mask.keywords);
        var outline = f.step("RenderOutline")!;
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, outline.passEvent);
        // Sorted by name because only the set of drawn renderers matters here, not their order.
        Assert.Equal(new Renderer[] { body, hair }, outline.drawn.OrderBy(r => r.name));
        Assert.Contains("RenderOutline", outline.commandBuffers);
        Assert.Contains("_HAIRSHADOWMASK", outline.keywords);
        var target = f.target("_HairShadowMask")!;
        // The mask is as large as the screen, with one 16-bit channel and no depth buffer.
        Assert.Equal((Screen.width, Screen.height, RenderTextureFormat.R16, 0),
            (target.descriptor.width, target.descriptor.height, target.descriptor.colorFormat, target.descriptor.depthBufferBits));
        // The target is given back after the frame, while its record stays readable for these
        // checks.
        Assert.True(target.released);
        Assert.False(target.isBlack);
        Assert.False(Shader.isKeywordEnabled("_HAIRSHADOWMASK"));   // off again after the camera

        hair.gameObject.setActive(false);                            // no hair: the mask is black, the keyword still on
        TestWorld.frames(1);
        f = RenderPipeline.lastFrameOf(cam)!;
        Assert.True(f.target("_HairShadowMask")!.isBlack);
        Assert.Contains("_HAIRSHADOWMASK", f.step(RenderPipeline.OpaqueStep)!.keywords);

        RenderPipeline.enabled = false;                              // off: nothing is rendered
        int frames = RenderPipeline.renderedFrames;
        TestWorld.frames(2);
        Assert.Equal(frames, RenderPipeline.renderedFrames);
    }

    [Fact]
    public void frames_of_the_same_passes_reuse_their_records_and_allocate_nothing_and_a_frame_records_only_its_own_draws()
    {
        world();
        RenderPipeline.enabled = true;
        var cam = new GameObject("camera").addComponent<Camera>();
        var hero = new GameObject("hero").transform;
        var body = part("body", hero, "UniversalForward", "Outline");
        var hair = part("frontHair", hero, "UniversalForward", "Outline", "HairShadowMask");
        new GameObject("box", hero).addComponent<MeshRenderer>();   // no material: drawn in no pass
        // Lets the pipeline create its records first; the frames measured below should only reuse
        // them.
        TestWorld.frames(3);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        TestWorld.frames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        hair.gameObject.setActive(false);                            // a reused step holds this frame's draws only
        TestWorld.frames(1);
        var f = RenderPipeline.lastFrameOf(cam)!;
        // The mask step stays in the frame with an empty draw list, so the count is still 4 with
        // the hair switched off.
        Assert.Equal(4, f.steps.Count);
        Assert.Empty(f.step("RenderFrontHairShadowMask")!.drawn);
        Assert.Equal(new Renderer[] { body }, f.step("RenderOutline")!.drawn);
        Assert.Single(f.targets);
        Assert.True(f.target("_HairShadowMask")!.isBlack);
    }
}
