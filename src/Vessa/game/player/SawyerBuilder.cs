using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the cartoon sawyers: skeleton, skinned body with outline, "Blend" animation, full-body IK, ragdoll with its
/// lose-balance event bound to the knock-out reporter, marker and foot marks, all wired into a <see cref="PlayerController"/>.
/// </summary>
/// <remarks>
/// A sawyer's object stands on the ground at the given position, turned to face the given direction; his hands reach
/// for the grips once <see cref="PlayerController.SetIK"/> has them. The first sawyer stands at +x facing −x, the
/// second at −x facing +x (<see cref="GameLayout.SawyerX"/>).
/// </remarks>
public static class SawyerBuilder
{
    /// <summary>Where the default foot marks stand in the sawyer's own space (+z forward): the left foot forward, the right one back.</summary>
    public static readonly Vector3 LeftFootMark = new(-0.14f, SawyerSkeleton.AnkleHeight, 0.16f);

    public static readonly Vector3 RightFootMark = new(0.15f, SawyerSkeleton.AnkleHeight, -0.12f);

    /// <summary>
    /// Builds one sawyer under <paramref name="parent"/> (or as a root object) at <paramref name="position"/> facing
    /// <paramref name="facing"/> (a direction across the ground). Without foot marks of its own it makes two at the
    /// default stance. Returns the sawyer's controller, not yet initialised.
    /// </summary>
    public static PlayerController Build(Transform? parent, SawyerVariant variant, Vector3 position, Vector3 facing, Transform? leftFootMark = null, Transform? rightFootMark = null)
    {
        var look = SawyerLook.Of(variant);
        var flat = new Vector3(facing.X, 0f, facing.Z);
        if (!(flat.LengthSquared() > 1e-8f) || !float.IsFinite(flat.X) || !float.IsFinite(flat.Z))
        {
            throw new ArgumentException($"A sawyer must face a direction across the ground, not {facing}.", nameof(facing));
        }

        var root = new SceneObject(variant == SawyerVariant.RedPlaid ? "Sawyer1" : "Sawyer2");
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));

        var bones = SawyerSkeleton.Build(root.Transform);
        var skin = SawyerBody.Build(root.Transform, bones, look, "Body");
        var anime = SawyerAnimation.Build(root, bones);
        var ik = root.AddComponent<BipedIK>();
        ik.Setup(bones.ToBiped());
        // The saw's handle travels from behind his middle to an arm's length ahead, and sinks with the cut: the body goes with it.
        ik.BodyFollow = 0.6f;
        ik.MaxBodyShift = 0.3f;
        ik.CrouchFollow = 0.5f;
        ik.MaxCrouch = 0.3f;
        var puppet = SawyerRagdoll.Build(root.Transform, bones);
        var knockOut = puppet.SceneObject.AddComponent<RagdollCharaController>();
        // The puppet's lose-balance event, as the scene would bind it.
        puppet.LoseBalance += knockOut.OnKnockOut;
        var marker = SawyerMarker.Build(root.Transform, bones.Head);

        var player = root.AddComponent<PlayerController>();
        player.meshRenderers = [skin];
        player.puppetMaster = puppet;
        player.spineRigidbody = puppet.BalanceMuscle?.Body;
        player.ragdollCharaController = knockOut;
        player.ik = ik;
        player.ikLeftHandTr = bones.LeftHand;
        player.ikRightHandTr = bones.RightHand;
        player.ikLeftFootTr = bones.LeftFoot;
        player.ikRightFootTr = bones.RightFoot;
        player.ikLeftFootGrip = leftFootMark ?? Mark(root.Transform, "LeftFootMark", LeftFootMark);
        player.ikRightFootGrip = rightFootMark ?? Mark(root.Transform, "RightFootMark", RightFootMark);
        player.anime = anime;
        player.marker = marker;
        return player;
    }

    /// <summary>The object holding the two sawyers' <see cref="PlayerManager"/>.</summary>
    public static PlayerManager BuildManager(Transform? parent, PlayerController player1, PlayerController player2)
    {
        ArgumentNullException.ThrowIfNull(player1);
        ArgumentNullException.ThrowIfNull(player2);
        var holder = new SceneObject("PlayerManager");
        holder.Transform.SetParent(parent, worldPositionStays: false);
        var manager = holder.AddComponent<PlayerManager>();
        manager.player1 = player1;
        manager.player2 = player2;
        return manager;
    }

    /// <summary>Both sawyers at their places either side of the log, facing each other, with their manager.</summary>
    public static PlayerManager BuildPair(Transform? parent)
    {
        var player1 = Build(parent, SawyerVariant.RedPlaid, new Vector3(GameLayout.SawyerX, 0f, GameLayout.CutPlaneZ), -Vector3.UnitX);
        var player2 = Build(parent, SawyerVariant.GreenPlaid, new Vector3(-GameLayout.SawyerX, 0f, GameLayout.CutPlaneZ), Vector3.UnitX);
        return BuildManager(parent, player1, player2);
    }

    private static Transform Mark(Transform root, string name, Vector3 localPosition)
    {
        var mark = new SceneObject(name).Transform;
        mark.SetParent(root, worldPositionStays: false);
        mark.LocalPosition = localPosition;
        return mark;
    }
}
