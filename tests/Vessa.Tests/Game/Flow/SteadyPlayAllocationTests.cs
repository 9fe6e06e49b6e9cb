namespace Vessa.Tests.Game.Flow;

/// <summary>
/// Runs alone: it counts every byte its thread allocates over whole frames of the game, and beside other tests the
/// runtime's own one-off work (code compiled for the first time, tier-ups) lands in those frames now and then. Where the
/// frames measured repeat the same steady play, the fewest bytes of a few windows of them count, so such a one-off
/// shows in one window only; the strokes, whose damage stages come once, are played twice over in two sessions.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameAllocationCollection
{
    public const string Name = "Whole-game allocation";
}

/// <summary>Once play has warmed up, the frames of the whole game (both scenes, every system) allocate nothing.</summary>
[Collection(WholeGameAllocationCollection.Name)]
public sealed class SteadyPlayAllocationTests
{
    [Fact]
    public void AFrameOfPlayWithAPressHeldAllocatesNothing()
    {
        using var session = new GameSession();
        session.StartPlay();
        session.Press();
        session.StepSeconds(2f);
        Assert.Equal(MoveDirection.Plus, session.Model.MoveDirection);

        var allocated = Allocations.FewestInOneWindow(() => session.Step(120));

        Assert.Equal(GameState.InGame, session.Model.State);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Presses, releases, cutting, the sawdust, the damage stages, the vibrations and the switching sawyers. A release
    /// build: the developer panel, which writes the hit points as text at every change, is not there.
    /// </summary>
    [Fact]
    public void SawingStrokesInAReleaseBuildAllocateNothingOnceWarm()
    {
        // Two sessions play the same strokes (the world's chance is seeded the same): what the strokes allocate shows in
        // both, the runtime's one-off work beside a busy suite in one at most.
        Assert.Equal(0, Math.Min(StrokesAllocate(), StrokesAllocate()));
    }

    private static long StrokesAllocate()
    {
        using var session = new GameSession(releaseBuild: true);
        Assert.False(session.Ui.Main.DebugUi.SceneObject.ActiveSelf);
        session.StartPlay();
        for (var stroke = 0; stroke < 3; stroke++)
        {
            session.Stroke();
        }

        var hitPoints = session.Model.CutTargetHp;
        var allocated = AllocatedOver(() =>
        {
            for (var stroke = 0; stroke < 4; stroke++)
            {
                session.Stroke();
            }
        });

        Assert.Equal(GameState.InGame, session.Model.State);
        Assert.True(session.Model.CutTargetHp < hitPoints, "The strokes cut the log.");
        return allocated;
    }

    /// <summary>The title waits for "next" with its subtitle hopping (and its rim and shadow following).</summary>
    [Fact]
    public void TheTitleWithItsHoppingSubtitleAllocatesNothingOnceShown()
    {
        using var session = new GameSession();
        session.WaitForStage();
        Assert.Equal(GameState.Title, session.Model.State);
        session.StepSeconds(2f);

        var allocated = Allocations.FewestInOneWindow(() => session.Step(120));

        Assert.Equal(GameState.Title, session.Model.State);
        var wave = session.Ui.Title.SceneObject.GetComponentInChildren<Vessa.Quorrel.GlyphOffsetAnime>();
        Assert.True(wave is { Time: > 3f }, "the subtitle's wave did not run");
        Assert.Equal(0, allocated);
    }

    private static long AllocatedOver(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
