/*
 * Checks the animator's timing, layers, parameters and error reports by stepping a headless host
 * in fixed 1/8 s frames. Within a frame, component updates run first and the animation system
 * evaluates afterwards, so code in an update sees the result of the previous frame's evaluation.
 * An animator's first evaluation enters a state at time 0 without advancing it, and later ones add
 * the frame's time divided by the state's length. Expected values therefore count one evaluation
 * fewer than the frames stepped since a state was requested.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Animation;

public sealed class AnimatorTests
{
    // 1/8 s frames add up exactly in binary floating point.
    private const float Delta = 0.125f;

    /// <summary>Records, at every component update, what the frame's per-frame code sees of the animator.</summary>
    private sealed class UpdateProbe : Component
    {
        public Animator Animator { get; set; } = null!;

        public List<(bool Initialized, string State, float Time)> Seen { get; } = new();

        protected override void OnUpdate()
        {
            // Read during the update phase, before this frame's evaluation, so an entry shows what
            // the evaluation of the frame before left behind.
            var info = Animator.GetCurrentStateInfo();
            Seen.Add((Animator.IsInitialized, info.Name, info.NormalizedTime));
        }
    }

    /// <summary>
    /// Assigning the controller puts it in use and closes it to further definitions, so pass one
    /// that is completely built. The object's name matters only where a test looks for it in an
    /// error message.
    /// </summary>
    private static Animator MakeAnimator(AnimatorController controller, string name = "animated")
    {
        var animator = new SceneObject(name).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Idle is the default because it is added first. In one frame Idle advances by 0.125 and Show,
    /// half as long, by 0.25. Only Show reports its pose times, so a recorded list holds nothing
    /// from the frames spent in Idle; without a list the pose does nothing.
    /// </summary>
    private static AnimatorController IdleAndShow(List<float>? showPoses = null) => new AnimatorController()
        .AddState("Idle", 1f, loop: true)
        .AddState("Show", 0.5f, pose: (t, _) => showPoses?.Add(t));

    [Fact]
    public void PlayTakesEffectAtTheNextEvaluationSoTheFrameOfThePlayStillSeesThePreviousState()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator(IdleAndShow());
        var probe = animator.AddComponent<UpdateProbe>();
        probe.Animator = animator;

        host.Step();
        // Called between frames 1 and 2, so the request waits for the evaluation at the end of
        // frame 2, after that frame's probe entry has been taken.
        animator.Play("Show");
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        host.Step(3);

        // Frame 1: not yet evaluated. Frame 2: Play was called, evaluation still pending.
        // Frame 3: entered at 0 by frame 2's evaluation. Frame 4: one frame of 0.5 s state = 0.25.
        Assert.Equal(
            [(false, "Idle", 0f), (true, "Idle", 0f), (true, "Show", 0f), (true, "Show", 0.25f)],
            probe.Seen);
    }

    /// <summary>
    /// The cases expect 8 × 0.125 s = 1 s of real time, times the time scale and the speed, over 2
    /// s. Scale 0.5 with speed 2 gives 0.5 again, and scale 0 stops the normal mode but not the
    /// unscaled one.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, AnimatorUpdateMode.Normal, 0.5f)]
    [InlineData(0.5f, 1f, AnimatorUpdateMode.Normal, 0.25f)]
    [InlineData(0f, 1f, AnimatorUpdateMode.Normal, 0f)]
    [InlineData(0.5f, 2f, AnimatorUpdateMode.Normal, 0.5f)]
    [InlineData(0f, 1f, AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void NormalizedTimeAdvancesByDeltaTimesSpeedOverLength(float timeScale, float speed, AnimatorUpdateMode mode, float expected)
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator(new AnimatorController().AddState("Walk", 2f, loop: true));
        animator.Speed = speed;
        animator.UpdateMode = mode;
        // Spends the evaluation that only enters the state, so that the eight frames below all
        // advance it.
        host.Step();
        Time.TimeScale = timeScale;
        host.Step(8);

        // 8 frames of 1/8 s on a 2 s state.
        Assert.Equal(expected, animator.GetCurrentStateInfo().NormalizedTime, 5);
    }

    /// <summary>
    /// The reported time and the pose time part ways at the end of a non-looping state: the first
    /// goes on to 1.25 and 1.5, while the pose keeps receiving 1. Code that waits for an animation
    /// to finish can therefore test for a time of 1 or more.
    /// </summary>
    [Fact]
    public void ANonLoopingStateKeepsCountingPastOneWhileItsPoseHoldsTheEnd()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var poses = new List<float>();
        var animator = MakeAnimator(IdleAndShow(poses));
        host.Step();
        animator.Play("Show");
        // Four evaluations are one entry at 0 and three advances of 0.25, hence 0.75.
        host.Step(4);
        var info = animator.GetCurrentStateInfo();
        Assert.True(info.IsName("Show"));
        Assert.Equal(0.75f, info.NormalizedTime);
        Assert.False(info.Loop);
        Assert.Equal(0.5f, info.Length);
        Assert.Equal(Animator.StringToHash("Show"), info.NameHash);

        host.Step(3);
        Assert.Equal(1.5f, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f], poses);
    }

    /// <summary>
    /// Six evaluations on a 0.5 s state reach 5 × 0.25 = 1.25. The whole part counts the finished
    /// plays and the fraction is the pose time, so a time of exactly 1 poses as 0 and not as the
    /// end.
    /// </summary>
    [Fact]
    public void ALoopingStateWrapsItsPoseAndCountsItsPlays()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var poses = new List<float>();
        var animator = MakeAnimator(new AnimatorController().AddState("Spin", 0.5f, loop: true, pose: (t, _) => poses.Add(t)));
        host.Step(6);
        Assert.Equal(1.25f, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f], poses);
    }

    [Fact]
    public void DisabledOrInactiveAnimatorsHoldStillAndRestartInTheirDefaultStateWhenBack()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator(IdleAndShow());
        host.Step();
        animator.Play("Show");
        host.Step(2);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime);

        // Disabling clears IsInitialized at once, without waiting for a frame, while the last
        // state and time stay readable.
        animator.Enabled = false;
        Assert.False(animator.IsInitialized);
        host.Step(3);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime);

        // The object is deactivated before the animator is enabled again, so the animator is never
        // both enabled and active in between and must keep holding still at 0.25.
        animator.SceneObject.SetActive(false);
        animator.Enabled = true;
        host.Step(3);
        Assert.False(animator.IsInitialized);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime);

        // Reactivating then playing, as a fade overlay does: the old state's progress is gone at once,
        // and nothing counts as initialised until the play has been applied.
        animator.SceneObject.SetActive(true);
        // The play is still pending here, so the state info shows the default state at 0 until the
        // next evaluation enters Show.
        animator.Play("Show");
        Assert.False(animator.IsInitialized);
        Assert.Equal(("Idle", 0f), (animator.GetCurrentStateInfo().Name, animator.GetCurrentStateInfo().NormalizedTime));
        host.Step();
        Assert.True(animator.IsInitialized);
        Assert.Equal(("Show", 0f), (animator.GetCurrentStateInfo().Name, animator.GetCurrentStateInfo().NormalizedTime));
    }

    /// <summary>
    /// The counterpart of the restart above: with KeepStateOnDisable set, enabling the animator
    /// again returns to Show at 0.25 instead of Idle at 0.
    /// </summary>
    [Fact]
    public void KeepStateOnDisableContinuesWhereTheAnimatorStopped()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator(IdleAndShow());
        animator.KeepStateOnDisable = true;
        // Requested before the first evaluation, so that evaluation enters Show directly and Idle
        // never plays.
        animator.Play("Show");
        host.Step(2);
        animator.Enabled = false;
        host.Step(2);
        animator.Enabled = true;
        host.Step(2);

        // Entered, one frame, paused, re-initialised without advancing, one frame.
        Assert.Equal(("Show", 0.5f), (animator.GetCurrentStateInfo().Name, animator.GetCurrentStateInfo().NormalizedTime));
    }

    /// <summary>
    /// A bad request is logged as a warning and does not throw, and the current state neither
    /// restarts nor stops: Idle goes from 0.125 to 0.25 in the frame after both requests.
    /// </summary>
    [Fact]
    public void PlayingAnUnknownStateWarnsAndKeepsTheCurrentState()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator(IdleAndShow());
        host.Step(2);
        animator.Play("Hide");
        // Show exists on layer 0, so it is the layer number alone that makes this request fail.
        animator.Play("Show", layer: 3);
        host.Step();

        Assert.Equal(("Idle", 0.25f), (animator.GetCurrentStateInfo().Name, animator.GetCurrentStateInfo().NormalizedTime));
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("no state \"Hide\""));
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("no layer 3"));
    }

    /// <summary>
    /// One evaluation poses layer 0, then layer 1, then applies the blends, so a blend has the last
    /// word over the poses. Playing Wave on layer 1 leaves Body's progress alone: Body reaches 0.25
    /// after two more frames, while Wave, 0.25 s long, enters at 0 and then reaches 0.5.
    /// </summary>
    [Fact]
    public void LayersPlayIndependentlyAndPoseInOrderBeforeTheBlends()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var calls = new List<string>();
        var controller = new AnimatorController()
            .AddState("Body", 1f, loop: true, pose: (t, _) => calls.Add($"body {t}"))
            .AddState("Wave", 0.25f, pose: (t, _) => calls.Add($"wave {t}"), layer: 1)
            .AddState("Rest", 1f, loop: true, pose: (t, _) => calls.Add($"rest {t}"), layer: 1)
            .SetDefaultState("Rest", layer: 1)
            .AddFloat("Blend", 0.5f)
            .AddBlend("Blend", (value, _) => calls.Add($"blend {value}"));
        var animator = MakeAnimator(controller);
        host.Step();
        animator.Play("Wave", layer: 1);
        animator.SetFloat("Blend", 0.75f);
        host.Step(2);

        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(["body 0", "rest 0", "blend 0.5", "body 0.125", "wave 0", "blend 0.75", "body 0.25", "wave 0.5", "blend 0.75"], calls);
        Assert.Equal("Body", animator.GetCurrentStateInfo(0).Name);
        // Two layers make 0 and 1 the valid indexes; unlike Play, which warns about a missing
        // layer, this query throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateInfo(2));
    }

    /// <summary>
    /// Parameters can be read and set as soon as the controller is assigned, before any frame has
    /// run. Mistakes in names or kinds throw, and the message carries the object's name or the real
    /// kind so that the faulty call can be found.
    /// </summary>
    [Fact]
    public void ParametersStartAtTheirDefaultsAndUnknownOrMistypedNamesAreClearErrors()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var seenTrigger = new List<bool>();
        var controller = new AnimatorController()
            .AddState("Finger", 1f, loop: true, pose: (_, a) => seenTrigger.Add(a.GetTrigger("Tap")))
            .AddFloat("Blend", 0.25f)
            .AddBool("IsHold")
            .AddInt("Count", 3)
            .AddTrigger("Tap");
        var animator = MakeAnimator(controller, "finger");

        Assert.Equal((0.25f, false, 3), (animator.GetFloat("Blend"), animator.GetBool("IsHold"), animator.GetInt("Count")));
        animator.SetBool("IsHold", true);
        animator.SetFloat("Blend", 0.75f);
        Assert.Equal((0.75f, true), (animator.GetFloat("Blend"), animator.GetBool("IsHold")));

        // The name is misspelt on purpose.
        var unknown = Assert.Throws<ArgumentException>(() => animator.SetFloat("Blnd", 1f));
        Assert.Contains("finger", unknown.Message);
        Assert.Contains("\"Blnd\"", unknown.Message);
        var mistyped = Assert.Throws<ArgumentException>(() => animator.GetFloat("IsHold"));
        Assert.Contains("Bool", mistyped.Message);
        // An animator without a controller has no parameters, so asking for one raises the same
        // exception type as an unknown name.
        Assert.Throws<ArgumentException>(() => new SceneObject("bare").AddComponent<Animator>().GetBool("IsHold"));

        // A trigger is seen by the next evaluation only.
        host.Step();
        // Set after the first evaluation, so the pose sees false, then true in the next
        // evaluation, then false again without any call to reset it.
        animator.SetTrigger("Tap");
        host.Step(2);
        Assert.Equal([false, true, false], seenTrigger);

        // A fresh controller resets the values.
        animator.Controller = new AnimatorController().AddState("Finger", 1f).AddBool("IsHold");
        // IsHold was set to true under the old controller; a parameter of the same name does not
        // carry its value over.
        Assert.False(animator.GetBool("IsHold"));
    }

    /// <summary>
    /// Definition mistakes surface where the controller is built, not when it plays.
    /// </summary>
    [Fact]
    public void ControllersRefuseBadDefinitionsAndChangesOnceInUse()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var controller = new AnimatorController().AddState("Idle", 1f).AddFloat("Blend");

        Assert.Throws<ArgumentException>(() => controller.AddState("Idle", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.AddState("Zero", 0f));
        // Only layer 0 exists so far, so layer 2 would leave a gap at layer 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.AddState("Skip", 1f, layer: 2));
        // Parameter names are unique across kinds: Blend is already a float, so it cannot be a
        // bool as well.
        Assert.Throws<ArgumentException>(() => controller.AddBool("Blend"));
        Assert.Throws<ArgumentException>(() => controller.AddBlend("Missing", (_, _) => { }));
        Assert.Throws<ArgumentException>(() => controller.SetDefaultState("Missing"));

        // Assigning the controller is enough to lock it; no frame has to run first.
        MakeAnimator(controller);
        Assert.True(controller.IsInUse);
        Assert.Throws<InvalidOperationException>(() => controller.AddState("Late", 1f));
    }

    /// <summary>
    /// An exception in a pose callback must not stop the animator: five evaluations still reach 4 ×
    /// 0.125 = 0.5. The log must hold exactly one matching error for those five frames, so a broken
    /// pose does not flood it.
    /// </summary>
    [Fact]
    public void AFailingPoseIsReportedOnceAndTimeGoesOn()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var animator = MakeAnimator(new AnimatorController().AddState("Broken", 1f, loop: true, pose: (_, _) => throw new InvalidOperationException("no mesh")));
        host.Step(5);

        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.Single(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("no mesh"));
    }

    [Fact]
    public void EvaluatingAnimatorsAllocatesNothing()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var sum = 0f;
        var controller = new AnimatorController()
            .AddState("Spin", 1f, loop: true, pose: (t, _) => sum += t)
            .AddState("Wave", 1f, pose: (t, _) => sum += t, layer: 1)
            .AddFloat("Blend")
            .AddBlend("Blend", (value, _) => sum += value);
        MakeAnimator(controller).SetFloat("Blend", 0.5f);
        // Lets the states be entered and one-time work happen before the measurement starts.
        host.Step(2);
        var system = host.World.GetSystem<AnimationSystem>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Drives the animation system directly in its own phase, so allocations elsewhere in a
            // host step do not count.
            system.OnFrame(FramePhase.AfterUpdate);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
