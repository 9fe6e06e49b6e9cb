using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game.Player;

/// <summary>
/// The two sawyers on a floor at ±1.6 facing each other, with a stand-in saw: a bar along x whose two ends carry each
/// sawyer's grips (left hand low, right hand high), as the real saw does.
/// </summary>
internal sealed class SawyerRig
{
    public SawyerRig()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        Saw = new SceneObject("Saw").Transform;
        Saw.Position = new Vector3(0f, 1.15f, 0f);
        Grips1 = [Grip("Grip1Left", 1.23f, 0.11f), Grip("Grip1Right", 1.23f, 0.27f)];
        Grips2 = [Grip("Grip2Left", -1.23f, 0.11f), Grip("Grip2Right", -1.23f, 0.27f)];
        Manager = SawyerBuilder.BuildPair(null);
    }

    public Transform Saw { get; }

    public Transform[] Grips1 { get; }

    public Transform[] Grips2 { get; }

    public PlayerManager Manager { get; }

    public PlayerController Player1 => Manager.Player1;

    public PlayerController Player2 => Manager.Player2;

    public static float OutlineWidthOf(PlayerController player)
    {
        var block = new MaterialPropertyBlock();
        player.meshRenderers[0].GetPropertyBlock(block);
        return block.GetFloat(player.ShaderOutlineWidth);
    }

    private Transform Grip(string name, float x, float y)
    {
        var grip = new SceneObject(name).Transform;
        grip.SetParent(Saw, worldPositionStays: false);
        grip.LocalPosition = new Vector3(x, y, 0f);
        // Facing along the saw towards the other sawyer.
        grip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x > 0f ? -MathF.PI / 2f : MathF.PI / 2f);
        return grip;
    }
}
