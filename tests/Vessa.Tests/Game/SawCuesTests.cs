using Vessa.Platform;
using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Game;

/// <summary>The saw's cues tell the truth: the momentum cue is up exactly while a press would snap the saw, the strain follows the bend.</summary>
public sealed class SawCuesTests
{
    /// <summary>A 20-frame stroke through the screen, a wait of <paramref name="gap"/> frames, and the other sawyer's press.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    public void TheMomentumCueIsUpExactlyWhileAPressWouldSnapTheSaw(int gap)
    {
        using var session = new GameSession();
        session.StartPlay();
        var cues = session.Saw.GetComponent<SawCues>()!;
        session.Press();
        session.Step(20);
        session.Release();
        session.Step(gap);
        var cueAtPress = cues.Momentum > 0f;
        var linesAtPress = cues.streak.SceneObject.ActiveSelf;

        session.Press();
        var strain = 0f;
        for (var frame = 0; frame < 20 && session.Model.State == GameState.InGame; frame++)
        {
            session.Step();
            strain = MathF.Max(strain, cues.Strain);
        }

        var snapped = session.Model.State != GameState.InGame;
        Assert.Equal(snapped, cueAtPress);
        Assert.Equal(cueAtPress, linesAtPress);
        // A press against the momentum strains the blade; the nearer the snap, the more.
        Assert.True(snapped ? strain == 1f : strain is > 0f and < 1f, $"strain {strain} after a gap of {gap}");
    }

    [Fact]
    public void TheBladeMaterialCarriesTheStrainAndAPressFromRestStrainsNothing()
    {
        using var session = new GameSession();
        session.StartPlay();
        var cues = session.Saw.GetComponent<SawCues>()!;
        var material = session.Saw.solidRenderer.Material;

        session.Press();
        session.Step(20);
        Assert.Equal(0f, cues.Strain);
        Assert.Equal(0f, cues.Momentum);

        session.Release();
        session.Step(4);
        session.Press();
        session.Step(3);
        Assert.True(cues.Strain > 0.5f, $"strain {cues.Strain}");
        Assert.Equal(cues.Strain, material.GetFloat(BendableBladeShader.StrainProperty));
    }

    [Fact]
    public void ATapOfTenFramesCutsNothingAndRaisesNoSawdustWhileAStrokeThatBitesDoes()
    {
        using var session = new GameSession();
        session.StartPlay();
        var sawdust = session.Log.cutEffect!;
        var fullHp = session.Model.CutTargetMhp;

        session.Press();
        session.Step(10);
        session.Release();
        var sawdustSeen = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            session.Step();
            sawdustSeen = Math.Max(sawdustSeen, sawdust.ParticleCount);
        }

        Assert.Equal(fullHp, session.Model.CutTargetHp);
        Assert.Equal(0, sawdustSeen);

        session.Press();
        for (var frame = 0; frame < 25; frame++)
        {
            session.Step();
            sawdustSeen = Math.Max(sawdustSeen, sawdust.ParticleCount);
        }

        Assert.True(session.Model.CutTargetHp < fullHp, "a 25-frame stroke did not bite");
        Assert.True(sawdustSeen > 0, "a stroke that bites raised no sawdust");
    }
}
