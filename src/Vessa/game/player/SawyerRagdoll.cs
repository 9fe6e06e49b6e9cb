/*
 * Builds a tree of rigid bodies that mirrors the skeleton and hands it to a puppet component for
 * driving. The pelvis is the root, the chest and both legs hang from it, and the head and both
 * arms hang from the chest. Each part goes through the same two steps: one helper creates the body
 * at its bone and registers it as a muscle, then another joins it to its parent's body. Parents
 * must therefore be made before their children, and the bones must already be in their starting
 * pose, since body positions and joint pivots are read from them.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The physics stand-in of a sawyer: eleven bodies (pelvis, chest, head, upper and lower arms and legs) beside the
/// skeleton, jointed with limits, driven by a <see cref="RagdollPuppet"/> whose balance is the chest.
/// </summary>
internal static class SawyerRagdoll
{
    public static RagdollPuppet Build(Transform characterRoot, SawyerSkeleton bones)
    {
        var holder = new SceneObject("Ragdoll");
        holder.Transform.SetParent(characterRoot, worldPositionStays: false);
        var puppet = holder.AddComponent<RagdollPuppet>();

        // The pelvis has no parent muscle and gets no joint, so it is the root of the tree.
        var pelvis = Muscle(puppet, holder, bones.Pelvis, null, 12f, Capsule(0.19f, 0.40f, new(0f, -0.02f, 0f)));
        var chest = Muscle(puppet, holder, bones.Spine, pelvis, 16f, Capsule(0.21f, 0.62f, new(0f, 0.22f, 0f)));
        Ball(chest, pelvis, Vector3.UnitY, swing: 35f, twist: 25f);
        var head = Muscle(puppet, holder, bones.Head, chest, 5f, Sphere(0.19f, new(0f, 0.16f, 0f)));
        Ball(head, chest, Vector3.UnitY, swing: 40f, twist: 50f);

        foreach (var (upperBone, lowerBone) in new[] { (bones.LeftUpperArm, bones.LeftLowerArm), (bones.RightUpperArm, bones.RightLowerArm) })
        {
            var upper = Muscle(puppet, holder, upperBone, chest, 2.5f, Capsule(0.08f, 0.36f, new(0f, -0.13f, 0f)));
            // Limbs extend down their bone's −Y, as their negative shape centres show, so their
            // twist axis is −Y where the chest and head use +Y.
            Ball(upper, chest, -Vector3.UnitY, swing: 150f, twist: 70f);
            var lower = Muscle(puppet, holder, lowerBone, upper, 2f, Capsule(0.07f, 0.42f, new(0f, -0.18f, 0f)));
            Ball(lower, upper, -Vector3.UnitY, swing: 150f, twist: 30f);
        }

        foreach (var (upperBone, lowerBone) in new[] { (bones.LeftUpperLeg, bones.LeftLowerLeg), (bones.RightUpperLeg, bones.RightLowerLeg) })
        {
            var upper = Muscle(puppet, holder, upperBone, pelvis, 7f, Capsule(0.10f, 0.46f, new(0f, -0.19f, 0f)));
            Ball(upper, pelvis, -Vector3.UnitY, swing: 100f, twist: 30f);
            var lower = Muscle(puppet, holder, lowerBone, upper, 5f, Capsule(0.09f, 0.50f, new(0f, -0.24f, 0f)));
            Knee(lower, upper);
        }

        // The chest is also the body that SawyerBuilder hands to the player as its spine
        // rigidbody.
        puppet.BalanceMuscle = chest;
        puppet.IgnoreSelfCollisions();
        return puppet;
    }

    // A body's centre of mass is its object's origin, so each body sits at the middle of its part, not at the joint.
    private static PuppetMuscle Muscle(RagdollPuppet puppet, SceneObject holder, Transform bone, PuppetMuscle? parent, float mass, (Vector3 Center, Action<SceneObject> Add) shape)
    {
        var part = new SceneObject(bone.Name + "Body");
        part.Transform.SetParent(holder.Transform, worldPositionStays: false);
        part.Transform.Position = bone.TransformPoint(shape.Center);
        // Sharing the bone's rotation lets the joint axes, given in body space, be read as bone
        // axes.
        part.Transform.Rotation = bone.Rotation;
        var body = part.AddComponent<Rigidbody>();
        // Bodies start kinematic, so forces and joints don't move them until this flag is cleared.
        body.IsKinematic = true;
        body.Mass = mass;
        body.Drag = 0.2f;
        body.AngularDrag = 3f;
        body.Friction = 0.9f;
        shape.Add(part);
        return puppet.AddMuscle(bone, body, parent);
    }

    /// <summary>
    /// The part object doesn't exist yet when a shape is described, so the collider is returned as
    /// an action that Muscle runs later. The centre goes separately because it moves the whole
    /// body, leaving the collider unshifted on it.
    /// </summary>
    private static (Vector3, Action<SceneObject>) Capsule(float radius, float height, Vector3 center)
    {
        void Add(SceneObject part)
        {
            var collider = part.AddComponent<CapsuleCollider>();
            collider.Radius = radius;
            collider.Height = height;
        }

        return (center, Add);
    }

    private static (Vector3, Action<SceneObject>) Sphere(float radius, Vector3 center) => (center, part => part.AddComponent<SphereCollider>().Radius = radius);

    /// <summary>The joint's pivot, the child's bone origin, in the child body's space.</summary>
    private static Vector3 Pivot(PuppetMuscle child) => child.Body.Transform.InverseTransformPoint(child.Bone.Position);

    private static void Ball(PuppetMuscle child, PuppetMuscle parent, Vector3 axis, float swing, float twist)
    {
        var joint = child.Body.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = parent.Body;
        // For an upper arm the body sits 0.13 below its bone, so at unit scale the anchor is (0,
        // 0.13, 0), back at the shoulder.
        joint.Anchor = Pivot(child);
        joint.TwistAxis = axis;
        joint.SwingLimit = swing;
        joint.SetTwistLimits(-twist, twist);
    }

    // Knees bend one way only: the lower leg swings back.
    private static void Knee(PuppetMuscle lower, PuppetMuscle upper)
    {
        var joint = lower.Body.SceneObject.AddComponent<HingeJoint>();
        joint.ConnectedBody = upper.Body;
        joint.Anchor = Pivot(lower);
        joint.Axis = Vector3.UnitX;
        joint.SetLimits(-5f, 140f);
    }
}
