/*
 * Plays skeletal rigs through a real stage and checks the bone poses, clip events, drawn slots and
 * load errors that come out. Most tests write a small YAML rig into a temporary content folder
 * with NewStage, put a rig on a node with NewRig, set clips on it and move time on with Run before
 * reading bones. The stage field ties these helpers together: NewStage fills it, NewRig makes one
 * only if it is still null, and Run needs it set. xUnit builds a new instance for each test case,
 * so the folder and stage belong to one case, and Dispose clears both afterwards.
 */
using System.Numerics;
using Whisker.Engine.Content;
using Whisker.Engine.Platform;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Xunit;

namespace Whisker.Tests;

public sealed class RigTests : IDisposable
{
    private const float Dt = 1 / 60f;

    // An arm on a root. "wave" turns it 0 → 90 → 0 over one second with two events; "lift" holds it at 45
    // and raises it two units over two seconds.
    private const string Fixture = """
        bones:
          - { name: root }
          - { name: arm, parent: root, at: [1, 0] }
        slots:
          - { name: arm, bone: arm }
        mix: 0.2
        clips:
          wave:
            bones:
              arm: { rotate: [[0, 0], [0.5, 90, linear], [1, 0, linear]] }
            events: [[0.25, tick], [0.75, tock]]
          lift:
            length: 2
            bones:
              arm: { rotate: [[0, 45]], translate: [[0, 0, 0], [2, 0, 2, linear]] }
        """;

    /// <summary>
    /// The GUID keeps test instances apart when they run at the same time. The folder itself does
    /// not exist until NewStage creates it, which is why Dispose checks for it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rig-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the stage made last, and Dispose releases only that one. A test that makes a second
    /// stage has to dispose the first itself.
    /// </summary>
    private Stage? stage;

    /// <summary>
    /// The files are written before the stage is built on the folder, so they are there when a test
    /// first asks for them. A template goes to thing.yaml, which tests then load as "thing". Bad
    /// YAML does not fail here but at the later RequireRig or Instantiate call.
    /// </summary>
    private Stage NewStage(string rig = Fixture, string? template = null)
    {
        Directory.CreateDirectory(Path.Combine(dir, "rigs"));
        File.WriteAllText(Path.Combine(dir, "rigs", "test.yaml"), rig);
        if (template != null)
            File.WriteAllText(Path.Combine(dir, "thing.yaml"), template);
        stage = new Stage(new ContentStore(dir), new Services { Data = new MemoryFolder(), Log = new ConsoleLog { Quiet = true } }, new Vector2(1080, 1920), 1);
        return stage;
    }

    /// <summary>
    /// A test that passes a parent must have called NewStage first, since the parent has to hang in
    /// the same stage the rig is loaded from. Rigs made by repeated calls on one stage use the same
    /// "rigs/test" definition but sit on nodes of their own.
    /// </summary>
    private Rig NewRig(Node? parent = null)
    {
        var s = stage ?? NewStage();
        var node = new Node("rigged", parent ?? s.Root);
        return node.Add<Rig>().Use(s.Content.RequireRig("rigs/test"));
    }

    private void Run(float seconds, float dt = Dt)
    {
        // The small slack keeps rounding in the summed float from adding a frame: 0.5 s at 1/60
        // gives 30 steps, not 31. A time that is no whole number of frames is rounded up.
        for (float t = 0; t < seconds - 1e-4f; t += dt)
        {
            stage!.Step(dt);
            // Errors are checked after each step, so a failure shows at the frame that caused it
            // and not as a wrong pose much later.
            Assert.Empty(stage.Errors);
        }
    }

    public void Dispose()
    {
        // The stage goes first, before the content folder it was built on is deleted. Either may
        // be absent, as in the test that uses the game's own content.
        stage?.Dispose();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(-0.5f, 1.5f)] // counts back from the end of "lift" (2 s)
    [InlineData(0f, 2f)] // right at its end
    [InlineData(0.7f, 0.7f)] // a positive delay is seconds into "lift"
    [InlineData(-5f, 0f)] // never before the entry it follows
    public void A_queued_clip_starts_at_its_delay_and_a_delay_of_zero_or_less_counts_back_from_the_end(float delay, float startsAt)
    {
        var rig = NewRig();
        rig.SetClip(0, "lift", false);
        var next = rig.QueueClip(0, "wave", true, delay);
        Assert.Equal(startsAt, next.Delay, 3);
        // An entry that starts at 0 leaves no earlier moment at which "lift" could be seen. For
        // the others the clip is read 0.05 s (three frames) before the change and again 0.05 s
        // after it.
        if (startsAt > 0.05f)
        {
            Run(startsAt - 0.05f);
            Assert.Equal("lift", rig.CurrentName(0));
        }
        Run(0.1f);
        Assert.Equal("wave", rig.CurrentName(0));
        // The entry returned by QueueClip is the object that becomes current, so handlers put on
        // it while it waits stay attached when it plays.
        Assert.Same(next, rig.Current(0));
    }

    [Fact]
    public void A_looped_clip_completes_every_pass_and_a_once_clip_completes_once_and_can_be_awaited()
    {
        var rig = NewRig();
        int looped = 0, once = 0, resumed = 0;
        rig.SetClip(0, "wave", true).Complete += _ => looped++;
        // The clip is one second long, so 3.1 s passes three ends. The extra 0.1 s keeps rounding
        // at the third end from deciding the count.
        Run(3.1f);
        Assert.Equal(3, looped);

        var entry = rig.SetClip(0, "wave", false);
        entry.Complete += _ => once++;
        // The await runs as a stage routine, so it can only go on while Run is stepping the stage.
        // The counter shows both that it resumed and that it did so once.
        stage!.Routines.Start(async () =>
        {
            await entry.Done;
            resumed++;
        });
        // This stops 0.1 s short of the clip's end. The next run reaches 3.4 s, long enough for
        // two more passes to be counted if the clip wrongly looped.
        Run(0.9f);
        Assert.Equal(0, resumed);
        Run(2.5f);
        Assert.Equal(1, once);
        Assert.Equal(1, resumed);
        Assert.True(entry.IsComplete);
        Assert.Equal("wave", rig.CurrentName(0));
        Assert.Equal(0, rig.RequireBone("arm").Angle, 2); // it holds its last pose
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.3f)] // long frames pass several events, still each once and in order
    [InlineData(1.1f)] // a frame longer than a pass
    public void Events_fire_once_a_pass_at_their_time(float dt)
    {
        var rig = NewRig();
        var heard = new List<(string Name, float At)>();
        rig.SetClip(0, "wave", true).Event += (e, ev) => heard.Add((ev.Name, e.Time));
        // The rig step itself, past the stage's cap on a long frame.
        for (float t = 0; t < 2.2f - 1e-4f; t += dt)
            stage!.Rigs.Step(dt);
        Assert.Equal(["tick", "tock", "tick", "tock"], heard.Take(4).Select(h => h.Name));
        // Events alternate, so ticks lead by one exactly when the last event is a tick. At 0.3 s a
        // frame, eight steps reach 2.4 s, past the third tick at 2.25 s, and five events are
        // heard. At 1.1 s, two steps reach 2.2 s and four are heard.
        Assert.Equal(heard.Count(h => h.Name == "tick"), heard.Count(h => h.Name == "tock") + (heard[^1].Name == "tick" ? 1 : 0));
        if (dt < 0.1f)
        {
            // Raised on the frame that reaches each moment.
            float[] due = [0.25f, 0.75f, 1.25f, 1.75f];
            // The times run on past 1 s, so an entry's Time is not wrapped at the end of a pass.
            // An event may come up to one frame after it is due, but not before.
            for (int i = 0; i < due.Length; i++)
                Assert.InRange(heard[i].At, due[i], due[i] + dt + 1e-4f);
            // The exact count holds here because short frames stop at about 2.2 s, before the tick
            // at 2.25 s.
            Assert.Equal(4, heard.Count);
        }
    }

    [Fact]
    public void A_change_of_clip_blends_from_the_pose_on_screen_without_a_jump()
    {
        var rig = NewRig();
        var arm = rig.RequireBone("arm");
        rig.SetClip(0, "wave", true);
        // Half a second lands on the key at 90 degrees, the furthest pose from both "lift" and
        // rest, where a jump would be largest.
        Run(0.5f);
        Assert.Equal(90, arm.Angle, 0);
        var angles = new List<float>();
        rig.SetClip(0, "lift", true);
        for (int i = 0; i < 30; i++)
        {
            Run(Dt);
            angles.Add(arm.Angle);
        }
        // Starting from 90 makes the first frame after the change count as well. The mix turns
        // about 3.75 degrees a frame and "wave" 3, together 6.75 and inside the limit of 8, while
        // a plain cut to 45 would show as 45.
        float before = 90;
        foreach (float a in angles)
        {
            // 45 degrees over the 0.2 s mix is under 4 degrees a frame; wave alone turns 3 a frame.
            Assert.InRange(MathF.Abs(a - before), 0, 8);
            before = a;
        }
        Assert.Equal(45, angles[^1], 1);

        // Letting go over a mix, too, and to the rest pose.
        rig.SetEmpty(0, 0.3f);
        // One frame of a 0.3 s mix from 45 degrees takes off about 2.5, leaving 42.5. The range
        // would catch a drop straight to the rest pose.
        Run(Dt);
        Assert.InRange(arm.Angle, 40, 45.1f);
        Run(0.4f);
        Assert.Equal(0, arm.Angle, 2);
        Assert.Equal("", rig.CurrentName(0));
    }

    [Fact]
    public void Bones_are_found_by_name_in_skeleton_and_world_space_and_an_override_holds_one()
    {
        NewStage();
        var holder = new Node("holder", stage!.Root) { LocalPosition = new Vector3(3, 1, 0), LocalScale = new Vector2(2) };
        var rig = NewRig(holder);
        var arm = rig.RequireBone("arm");
        Assert.Null(rig.FindBone("leg"));
        Assert.Contains("leg", Assert.Throws<KeyNotFoundException>(() => rig.RequireBone("leg")).Message);
        Assert.Equal(new Vector2(1, 0), arm.SkeletonPosition);
        // The holder doubles and then shifts the bone's place in the skeleton: (1, 0) becomes (2,
        // 0), and adding (3, 1) gives (5, 1). The skeleton position just above is not touched by
        // the holder.
        Assert.Equal(new Vector2(5, 1), rig.BoneWorld(arm));

        rig.SetClip(0, "lift", true);
        Run(1);
        Assert.Equal(1, arm.SkeletonPosition.Y, 1);
        // The override's position is in skeleton space, so the bone reads exactly (-2, 3) despite
        // the holder's scale and offset. It takes effect at the next step, hence the single frame
        // before the check.
        var drag = rig.Node.Add(new BoneOverride { BoneName = "arm", Position = new Vector2(-2, 3) });
        Run(Dt);
        Assert.Equal(new Vector2(-2, 3), arm.SkeletonPosition);
        Assert.Equal(45, arm.SkeletonAngle, 1); // the clip still turns it
        // Switching the override off must hand the bone back to the clip, not leave it where it
        // was held. X returns to 1, the arm's rest, as "lift" moves it only in Y.
        drag.Enabled = false;
        Run(Dt);
        Assert.Equal(1, arm.SkeletonPosition.X, 3);
    }

    [Fact]
    public void A_bone_stood_at_a_world_pose_rests_there_for_that_rig_only_and_clips_key_over_it()
    {
        NewStage();
        var holder = new Node("holder", stage!.Root) { LocalPosition = new Vector3(3, 1, 0), LocalScale = new Vector2(2), LocalRotation = 90 };
        var rig = NewRig(holder);
        // A second rig on the same definition and holder shows that standing a bone changes one
        // rig's own rest pose and not the shared data.
        var other = NewRig(holder);
        var arm = rig.RequireBone("arm");
        rig.StandBone(arm, new Vector2(7, 4), 120, new Vector2(1, 1));
        Assert.Equal(7, rig.BoneWorld(arm).X, 3);
        Assert.Equal(4, rig.BoneWorld(arm).Y, 3);
        Assert.Equal(30, arm.SkeletonAngle, 2); // 120 in the world, less the holder's 90
        // M11 of a turned and scaled matrix is the scale times the cosine of the angle, so
        // dividing by cos 30° leaves the scale. World size 1 under a holder of scale 2 gives 0.5.
        Assert.Equal(0.5f, arm.Skeleton.M11 / MathF.Cos(30 * MathF.PI / 180), 3); // half size in a rig drawn at twice
        Assert.Equal(new Vector2(1, 0), other.RequireBone("arm").SkeletonPosition);

        // "lift" holds the arm at 45 and raises it two units over two seconds, from where it now rests.
        var rest = arm.SkeletonPosition;
        rig.SetClip(0, "lift", false);
        Run(1 + 0.2f);
        Assert.Equal(rest.X, arm.SkeletonPosition.X, 2);
        Assert.Equal(rest.Y + 1.2f, arm.SkeletonPosition.Y, 1);
        // Rotation keys add to the rest pose: the arm rests at 30 in the skeleton and the clip's
        // 45 brings it to 75.
        Assert.Equal(75, arm.SkeletonAngle, 1);
    }

    [Fact]
    public void A_rig_that_uses_another_keeps_its_parts_adds_its_own_and_writes_clips_over_them()
    {
        NewStage();
        // NewStage has to come first, as it creates the rigs folder this is written to. The "lift
        // > wave" entry sets the mix for that pair alone, while the default of 0.2 comes from the
        // rig it uses.
        File.WriteAllText(Path.Combine(dir, "rigs", "more.yaml"), """
            use: rigs/test
            bones:
              - { name: hand, parent: arm, at: [0.5, 0] }
            slots:
              - { name: hand, bone: hand }
            mix:
              lift > wave: 0
            clips:
              wave:
                length: 1
                bones:
                  hand: { rotate: [[0, 30]] }
            """);
        var more = stage!.Content.RequireRig("rigs/more");
        Assert.Equal(["root", "arm", "hand"], more.Bones.Select(b => b.Name));
        Assert.Equal(["arm", "hand"], more.Slots.Select(x => x.Name));
        Assert.Equal(0.2f, more.DefaultMix);
        Assert.Equal(0, more.MixTime(more.Clip("lift"), more.Clip("wave")));
        // Loading the larger rig must not add the hand to the one it builds on, which other nodes
        // may be using.
        Assert.Equal(2, stage.Content.RequireRig("rigs/test").Bones.Length);

        var node = new Node("more", stage.Root);
        var rig = node.Add<Rig>().Use(more);
        rig.SetClip(0, "lift", false);
        Run(1);
        Assert.Equal(1, rig.RequireBone("arm").SkeletonPosition.Y, 1); // the clip it took
        // With a mix of 0 for this pair the arm drops "lift" at once. At 0.5 s the base rig's
        // "wave" would hold it at 90, so an angle of 0 proves the clip was replaced and not
        // merged.
        rig.SetClip(0, "wave", false);
        Run(0.5f);
        Assert.Equal(30, rig.RequireBone("hand").Angle, 2); // its own "wave", at once
        Assert.Equal(0, rig.RequireBone("arm").Angle, 2); // the other's "wave" would have turned the arm

        // The "use" key stands on the third line to give the error a place to point at. A rig that
        // names itself is reported as one that does not exist, so loading ends.
        File.WriteAllText(Path.Combine(dir, "rigs", "self.yaml"), "bones:\n  - { name: root }\nuse: rigs/self\n");
        var e = Assert.Throws<FormatException>(() => stage.Content.RequireRig("rigs/self"));
        Assert.Contains("self.yaml:3:", e.Message);
        Assert.Contains("no rig 'rigs/self'", e.Message);
    }

    [Fact]
    public void A_slow_pose_is_drawn_on_every_second_frame_within_a_pixel_of_its_bone_a_quick_one_every_frame_and_a_stopped_one_as_it_stands()
    {
        // The game's own sitting cat: its breath swells the body by 3.5% over 1.8 s, while its tail sways. Beside
        // it the start button's cushion, whose shadow fades from whole to three quarters and back over two
        // seconds. The screen is drawn every frame at 540x960, fifty device pixels a unit.
        stage = new Stage(new ContentStore(Whisker.Game.Host.Boot.FindContent()), new Services { Data = new MemoryFolder(), Log = new ConsoleLog { Quiet = true } }, new Vector2(540, 960), 1);
        stage.MainCamera = new Node("camera", stage.Root).Add<Whisker.Engine.Drawing.Camera>();
        // World units per device pixel: 19.2 units over 960 pixels is 0.02, which matches fifty
        // pixels a unit.
        const float Pixel = 2 * 9.6f / 960;
        using var screen = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(540, 960));
        Rig Place(string name, string rigName, string clip, float x)
        {
            var node = new Node(name, stage.Root) { LocalPosition = new Vector3(x, 0, 0) };
            var rig = node.Add<Rig>().Use(stage.Content.RequireRig(rigName));
            node.Add<RigRenderer>();
            rig.SetClip(0, clip, true);
            return rig;
        }
        var cat = Place("cat", "rigs/cat", "moren", -2);
        var pad = Place("pad", "rigs/btnstart", "moren2", 2.5f);
        var body = cat.Slots.Single(s => s.Data.Name == "body");
        var shadow = pad.Slots.Single(s => s.Data.Name == "shadow");
        int frames = 0, bodyDrawn = 0, shadowDrawn = 0, offBeat = 0;
        var lastBody = body.Shown;
        float lastShadow = shadow.ShownAlpha;
        int[] lastPose = [cat.PoseVersion, pad.PoseVersion];
        // 3.6 s covers two breaths, about 216 frames. The limits below then come to about 54
        // redraws for a quarter of the frames and 36 for a sixth.
        for (float t = 0; t < 3.6f; t += Dt)
        {
            stage.Step(Dt);
            stage.Draw(screen.Canvas, 540, 960);
            frames++;
            // Between two beats a slow pose may lag by two pixels and two steps of opacity; on the beat, by less than one.
            bool beat = stage.Clock.Frame % 2 == 0;
            float most = beat ? 1 : 2;
            foreach (var rig in (Rig[])[cat, pad])
                foreach (var slot in rig.Slots)
                {
                    // One step of opacity is 1/64, so the drawn value may differ by about 0.016 on
                    // a beat and 0.031 between beats.
                    Assert.True(MathF.Abs(slot.ShownAlpha - slot.Alpha) <= most / 64 + 1e-5f, $"{slot.Data.Name} is drawn at opacity {slot.ShownAlpha}, not {slot.Alpha}, at {t:0.00} s");
                    if (slot.Sprite is not { } sprite)
                        continue;
                    // Checking the four corners is enough: both transforms are affine, so the
                    // distance between them is greatest at a corner of the sprite's rectangle.
                    var (lo, hi) = sprite.Bounds;
                    foreach (var c in (ReadOnlySpan<Vector2>)[lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y)])
                    {
                        float off = Vector2.Distance(Vector2.Transform(c, slot.Shown), Vector2.Transform(c, slot.Bone.Skeleton)) / Pixel;
                        Assert.True(off <= most + 1e-3f, $"{slot.Data.Name} is drawn {off} px from its bone at {t:0.00} s");
                    }
                }
            if (body.Shown != lastBody)
                bodyDrawn++;
            if (shadow.ShownAlpha != lastShadow)
                shadowDrawn++;
            if (!beat && (cat.PoseVersion != lastPose[0] || pad.PoseVersion != lastPose[1]))
                offBeat++;
            lastBody = body.Shown;
            lastShadow = shadow.ShownAlpha;
            lastPose = [cat.PoseVersion, pad.PoseVersion];
        }
        // The lower bound matters as much as the upper one: a body that was not redrawn at all
        // would pass the second half.
        Assert.True(bodyDrawn > 3 && bodyDrawn < frames / 4, $"the body was drawn again on {bodyDrawn} of {frames} frames");
        Assert.True(shadowDrawn > 3 && shadowDrawn < frames / 4, $"the shadow's fade was drawn again on {shadowDrawn} of {frames} frames");
        // The slow motions share the beat's frames: only the quick ones (the ear's twitch, the tail's flick) are drawn between.
        Assert.True(offBeat <= frames / 6, $"poses were drawn between beats on {offBeat} of {frames} frames");

        // Stopped, every slot stands where its bone is, exactly, from the next beat.
        cat.TimeScale = pad.TimeScale = 0;
        // Three frames contain at least one even frame whichever one the loop ended on, so the
        // slots have had a beat to settle on.
        Run(3 * Dt);
        foreach (var slot in cat.Slots.Concat(pad.Slots).Where(s => s.Sprite != null))
        {
            Assert.Equal(slot.Bone.Skeleton, slot.Shown);
            Assert.Equal(slot.Alpha, slot.ShownAlpha);
        }

        // A quick move is drawn at once.
        cat.TimeScale = 1;
        var before = cat.PoseVersion;
        cat.SetClip(0, "dian", false);
        Run(0.2f);
        Assert.True(cat.PoseVersion - before >= 10, $"a hop drew {cat.PoseVersion - before} poses in 12 frames");
    }

    [Fact]
    public void A_rig_ends_with_its_node_and_an_await_on_it_never_resumes()
    {
        var rig = NewRig();
        int resumed = 0;
        var entry = rig.SetClip(0, "lift", false);
        stage!.Routines.Start(async () =>
        {
            await entry.Done;
            resumed++;
        });
        Run(0.5f);
        // Taken while the rig still lives, so the last check shows that destroying the node
        // removed exactly one rig from the stage's count.
        int count = stage.Rigs.Count;
        rig.Node.Destroy();
        // Three more seconds go well past the end of "lift" at 2 s, when the awaited entry would
        // have completed.
        Run(3);
        Assert.Equal(0, resumed);
        Assert.Equal(count - 1, stage.Rigs.Count);
    }

    [Fact]
    public void A_running_rig_allocates_nothing_a_frame()
    {
        var rig = NewRig();
        rig.SetClip(0, "wave", true);
        rig.SetClip(1, "lift", true);
        // Half a second of play first lets one-time allocations happen before the count is taken.
        Run(0.5f);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two seconds carry both clips past their loop points and through the events of "wave".
        // Stepping the rigs directly leaves the rest of the stage's frame out of the measurement.
        for (int i = 0; i < 120; i++)
            stage!.Rigs.Step(Dt);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData("parent: root", "parent: rot", 3, "no bone 'rot'")]
    [InlineData("{ name: arm, bone: arm }", "{ name: arm, bone: amr }", 5, "no bone 'amr'")]
    [InlineData("{ name: arm, bone: arm }", "{ name: arm, bone: arm, sprite: nope }", 5, "no sprite 'nope'")]
    [InlineData("      arm: { rotate: [[0, 0]", "      harm: { rotate: [[0, 0]", 10, "no bone 'harm'")]
    [InlineData("[0.5, 90, linear]", "[0.5, 90, lenear]", 10, "no ease 'lenear'")]
    [InlineData("arm: { rotate: [[0, 45]]", "arm: { rotat: [[0, 45]]", 15, "unknown bone key 'rotat'")]
    public void A_misspelt_name_in_a_rig_fails_with_the_file_the_line_and_the_name(string good, string bad, int line, string says)
    {
        // Replace does nothing when the text is absent, so without this check an edit to the
        // fixture would turn the case into a load of a good rig.
        Assert.Contains(good, Fixture);
        var s = NewStage(Fixture.Replace(good, bad));
        var e = Assert.Throws<FormatException>(() => s.Content.RequireRig("rigs/test"));
        // Lines count from 1 at the fixture's first "bones:". Adding or removing a line in the
        // fixture shifts the numbers in the cases above.
        Assert.Contains($"test.yaml:{line}:", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_template_puts_a_rig_on_a_node_and_a_misspelt_clip_fails_there_too()
    {
        var s = NewStage(template: "- { name: cat, rig: rigs/test, clip: wave }\n");
        var cat = s.Instantiate("thing", null).Require("cat");
        Assert.Equal("wave", cat.Need<Rig>().CurrentName(0));
        Assert.NotNull(cat.Get<RigRenderer>());
        Assert.Contains("no clip 'wav'", Assert.Throws<KeyNotFoundException>(() => cat.Need<Rig>().SetClip(0, "wav", true)).Message);
        // The next NewStage overwrites the field, so this stage would otherwise miss its disposal.
        s.Dispose();

        s = NewStage(template: "- { name: ui, rect: fill }\n- { name: cat, rig: rigs/test, clip: wafe }\n");
        var e = Assert.Throws<FormatException>(() => s.Instantiate("thing", null));
        Assert.Contains("thing.yaml:2:", e.Message);
        Assert.Contains("no clip 'wafe'", e.Message);
    }

    [Fact]
    public void A_follower_keeps_to_its_bone_and_carries_what_hangs_from_it()
    {
        var s = NewStage(template: "- { name: cat, rig: rigs/test, clip: lift, at: [2, 1], children: [{ name: held, follow: arm }] }\n");
        var cat = s.Instantiate("thing", s.Root).Require("cat");
        var held = cat.Require("held");
        var toy = new Node("toy", held) { LocalPosition = new System.Numerics.Vector3(0.5f, 0, 0) };
        Run(1);
        // "lift" raises the arm (at [1, 0] on the root) by two units over two seconds: halfway, one unit up.
        Assert.Equal(3, held.XY.X, 2);
        Assert.Equal(2, held.XY.Y, 1);
        Assert.Equal(3.5f, toy.XY.X, 2);
        // The cat moves while its clip runs on. The held node must follow both: -2 plus the arm's
        // 1 gives -1. Only X is checked, as "lift" keeps changing Y.
        cat.XY = new Vector2(-2, 0);
        Run(Dt);
        Assert.Equal(-1, held.XY.X, 2);
    }
}
