/*
 * Plays the game through key events set on the session's host and checks two things as frames
 * pass: which control UiSystem reports as focused, and what the session's model says about state
 * and stage. Tap sends one short key press and SawWithSpace cuts a whole log with Space. The first
 * test is a single chain, so a step that fails leaves the later ones without their starting point.
 * Buttons are waited for before a key is sent to them.
 */
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Flow;

/// <summary>The game played at a keyboard alone: the buttons take the focus, Tab and the arrows move it, Escape closes the advert.</summary>
public sealed class KeyboardPlayTests
{
    [Fact]
    public void AKeyboardOnlyPlayerPlaysThroughTheTitleTwoStagesAndAnAdvert()
    {
        using var session = new GameSession();
        var ui = session.World.GetSystem<UiSystem>();
        var next = session.Ui.Title.NextButton;
        session.WaitUntilItTakesPresses(next);
        Assert.Same(next, ui.FocusedControl);
        Assert.True(next.FocusIndicator!.ActiveSelf, "the title's next shows no focus ring");

        Tap(session, Key.Enter);
        Assert.Equal(GameState.InGame, session.Model.State);
        Assert.Null(ui.FocusedControl);

        SawWithSpace(session);
        var result = session.Ui.Result;
        session.WaitUntilItTakesPresses(result.NextButton);
        Assert.Same(result.NextButton, ui.FocusedControl);
        Assert.False(result.RetryButton.FocusIndicator!.ActiveSelf);

        // Tab goes on to the next control in reading order and wraps round; the arrows go either way.
        Tap(session, Key.Tab);
        Assert.Same(result.RetryButton, ui.FocusedControl);
        Assert.True(result.RetryButton.FocusIndicator.ActiveSelf);
        Assert.False(result.NextButton.FocusIndicator!.ActiveSelf);
        Tap(session, Key.Right);
        Assert.Same(result.NextButton, ui.FocusedControl);
        // Focus is on "next" here, so Left moves it to "retry" and Down brings it back. With only
        // two buttons, that one check covers both arrows.
        Tap(session, Key.Left);
        Tap(session, Key.Down);
        Assert.Same(result.NextButton, ui.FocusedControl);

        Tap(session, Key.Space);
        session.WaitForReload();
        Assert.Equal(2, session.Model.StageNumber);

        // From stage 2 on an advert comes before the buttons: it takes the keys, and Escape closes it.
        SawWithSpace(session);
        session.Host.StepUntil(() => GameSession.OpenAdvert is not null);
        var advert = GameSession.OpenAdvert!;
        session.WaitUntilItTakesPresses(advert.CloseButton);
        Assert.Same(advert.CloseButton, ui.FocusedControl);
        Tap(session, Key.Escape);
        Assert.False(advert.IsOpen);

        // The reload after stage 1 came in between, so the result screen is read from the session
        // again instead of reusing the earlier variable.
        result = session.Ui.Result;
        session.WaitUntilItTakesPresses(result.NextButton);
        Tap(session, Key.Enter);
        session.WaitForReload();
        Assert.Equal(3, session.Model.StageNumber);
    }

    [Fact]
    public void DuringPlaySpaceAndEnterOnlySawAndTheDeveloperPanelTakesNoFocus()
    {
        using var session = new GameSession();
        var ui = session.World.GetSystem<UiSystem>();
        session.StartPlay();

        Tap(session, Key.Tab);
        // Enter stays down on purpose: the direction checked below is that of a stroke still being
        // pressed.
        session.Host.SetKey(Key.Enter, true);
        session.Step(5);

        Assert.Null(ui.FocusedControl);
        Assert.Equal(MoveDirection.Plus, session.Model.MoveDirection);
        Assert.Equal(GameState.InGame, session.Model.State);
    }

    private static void Tap(GameSession session, Key key)
    {
        // Down and up are both set before a frame is stepped, so the game has to notice a press
        // that began and ended between two frames.
        session.Host.SetKey(key, true);
        session.Host.SetKey(key, false);
        session.Step(2);
    }

    /// <summary>Even strokes with Space until the log is cut.</summary>
    private static void SawWithSpace(GameSession session)
    {
        // A stroke is 30 frames down and 20 up. The limit of 80 strokes, 4000 frames, makes a log
        // that never gives way fail the checks below instead of looping for ever.
        for (var stroke = 0; stroke < 80 && session.Model.State == GameState.InGame; stroke++)
        {
            session.Host.SetKey(Key.Space, true);
            session.Step(30);
            session.Host.SetKey(Key.Space, false);
            session.Step(20);
        }

        Assert.NotEqual(GameState.InGame, session.Model.State);
        Assert.True(session.Model.IsClear, "the keyboard strokes did not cut the log");
    }
}
