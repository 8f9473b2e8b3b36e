using Rampart.Engine.Rendering;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// One posed instance of an armature: bones, slots, draw order and IK constraints. Animations set its local
/// pose; <see cref="UpdateWorldTransform"/> turns it into world matrices for drawing.
/// </summary>
public sealed class Skeleton
{
    private readonly IkConstraint?[] _ikOfBone;

    public Skeleton(ArmatureData data)
    {
        this.data = data;
        bones = new Bone[data.bones.Count];
        // Parents may come later in the list: create in update order, which puts parents first.
        for (var k = 0; k < data.updateOrder.Count; k++)
        {
            var i = data.updateOrder[k];
            var b = data.bones[i];
            bones[i] = new Bone(b, b.parentIndex >= 0 ? bones[b.parentIndex] : null);
        }
        slots = data.slots.Select(s => new Slot(s, bones[s.boneIndex])).ToArray();
        drawOrder = [.. slots];
        ik = data.ik.Select(k => new IkConstraint(k, bones[k.boneIndex], bones[k.targetIndex])).ToArray();
        _ikOfBone = new IkConstraint?[bones.Length];
        foreach (var k in ik) _ikOfBone[k.data.boneIndex] = k;
        UpdateWorldTransform();
    }

    public ArmatureData data { get; }
    public Bone[] bones { get; }
    public Slot[] slots { get; }
    /// <summary>Slots back to front.</summary>
    public Slot[] drawOrder { get; }
    public IkConstraint[] ik { get; }

    /// <summary>Tint of the whole skeleton, multiplied into every slot's colour.</summary>
    public Color color = Color.white;

    public Bone? FindBone(string name) => Array.Find(bones, b => b.name == name);

    public Slot? FindSlot(string name) => Array.Find(slots, s => s.name == name);

    /// <summary>Bones, slots, draw order and IK back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        foreach (var b in bones) b.SetToSetupPose();
        foreach (var s in slots) s.SetToSetupPose();
        foreach (var k in ik) k.SetToSetupPose();
        SetDrawOrder(null);
    }

    /// <summary>Sets the draw order from setup slot indices (null: the setup order).</summary>
    public void SetDrawOrder(int[]? order)
    {
        for (var i = 0; i < drawOrder.Length; i++) drawOrder[i] = slots[order is null ? i : order[i]];
    }

    public void UpdateWorldTransform()
    {
        var order = data.updateOrder;
        for (var k = 0; k < order.Count; k++)
        {
            var i = order[k];
            bones[i].UpdateWorld();
            _ikOfBone[i]?.Apply();
        }
    }

    public override string ToString() => data.name;
}
