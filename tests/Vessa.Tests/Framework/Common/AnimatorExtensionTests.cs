/*
 * Checks the waiting extensions on Animator by the exact frame at which they emit or complete. A
 * test creates a HeadlessHost with a fixed frame time, makes an animator with three known states,
 * records an observable, and steps the host. The recording keeps values, frame numbers and the
 * completion. Whether a frame is stepped before the recording starts matters, because the
 * animator's first evaluation shifts the expected numbers.
 */
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class AnimatorExtensionTests
{
    // 1/8 s frames on a 0.5 s state: four evaluations play it through, exactly.
    private const float Delta = 0.125f;

    /// <summary>
    /// Needs a live host, since it creates a scene object. An animator that is not told to play
    /// anything runs "Idle". At 1/8 s a frame, "Idle" takes eight evaluations for one loop, "Show"
    /// and "Hide" four each.
    /// </summary>
    private static Animator MakeAnimator()
    {
        var animator = new SceneObject("animated").AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddState("Idle", 1f, loop: true)
            .AddState("Show", 0.5f)
            .AddState("Hide", 0.5f);
        return animator;
    }

    [Fact]
    public void PlayAsObservableEmitsOnceWhenTheStateHasPlayedThrough()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        host.Step();

        using var wait = animator.PlayAsObservable("Show").Record(host.World);
        host.Step(10);

        // Frame 2 still sees "Idle" and enters "Show"; four evaluations later (frame 6) it reads 1 at frame 7.
        var info = Assert.Single(wait.Values);
        Assert.True(info.IsName("Show"));
        Assert.Equal(1f, info.NormalizedTime);
        Assert.Equal([7L], wait.Frames);
        Assert.True(wait.IsCompleted);
    }

    [Fact]
    public void PlayAsObservableOnAnAnimatorNotYetInitialisedWaitsForItsFirstEvaluation()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();

        using var wait = animator.PlayAsObservable("Show").Record(host.World);
        host.Step(10);

        // One frame earlier than after an initial step: the play is requested before the first
        // evaluation, so no frame is spent on seeing "Idle".
        Assert.Equal([6L], wait.Frames);
    }

    [Fact]
    public void ReplayingAStateThatHasAlreadyPlayedThroughWaitsForTheWholeReplay()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        host.Step();
        using (var first = animator.PlayAsObservable("Show").Record(host.World))
        {
            host.StepUntil(() => first.IsCompleted);
        }

        // Leaves "Show" at its end, so a wait that looked only at the normalised time would finish
        // at once on the old play.
        host.Step(3);
        var replayFrom = host.World.Clock.FrameCount;
        using var replay = animator.PlayAsObservable("Show").Record(host.World);
        host.Step(10);

        // Six frames, the same distance as for a first play, which goes from frame 1 to frame 7.
        Assert.Equal([replayFrom + 6], replay.Frames);
        Assert.Equal(1f, replay.Values[0].NormalizedTime);
    }

    [Fact]
    public void WaitForANamedStateEndsWhenTheAnimatorLeavesIt()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        host.Step();
        animator.Play("Show");
        using var wait = animator.EndAsObservable("Show").Record(host.World);
        // Three frames are fewer than the four evaluations "Show" needs, so it is still the
        // current state.
        host.Step(3);
        Assert.Empty(wait.Values);

        animator.Play("Hide");
        host.Step(2);

        var info = Assert.Single(wait.Values);
        // The value describes the state that was entered, not the one that was left.
        Assert.True(info.IsName("Hide"));
        Assert.True(wait.IsCompleted);
    }

    [Fact]
    public void WaitWithoutANameEndsWhenTheCurrentStatePlaysThrough()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        using var wait = animator.EndAsObservable().Record(host.World);

        // The looping 1 s "Idle" counts its first full play after eight evaluations.
        host.Step(9);
        Assert.Empty(wait.Values);
        host.Step();

        var info = Assert.Single(wait.Values);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(1f, info.NormalizedTime);
    }

    /// <summary>
    /// The text serves as the message of a failing case. The actions cover the component, its
    /// object switched off, and its object destroyed.
    /// </summary>
    public static TheoryData<string, Action<Animator>> Stoppers => new()
    {
        { "disabled", a => a.Enabled = false },
        { "object deactivated", a => a.SceneObject.SetActive(false) },
        { "object destroyed", a => SceneObject.Destroy(a.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void WaitForAStateNeverEnteredEndsOnlyWhenTheAnimatorStops(string how, Action<Animator> stop)
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        using var wait = animator.EndAsObservable("Hide").Record(host.World);
        // "Hide" is not played, so even 100 frames must bring no completion, neither success nor
        // failure.
        host.Step(100);
        Assert.Null(wait.Completion);

        stop(animator);
        host.Step(2);

        Assert.True(wait.IsCompleted, how);
        Assert.Empty(wait.Values);
    }

    [Fact]
    public void StoppingTheAnimatorDuringThePlayEndsTheWaitWithoutAValue()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        host.Step();
        using var wait = animator.PlayAsObservable("Show").Record(host.World);
        // "Show" has started but not played through, so stopping now has to complete the wait with
        // no value, one frame later.
        host.Step(3);

        animator.Enabled = false;
        host.Step();

        Assert.True(wait.IsCompleted);
        Assert.Empty(wait.Values);
    }

    [Fact]
    public void PlayProgressReportsTheNormalisedTimeWhileTheStatePlays()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        host.Step();

        using var progress = animator.PlayProgressAsObservable("Show").Record(host.World);
        host.Step(10);

        // A frame adds 0.125 / 0.5 = 0.25. The final 1 is not reported as a value: the sequence
        // completes instead, at frame 7, where PlayAsObservable would emit.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], progress.Values);
        Assert.Equal(7, progress.CompletedAtFrame);
    }

    [Fact]
    public void FinishingHelpersActOnceWhenTheStateHasPlayedThrough()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();
        // A second animator is needed because DestroyWhenFinished removes the first one's object.
        var other = MakeAnimator();
        host.Step();
        animator.Play("Show");
        other.Play("Show");
        var calls = 0;
        using var action = other.WaitForAction("Show", () => calls++);
        using var destroy = animator.DestroyWhenFinished("Show");

        host.Step(5);
        Assert.True(animator.SceneObject.IsAlive());
        Assert.Equal(0, calls);
        host.Step();
        Assert.False(animator.SceneObject.IsAlive());
        Assert.Equal(1, calls);
        // Twenty more frames show that the action does not run again after the state has ended.
        host.Step(20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StatesAndLayersTheAnimatorDoesNotHaveAreRefusedUpFront()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator();

        // Nothing is subscribed, so the exception must come from the call itself. Assert.Throws
        // accepts the exact type only, so a bad name and a bad layer have to stay distinct
        // exceptions.
        var unknown = Assert.Throws<ArgumentException>(() => animator.PlayAsObservable("Hid"));
        Assert.Contains("Hid", unknown.Message);
        Assert.Throws<ArgumentException>(() => animator.EndAsObservable("Hid"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.PlayAsObservable("Show", layer: 1));
        Assert.Throws<ArgumentException>(() => animator.PlayAsObservable(""));
        host.Step(2);
        // A refused call must leave the animator untouched, still in "Idle" after two frames.
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }
}
