/*
 * Writes one animation's keyed values into a skeleton, either replacing the current pose or mixing
 * into it by a weight. Apply turns seconds into a frame position and hands each timeline to a
 * method that finds the surrounding keys, interpolates and writes to the bone, slot or constraint
 * named by its index. Weighted results start from what the skeleton already holds, so the order in
 * which animations are applied changes the outcome. A last optional step pulls bones and slot
 * colours without keys toward their setup values, using two flag arrays kept between calls.
 */
namespace Rampart.Engine.Skeletal;

public sealed partial class Animation
{
    /// <summary>
    /// Built on the first blend toward setup and indexed like the skeleton's bones; a different
    /// bone count rebuilds both arrays.
    /// </summary>
    private bool[]? _timedBones;
    private bool[]? _timedSlotColors;

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds into one play. With
    /// <paramref name="alpha"/> below 1 the pose is blended over the current one; stepped values (displays, draw
    /// order, IK bend) then switch only from half way. <paramref name="loopFollows"/> lets the last key tween
    /// toward the first. <paramref name="untimedToSetup"/> also blends what this animation does not time toward the
    /// setup pose, so a cross-fade on the bottom track ends where this animation alone would be.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loopFollows, float alpha = 1, bool untimedToSetup = false)
    {
        if (alpha <= 0) return;
        // Time outside the play holds its first or last frame; 0.5 s at a frame rate of 24 gives
        // frame 12.
        var frame = isPose ? 0 : Math.Clamp(time, 0, duration) * frameRate;
        var discrete = alpha >= 0.5f;
        for (var i = 0; i < bones.Count; i++) ApplyBone(bones[i], skeleton.bones[bones[i].boneIndex], frame, loopFollows, alpha);
        for (var i = 0; i < slots.Count; i++) ApplySlot(slots[i], skeleton.slots[slots[i].slotIndex], frame, loopFollows, alpha, discrete);
        for (var i = 0; i < deforms.Count; i++) ApplyDeform(deforms[i], skeleton.slots[deforms[i].slotIndex], frame, loopFollows, alpha);
        for (var i = 0; i < ik.Count; i++) ApplyIk(ik[i], skeleton.ik[ik[i].ikIndex], frame, loopFollows, alpha, discrete);
        if (drawOrder is { } order && discrete)
        {
            order.keys.Locate(frame, frames, loopFollows, out var key, out _, out _);
            skeleton.SetDrawOrder(order.orders[key]);
        }
        // At full weight this is skipped, so bones and slot colours without keys keep what they
        // held.
        if (untimedToSetup && alpha < 1) BlendUntimedToSetup(skeleton, alpha);
    }

    /// <summary>
    /// Keys are offsets from the setup pose: translation and angles add, scale multiplies. A
    /// missing channel keeps its neutral value, so a bone with only rotation keys still has its
    /// position and scale driven to setup.
    /// </summary>
    private void ApplyBone(BoneTimeline t, Bone bone, float frame, bool loopFollows, float alpha)
    {
        var d = bone.data;
        float dx = 0, dy = 0, rotate = 0, skew = 0, sx = 1, sy = 1;
        if (t.translate is { } tr)
        {
            tr.Locate(frame, frames, loopFollows, out var k, out var n, out var p);
            dx = tr.Value(k, n, p, 0);
            dy = tr.Value(k, n, p, 1);
        }
        if (t.rotate is { } rt)
        {
            rt.Locate(frame, frames, loopFollows, out var k, out var n, out var p);
            rotate = Rotation(rt, k, n, p, 0);
            skew = Rotation(rt, k, n, p, 1);
        }
        if (t.scale is { } sc)
        {
            sc.Locate(frame, frames, loopFollows, out var k, out var n, out var p);
            sx = sc.Value(k, n, p, 0);
            sy = sc.Value(k, n, p, 1);
        }
        // Rotation goes into both skews and so turns both axes alike; the extra skew turns only
        // the y axis.
        SetBone(bone, d.x + dx, d.y + dy, d.skewX + rotate + skew, d.skewY + rotate, d.scaleX * sx, d.scaleY * sy, alpha);
    }

    /// <summary>From the last key back to the first the turn takes the short way.</summary>
    private static float Rotation(KeyFrames keys, int key, int next, float progress, int channel)
    {
        // Between keys in forward order the stored angles are used unwrapped. Only the step back
        // to an earlier key wraps: from 3.0 to -3.0 radians the difference of -6.0 becomes about
        // 0.28, so the bone moves slightly onward instead of almost a full turn back.
        if (next >= key) return keys.Value(key, next, progress, channel);
        var from = keys.values[key * keys.channels + channel];
        return from + IkConstraint.Wrap(keys.values[next * keys.channels + channel] - from) * progress;
    }

    private static void SetBone(Bone bone, float x, float y, float skX, float skY, float scX, float scY, float alpha)
    {
        if (alpha >= 1)
        {
            (bone.x, bone.y, bone.skewX, bone.skewY, bone.scaleX, bone.scaleY) = (x, y, skX, skY, scX, scY);
            return;
        }
        // Moves each value part of the way from the current one: x at 10 with a target of 20 and
        // alpha 0.25 becomes 12.5. Angles take the short way round.
        bone.x += (x - bone.x) * alpha;
        bone.y += (y - bone.y) * alpha;
        bone.skewX += IkConstraint.Wrap(skX - bone.skewX) * alpha;
        bone.skewY += IkConstraint.Wrap(skY - bone.skewY) * alpha;
        bone.scaleX += (scX - bone.scaleX) * alpha;
        bone.scaleY += (scY - bone.scaleY) * alpha;
    }

    private void ApplySlot(SlotTimeline t, Slot slot, float frame, bool loopFollows, float alpha, bool discrete)
    {
        if (t.display is { } display && discrete)
        {
            display.Locate(frame, frames, loopFollows, out var k, out _, out _);
            slot.displayIndex = (int)display.values[k];
        }
        if (t.color is not { } color) return;
        color.Locate(frame, frames, loopFollows, out var key, out var next, out var progress);
        var c = new SlotColor(
            color.Value(key, next, progress, 0), color.Value(key, next, progress, 1), color.Value(key, next, progress, 2), color.Value(key, next, progress, 3),
            color.Value(key, next, progress, 4), color.Value(key, next, progress, 5), color.Value(key, next, progress, 6), color.Value(key, next, progress, 7));
        slot.color = alpha >= 1 ? c : SlotColor.Lerp(slot.color, c, alpha);
    }

    private void ApplyDeform(DeformTimeline t, Slot slot, float frame, bool loopFollows, float alpha)
    {
        // A display without a deform buffer is skipped. Otherwise the buffer is changed in place,
        // and channel i of the keys drives element i.
        if (slot.deforms[t.displayIndex] is not { } deform) return;
        t.keys.Locate(frame, frames, loopFollows, out var key, out var next, out var progress);
        for (var i = 0; i < deform.Length; i++)
        {
            var v = t.keys.Value(key, next, progress, i);
            deform[i] = alpha >= 1 ? v : deform[i] + (v - deform[i]) * alpha;
        }
    }

    private void ApplyIk(IkTimeline t, IkConstraint constraint, float frame, bool loopFollows, float alpha, bool discrete)
    {
        t.keys.Locate(frame, frames, loopFollows, out var key, out var next, out var progress);
        // Alpha is capped at 1 so that a larger value cannot overshoot the keyed weight.
        constraint.weight += (t.keys.Value(key, next, progress, 0) - constraint.weight) * MathF.Min(alpha, 1);
        // Each key holds two values, weight then bend, hence the stride of 2.
        if (discrete) constraint.bendPositive = t.keys.values[key * 2 + 1] != 0;
    }

    private void BlendUntimedToSetup(Skeleton skeleton, float alpha)
    {
        if (_timedBones is null || _timedBones.Length != skeleton.bones.Length)
        {
            var timed = new bool[skeleton.bones.Length];
            foreach (var t in bones) timed[t.boneIndex] = true;
            var colors = new bool[skeleton.slots.Length];
            // Only colour keys count, so a slot with just display keys still has its colour
            // blended; the OR keeps a flag set by an earlier timeline of the same slot.
            foreach (var t in slots) colors[t.slotIndex] |= t.color is not null;
            (_timedBones, _timedSlotColors) = (timed, colors);
        }
        for (var i = 0; i < skeleton.bones.Length; i++)
        {
            if (_timedBones[i]) continue;
            var b = skeleton.bones[i];
            var d = b.data;
            SetBone(b, d.x, d.y, d.skewX, d.skewY, d.scaleX, d.scaleY, alpha);
        }
        for (var i = 0; i < skeleton.slots.Length; i++)
        {
            if (_timedSlotColors![i]) continue;
            var s = skeleton.slots[i];
            s.color = SlotColor.Lerp(s.color, s.data.color, alpha);
        }
    }
}
