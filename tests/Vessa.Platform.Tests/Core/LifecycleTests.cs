/*
 * Pins down when component callbacks run and when destruction takes effect. Recorder writes down
 * its callbacks as they come, Chain destroys something else from its own OnDestroyed, and Throwing
 * fails in its update. The tests arrange such components in a HeadlessHost, step it, and compare
 * the recorded order or the state of the objects. SceneObject.Destroy only requests the end; the
 * following Step carries it out.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected override void OnCreated() => Calls.Add("created");

        protected override void OnEnabled() => Calls.Add("enabled");

        protected override void OnStarted() => Calls.Add("started");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnLateUpdate() => Calls.Add("late");

        protected override void OnDisabled() => Calls.Add("disabled");

        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// Creation and enabling are followed by start, update and late update in the first frame. The
    /// second frame still runs update and late update before the requested destruction, which
    /// disables first: 5 + 2 + 2 = 9 calls. A third frame must add none.
    /// </summary>
    [Fact]
    public void CallbacksRunInLifecycleOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        host.Step();
        SceneObject.Destroy(recorder.SceneObject);
        Assert.False(recorder.IsDestroyed);
        Assert.True(recorder.SceneObject.IsAlive());
        host.Step();

        Assert.Equal(
            ["created", "enabled", "started", "update", "late", "update", "late", "disabled", "destroyed"],
            recorder.Calls);
        Assert.False(recorder.SceneObject.IsAlive());
        Assert.False(recorder.IsAlive());
        host.Step();
        Assert.Equal(9, recorder.Calls.Count);
    }

    /// <summary>Destroys another object, or another component, when it is destroyed itself.</summary>
    private sealed class Chain : Component
    {
        public SceneObject? NextObject { get; set; }

        public Component? NextComponent { get; set; }

        /// <summary>
        /// Stays -1 until the destroy callback has run.
        /// </summary>
        public long DestroyedAtFrame { get; private set; } = -1;

        protected override void OnDestroyed()
        {
            DestroyedAtFrame = Time.FrameCount;
            // Either target may be null. In the chain below, third has no NextObject, so this call
            // must let null pass for the component after it to be reached.
            SceneObject.Destroy(NextObject);
            SceneObject.Destroy(NextComponent);
        }
    }

    [Fact]
    public void WhatADestroyCallbackDestroysGoesInTheSameEndOfFrame()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Chain>();
        var second = new SceneObject("second").AddComponent<Chain>();
        var third = new SceneObject("third").AddComponent<Chain>();
        var alone = new SceneObject("holder").AddComponent<Chain>();
        first.NextObject = second.SceneObject;
        second.NextObject = third.SceneObject;
        third.NextComponent = alone;
        host.Step();

        SceneObject.Destroy(first.SceneObject);
        host.Step();

        // Checked before the frames are compared, because four objects that were never destroyed
        // would also share one value, -1.
        Assert.All([first, second, third, alone], static chain => Assert.True(chain.IsDestroyed));
        Assert.Single(new[] { first, second, third, alone }.Select(static chain => chain.DestroyedAtFrame).Distinct());
        Assert.True(alone.SceneObject.IsAlive(), "only the component was destroyed, not its object");
        Assert.Equal(["holder"], host.World.Scenes.ActiveScene.GetRootObjects().Select(static o => o.Name));
    }

    /// <summary>
    /// The child is active when the recorder is added, so created and enabled come at once, and
    /// deactivating the parent adds disabled. Start waits for the first frame in which the object
    /// is active. Reactivation enables again but does not create again.
    /// </summary>
    [Fact]
    public void DeactivatingAParentDisablesChildrenAndInactiveComponentsDoNotStart()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        parent.SetActive(false);
        host.Step();
        Assert.Equal(["created", "enabled", "disabled"], recorder.Calls);
        // The child's own flag is untouched; only its state within the hierarchy follows the
        // parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["created", "enabled", "disabled", "enabled", "started", "update", "late"], recorder.Calls);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndCancelsTheirTokens()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The token is taken while the child is alive, as code running on its behalf would hold
        // it. Only the parent is handed to Destroy, so the cancellation has to come down through
        // the hierarchy.
        var token = child.DestroyCancellationToken;
        SceneObject.Destroy(parent);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.True(token.IsCancellationRequested);
        Assert.Empty(host.World.Scenes.ActiveScene.GetRootObjects());
    }

    /// <summary>
    /// An exception let through would come out of Step and end the test there. It must be caught
    /// per callback instead, so that the other object still gets its update, and the log entry must
    /// name the failing component's type.
    /// </summary>
    [Fact]
    public void AFailingCallbackIsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        new SceneObject("bad").AddComponent<Throwing>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("update", good.Calls);
        Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("Throwing"));
    }

    private sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
