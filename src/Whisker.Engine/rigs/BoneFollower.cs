using Whisker.Engine.Scene;

namespace Whisker.Engine.Rigs;

/// <summary>
/// Keeps its node on a bone of the rig above it, after the rigs have posed: what hangs from the node (a toy in
/// a cat's mouth) goes where the bone goes. Its rotation and scale are left alone.
/// </summary>
public sealed class BoneFollower : Component
{
    public string BoneName { get; set; } = "";

    protected internal override bool WantsUpdate => true;

    protected internal override void OnEnable() => Follow();

    protected internal override void LateUpdate(float dt) => Follow();

    private void Follow()
    {
        if (Node.Parent?.GetInParent<Rig>() is not { Data: not null } rig || rig.FindBone(BoneName) is not { } bone)
            return;
        Node.XY = rig.BoneWorld(bone);
    }
}
