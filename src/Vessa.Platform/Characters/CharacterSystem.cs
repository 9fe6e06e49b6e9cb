namespace Vessa.Platform;

/// <summary>
/// Runs the character pieces that must come after every late update (so after the IK solvers): first the ragdoll
/// puppets (rigid ones follow their bones, limp ones move them), then the skins that draw the bones.
/// </summary>
public sealed class CharacterSystem : IWorldSystem<CharacterSystem>
{
    private readonly World world;
    private readonly List<RagdollPuppet> puppets = new();
    private readonly List<BoneSkin> skins = new();

    public CharacterSystem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    static CharacterSystem IWorldSystem<CharacterSystem>.Create(World world) => new(world);

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate)
        {
            return;
        }

        var delta = world.Clock.DeltaTime;
        for (var i = 0; i < puppets.Count; i++)
        {
            if (puppets[i].IsActiveAndEnabled)
            {
                puppets[i].Step(delta);
            }
        }

        for (var i = 0; i < skins.Count; i++)
        {
            if (skins[i].IsActiveAndEnabled)
            {
                skins[i].Refresh();
            }
        }
    }

    internal static CharacterSystem Of(World world) => world.GetSystem<CharacterSystem>();

    internal void Add(RagdollPuppet puppet)
    {
        if (!puppets.Contains(puppet))
        {
            puppets.Add(puppet);
        }
    }

    internal void Remove(RagdollPuppet puppet) => puppets.Remove(puppet);

    internal void Add(BoneSkin skin)
    {
        if (!skins.Contains(skin))
        {
            skins.Add(skin);
        }
    }

    internal void Remove(BoneSkin skin) => skins.Remove(skin);
}
