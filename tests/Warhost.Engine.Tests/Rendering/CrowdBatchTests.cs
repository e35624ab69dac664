/*
 * Pins down how crowd instances are stored, animated and packed into floats for drawing. Most
 * tests build a fresh batch on the tiny model from Model(), add instances, move time on with
 * Advance, and then read values by handle or from the packed array. BuildInstanceData has to run
 * before InstanceData is read, because a change to an instance shows up there only after packing;
 * reads by handle, such as ClipTime, need no packing. The last two tests go through CrowdRegistry,
 * which hands out batches and drives them with one Update call.
 */
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;
using Warhost.Engine.Rendering.Crowds;

namespace Warhost.Engine.Tests.Rendering;

public sealed class CrowdBatchTests
{
    private static readonly Color4 Red = new(1f, 0f, 0f, 1f);
    private static readonly Color4 Blue = new(0f, 0f, 1f, 1f);

    /// <summary>A one-bone model with a 10-frame loop "Idle" (rows 0-9) and a 5-frame "Attack" played once (rows 10-14), both at 10 fps.</summary>
    private static CrowdModel Model()
    {
        var skeleton = new Skeleton([new Bone("Root", -1, Vector3.Zero, Quaternion.Identity)]);
        var baked = AnimationBaker.Bake(skeleton,
        [
            new AnimationClip("Idle", skeleton, 10, 10f, AnimationWrapMode.Loop),
            new AnimationClip("Attack", skeleton, 5, 10f, AnimationWrapMode.Once),
        ]);
        // Each vertex stream holds three entries, one per position, because Mesh refuses streams
        // of differing lengths.
        var mesh = new Mesh("Tri", [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0u, 0u, 0u], [0, 1, 2], bones: [Vector4.Zero, Vector4.Zero, Vector4.Zero]);
        return new CrowdModel("Tri", mesh, baked, [new Material("M", MaterialShader.Crowd)], 1f, 0.5f);
    }

    [Fact]
    public void Only_visible_instances_are_packed_with_their_matrix_frames_and_colours()
    {
        var batch = new CrowdBatch(Model(), Model().Materials, "");
        var a = batch.Add(Matrix4x4.CreateTranslation(1f, 2f, 3f), Red);
        var hidden = batch.Add(Matrix4x4.Identity, Blue, visible: false);
        var c = batch.Add(Matrix4x4.CreateTranslation(-4f, 0f, 5f), Blue);
        batch.SetStateColor(c, new Color4(1f, 0.05f, 0.05f, 0.5f));
        batch.SetRim(c, new Color4(0f, 1f, 0f, 1f), 2.5f);
        // At 10 fps, 0.35 s is 3.5 frames, which is cut down to row 3 rather than rounded or
        // interpolated.
        batch.Advance(0.35f);

        Assert.Equal(2, batch.BuildInstanceData());
        var data = batch.InstanceData;
        Assert.Equal(2 * CrowdBatch.FloatsPerInstance, data.Length);
        // Floats 12 to 15 are the last row of the matrix, where System.Numerics keeps the
        // translation.
        Assert.Equal([1f, 2f, 3f, 1f], data.Slice(12, 4).ToArray());
        // The four frame floats are current row, previous row, blend progress and rim strength.
        // With no blend running, both rows are the same and progress is 1.
        Assert.Equal([3f, 3f, 1f, 0f], data.Slice(CrowdBatch.FrameOffset, 4).ToArray());
        Assert.Equal([1f, 0f, 0f, 1f], data.Slice(CrowdBatch.TeamColorOffset, 4).ToArray());
        // The hidden instance leaves no hole: the third one added is packed directly after the
        // first.
        var second = data.Slice(CrowdBatch.FloatsPerInstance);
        Assert.Equal(-4f, second[12]);
        Assert.Equal([0f, 0f, 1f, 1f], second.Slice(CrowdBatch.TeamColorOffset, 4).ToArray());
        Assert.Equal([1f, 0.05f, 0.05f, 0.5f], second.Slice(CrowdBatch.StateColorOffset, 4).ToArray());
        Assert.Equal([0f, 1f, 0f, 1f], second.Slice(CrowdBatch.RimColorOffset, 4).ToArray());
        Assert.Equal(2.5f, second[CrowdBatch.FrameOffset + 3]);

        // Clips move on while hidden: shown again, it is at the same frame as the others.
        batch.SetVisible(hidden, true);
        Assert.Equal(3, batch.BuildInstanceData());
        Assert.Equal(0.35f, batch.ClipTime(hidden), 1e-5f);
        Assert.True(batch.Contains(a));
    }

    [Fact]
    public void A_timed_play_blends_from_the_previous_clip_frame_to_the_new_one()
    {
        var batch = new CrowdBatch(Model(), Model().Materials, "");
        var h = batch.Add(Matrix4x4.Identity, Red);
        batch.Advance(0.42f);
        Assert.True(batch.Play(h, 1, blendSeconds: 0.2f));
        batch.Advance(0.1f);
        batch.BuildInstanceData();

        // Attack starts at row 10 and is one frame in; Idle went on from frame 4 to frame 5 while fading out.
        Assert.Equal([11f, 5f, 0.5f], batch.InstanceData.Slice(CrowdBatch.FrameOffset, 3).ToArray());
        // Attack has now run for 1.1 s, far past its 0.5 s, so a clip played once holds its last
        // row, 10 + 4 = 14, instead of wrapping into other rows.
        batch.Advance(1f);
        batch.BuildInstanceData();
        Assert.Equal(14f, batch.InstanceData[CrowdBatch.FrameOffset]);
        Assert.Equal(1f, batch.TransitionProgress(h));

        // A cut (no blend) shows the new clip at once; an index outside the table changes nothing.
        Assert.True(batch.Play(h, 0));
        Assert.Equal(1f, batch.TransitionProgress(h));
        Assert.False(batch.Play(h, 2));
        Assert.False(batch.Play(h, -1));
        Assert.Equal(0, batch.CurrentClip(h));
    }

    [Fact]
    public void Play_speed_scales_clip_time()
    {
        var batch = new CrowdBatch(Model(), Model().Materials, "");
        var h = batch.Add(Matrix4x4.Identity, Red);
        // Speed multiplies the time step: 0.1 s at 2.5 gives 0.25 s of clip time.
        batch.SetPlaySpeed(h, 2.5f);
        batch.Advance(0.1f);
        Assert.Equal(0.25f, batch.ClipTime(h), 1e-6f);
    }

    [Fact]
    public void Removing_moves_the_last_instance_into_the_gap_and_handles_stay_valid_and_are_reused()
    {
        var batch = new CrowdBatch(Model(), Model().Materials, "");
        var handles = Enumerable.Range(0, 5).Select(i => batch.Add(Matrix4x4.CreateTranslation(i, 0f, 0f), Red)).ToArray();
        // The instance behind handles[4] fills the gap, so a handle cannot be a plain position in
        // the storage; it must still lead to the matrix with X = 4 after the move.
        Assert.True(batch.Remove(handles[1]));
        Assert.False(batch.Remove(handles[1]));
        Assert.False(batch.Contains(handles[1]));
        Assert.Equal(4, batch.Count);
        Assert.Equal(4f, batch.GetWorld(handles[4]).M41);
        Assert.Equal(3f, batch.GetWorld(handles[3]).M41);
        // A dead handle is treated in two ways: Remove and Contains answer false, while changing
        // the instance throws.
        Assert.Throws<ArgumentException>(() => batch.SetVisible(handles[1], false));

        // The freed handle is given out again, so a caller that kept the old value would now reach
        // this new instance. Drop a handle once it has been removed.
        var reused = batch.Add(Matrix4x4.CreateTranslation(9f, 0f, 0f), Blue);
        Assert.Equal(handles[1], reused);
        Assert.Equal(9f, batch.GetWorld(reused).M41);
        batch.BuildInstanceData();
        Assert.Equal(5, batch.VisibleCount);
    }

    [Fact]
    public void Growing_past_the_first_capacity_keeps_every_instance()
    {
        var batch = new CrowdBatch(Model(), Model().Materials, "");
        var handles = new int[300];
        for (var i = 0; i < handles.Length; i++)
        {
            handles[i] = batch.Add(Matrix4x4.CreateTranslation(i, 0f, 0f), Red);
        }

        Assert.Equal(300, batch.BuildInstanceData());
        Assert.Equal(299f, batch.GetWorld(handles[299]).M41);
        // Packing keeps the order of adding when nothing was removed, so the last instance starts
        // at 299 * FloatsPerInstance, and 12 floats further on is its X translation.
        Assert.Equal(299f, batch.InstanceData[299 * CrowdBatch.FloatsPerInstance + 12]);
    }

    [Fact]
    public void A_frame_of_advancing_and_packing_allocates_nothing()
    {
        var registry = new CrowdRegistry();
        var model = Model();
        var batch = registry.GetOrCreate(model);
        for (var i = 0; i < 500; i++)
        {
            batch.Add(Matrix4x4.CreateTranslation(i, 0f, 0f), Red);
        }

        // One update runs before the measurement, so that buffers which grow on first use are not
        // counted against the frames that follow.
        registry.Update(1f / 30f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            for (var h = 0; h < 500; h++)
            {
                // The loop counter is used as the handle, which relies on a new batch giving out 0
                // to 499 in order.
                batch.SetPose(h, new Vector3(h, 0f, frame), Quaternion.Identity, 1f);
            }

            registry.Update(1f / 30f);
        }

        // The counter covers this thread only, so allocations made on other threads would not show
        // up here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Batches_are_one_per_model_and_material_set()
    {
        var registry = new CrowdRegistry();
        var model = Model();
        var gold = new[] { new Material("Gold", MaterialShader.Crowd) };
        Assert.Same(registry.GetOrCreate(model), registry.GetOrCreate(model));
        Assert.Same(registry.GetOrCreate(model, "210", gold), registry.GetOrCreate(model, "210", gold));
        Assert.NotSame(registry.GetOrCreate(model), registry.GetOrCreate(model, "210", gold));
        // Six lookups leave two batches: one for the model's own materials and one for the "210"
        // set. The count is checked before the refused call below.
        Assert.Equal(2, registry.Batches.Count);
        Assert.Throws<ArgumentException>(() => registry.GetOrCreate(model, "bad", []));
    }
}
