/*
 * Checks what happens when GameManager.Instance is first read: a persistent manager appears, caps
 * the rendering resolution, sets the frame rate, brings up the sound manager and gives access to
 * the user's save record. Callbacks added to InitializedEvent run in a frame update, not when they
 * are added, so those tests step the host. The save tests call Restart, which begins again on the
 * same stored data and so separates what was stored from what was only in memory.
 */
using Vessa.Platform;
using Vessa.Tests.Framework.Debug;
using Vessa.Tests.Shell.Save;

namespace Vessa.Tests.Shell;

public sealed class GameManagerTests
{
    [Fact]
    public void InitializedCallbacksRunOnceInOrderAtTheNextFrameUpdate()
    {
        using var configured = new ConfiguredHost();
        var host = configured.Host;
        var calls = new List<string>();
        var manager = GameManager.Instance;
        manager.InitializedEvent += () => calls.Add("boot");
        // This callback adds another while the callbacks are running; the new one must wait for
        // the next frame instead of joining the current run.
        manager.InitializedEvent += () =>
        {
            calls.Add("second");
            manager.InitializedEvent += () => calls.Add("added while running");
        };
        Assert.Empty(calls);

        host.Step();
        // The manager was created outside the frame loop: it starts, and updates, in the first frame.
        Assert.Equal(["boot", "second"], calls);

        host.Step();
        Assert.Equal(["boot", "second", "added while running"], calls);

        host.Step(3);
        // Frames have already passed, yet a late callback still gets its call, and only one over
        // the next three frames.
        manager.InitializedEvent += () => calls.Add("late");
        host.Step(3);
        Assert.Equal(["boot", "second", "added while running", "late"], calls);
        Assert.Same(manager, GameManager.Instance);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var configured = new ConfiguredHost();
        var ran = false;
        // The failing callback is added first, so ran becomes true only if the exception does not
        // stop the ones after it.
        GameManager.Instance.InitializedEvent += () => throw new InvalidOperationException("boom");
        GameManager.Instance.InitializedEvent += () => ran = true;

        configured.Host.Step();

        Assert.True(ran);
        Assert.Contains(configured.Host.Log, entry => entry.Level == LogLevel.Error && entry.Message.Contains("boom"));
    }

    /// <summary>
    /// The longer side is limited to 1920 and the other shrinks by the same factor: 1080 x 2340
    /// gives 1080 * 1920 / 2340 = 886.2, stored as 886. A screen of 540 x 960 is below the limit
    /// and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 886, 1920)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2000, 2000, 1920, 1920)]
    [InlineData(540, 960, 540, 960)]
    public void TheRenderingResolutionIsCappedAtTheLongerSide(int width, int height, int renderWidth, int renderHeight)
    {
        using var host = new HeadlessHost(width, height);
        // Starts from a different rate, so the 60 checked below must come from creating the
        // manager.
        host.World.Clock.TargetFrameRate = 30;

        _ = GameManager.Instance;

        Assert.Equal((renderWidth, renderHeight), (host.World.Screen.RenderWidth, host.World.Screen.RenderHeight));
        Assert.Equal(60, host.World.Clock.TargetFrameRate);
    }

    [Fact]
    public void CreationMakesAPersistentManagerAndTheSoundManager()
    {
        using var configured = new ConfiguredHost();
        configured.Host.World.Scenes.Register("Next", _ => new SceneObject("Thing"));

        var manager = GameManager.Instance;
        // A manager that belonged to the scene would go with it; the same live instance afterwards
        // shows that it persists.
        configured.Host.World.Scenes.LoadSceneNow("Next");

        Assert.Equal("Vessa.GameManager", manager.SceneObject.Name);
        Assert.True(manager.IsAlive());
        Assert.Same(manager, GameManager.Instance);
        Assert.NotNull(SoundManager.Instance);
        Assert.True(SoundManager.Instance.IsAlive());
    }

    [Fact]
    public void TheFirstStartStoresADefaultRecordAndTheNextStartReadsIt()
    {
        using var configured = new ConfiguredHost();

        var first = GameManager.Instance.UserSaveData;
        Assert.Equal((0, true), (first.ClearCount, first.IsFirstPlay));
        // Reading UserSaveData was enough to store the default record; Save has not been called.
        Assert.True(UserSaveData.IsExist);

        configured.Restart();
        var second = GameManager.Instance.UserSaveData;
        // IsFirstPlay is true only in the run that created the record; a run that finds one stored
        // gets false, even with the count still at 0.
        Assert.Equal((0, false), (second.ClearCount, second.IsFirstPlay));
        second.SetClearCount(7);
        second.Save();

        configured.Restart();
        Assert.Equal((7, false), (GameManager.Instance.UserSaveData.ClearCount, GameManager.Instance.UserSaveData.IsFirstPlay));
        Assert.Empty(configured.Errors);
    }

    [Fact]
    public void ADamagedRecordIsReplacedByAStoredDefaultOne()
    {
        using var configured = new ConfiguredHost();
        // Stored before GameManager is first read, so the manager meets this text when it loads
        // the record.
        SaveEntry.Store("not an entry");

        var record = GameManager.Instance.UserSaveData;

        Assert.Equal((0, true), (record.ClearCount, record.IsFirstPlay));
        Assert.Contains(configured.Errors, message => message.StartsWith("Load Error: Vessa.UserSaveData: "));
        configured.Restart();
        Assert.Equal(0, GameManager.Instance.UserSaveData.ClearCount);
        // An entry still damaged would log its error again after the restart, so an empty list
        // shows that the default replaced it in storage.
        Assert.Empty(configured.Errors);
    }

    [Fact]
    public void DeletingTheRecordRemovesTheEntryAndTheNextReadStartsAFreshOne()
    {
        using var configured = new ConfiguredHost();
        var manager = GameManager.Instance;
        manager.UserSaveData.SetClearCount(4);
        manager.UserSaveData.Save();

        manager.DeleteUserSaveData();

        Assert.False(UserSaveData.IsExist);
        // Reading after the deletion creates and stores a new default. The count of 4 must be gone
        // from memory too, not only from storage.
        var fresh = manager.UserSaveData;
        Assert.Equal((0, true), (fresh.ClearCount, fresh.IsFirstPlay));
        Assert.True(UserSaveData.IsExist);
    }
}
