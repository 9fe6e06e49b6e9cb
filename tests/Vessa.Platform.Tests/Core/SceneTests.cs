/*
 * Checks scene loading through the world's scene manager. A scene is registered as a name with a
 * callback that fills it; a load returns an operation at once and finishes during a later Step,
 * when its Scene can be used.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Core;

public sealed class SceneTests
{
    [Fact]
    public void LoadsCompleteOnALaterFrameAndSingleModeKeepsOnlySurvivors()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("A", _ => new SceneObject("a-root"));
        scenes.Register("B", _ => new SceneObject("b-root"));

        var loadA = scenes.LoadSceneAsync("A");
        Assert.False(loadA.IsDone);
        host.Step();
        Assert.True(loadA.IsDone);
        Assert.Equal("A", scenes.ActiveScene.Name);
        // Made while A is active, then exempted from the unloading that a single load brings.
        var survivor = new SceneObject("survivor");
        survivor.DontDestroyOnLoad();
        var aRoot = scenes.ActiveScene.FirstRoot!;

        var loadB = scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(2, scenes.LoadedScenes.Count);
        Assert.Equal("A", scenes.ActiveScene.Name);
        Assert.Equal("b-root", loadB.Scene!.FirstRoot!.Name);

        // Without a mode the load is single: it unloads A and also the B loaded additively before,
        // replacing them with a new B. The old scene object, still held by loadB, is left without
        // roots.
        scenes.LoadSceneAsync("B");
        host.Step();
        Assert.True(aRoot.IsDestroyed);
        Assert.True(loadB.Scene.FirstRoot is null);
        Assert.Equal("B", scenes.ActiveScene.Name);
        Assert.Single(scenes.LoadedScenes);
        Assert.True(survivor.IsAlive());
    }

    /// <summary>
    /// The failure is there without any Step. The task wraps it in an AggregateException, hence the
    /// inner one.
    /// </summary>
    [Fact]
    public void AnUnknownSceneFailsItsLoadWithAClearError()
    {
        using var host = new HeadlessHost();
        var load = host.World.Scenes.LoadSceneAsync("Nowhere");
        Assert.True(load.Task.IsFaulted);
        Assert.Contains("Nowhere", load.Task.Exception!.InnerException!.Message);
    }

    [Fact]
    public void AwaitingALoadResumesOnTheMainThreadAtAFrame()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("A", _ => new SceneObject("root"));
        string? seen = null;
        async Task LoadAsync()
        {
            var scene = await SceneManager.LoadSceneAsync("A");
            seen = scene.FirstRoot!.Name;
        }

        // Runs up to the await and returns. The rest runs inside Step, so the result is there as
        // soon as Step returns.
        LoadAsync().Forget();
        Assert.Null(seen);
        host.Step();
        Assert.Equal("root", seen);
    }
}
