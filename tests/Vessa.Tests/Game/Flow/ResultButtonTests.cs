using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Flow;

/// <summary>The result's buttons take one fresh press: presses running on past the cut, double clicks, both buttons at once.</summary>
public sealed class ResultButtonTests
{
    /// <summary>
    /// The player saws the log through and keeps on pressing in the same quick rhythm (Space, or the mouse right where
    /// "next" comes up) until the buttons have been up for almost half a second: the result stays; a fresh press then goes on.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    public void PressesThatRunOnPastTheCutDoNotSkipTheResultAndAFreshOneGoesOn(string input)
    {
        using var session = new GameSession();
        var result = session.Ui.Result;
        var next = result.NextButton;
        var nextCentre = Vector2.Zero;
        session.StartPlay();
        session.SawUntilCut();
        session.Release();
        var scene = session.Scene;

        var shownFor = 0;
        for (var frame = 0; shownFor < 28; frame++)
        {
            var down = frame % 6 < 3;
            if (input == "key")
            {
                session.Host.SetKey(Key.Space, down);
            }
            else
            {
                // Where "next" comes up; during play the press lands on the tap area there.
                nextCentre = GameSession.Centre(next);
                session.Host.World.Input.SetContact(0, down, nextCentre == Vector2.Zero ? session.PlayPoint : nextCentre);
            }

            session.Step();
            shownFor = next.SceneObject.ActiveInHierarchy ? shownFor + 1 : 0;
        }

        session.Host.SetKey(Key.Space, false);
        session.Release();
        session.Step(10);
        Assert.Equal(GameState.Result, session.Model.State);
        Assert.Same(scene, session.Scene);
        Assert.False(scene.IsDestroyed);

        if (input == "key")
        {
            session.Host.SetKey(Key.Space, true);
            session.Step();
            session.Host.SetKey(Key.Space, false);
        }
        else
        {
            session.Click(next);
        }

        session.WaitForReload();
        Assert.Equal(2, session.Model.StageNumber);
    }

    [Fact]
    public void TwoClicksOnNextWithinHalfASecondStartOneSceneChange()
    {
        using var session = new GameSession();
        var builds = 0;
        session.World.Scenes.Register(nameof(SceneName.MainGame), scene =>
        {
            builds++;
            MainGameSceneBuilder.Build(scene);
        });
        session.StartPlay();
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        var next = session.Ui.Result.NextButton;
        session.WaitUntilItTakesPresses(next);
        var clicks = 0;
        using var clickWatch = next.OnClick.Subscribe(_ => clicks++);

        session.Click(next);
        session.Step(10);
        // The fade covers the screen by now; a second finger's click still reaches the button itself.
        session.Click(next);
        next.OnPointerDown(new PointerEventData(1));
        next.OnPointerClick(new PointerEventData(1));
        Assert.True(clicks >= 2, $"{clicks} click(s) reached the button.");

        session.WaitForReload();
        session.StepSeconds(2f);
        Assert.Equal(1, builds);
        Assert.Single(session.World.Scenes.ActiveScene.GetRootObjects(), root => root.GetComponent<MainGameScene>() is not null);
        Assert.True(session.IsUncovered);
    }

    [Fact]
    public void NextAndRetryClickedTogetherStartOneReload()
    {
        using var session = new GameSession();
        var builds = 0;
        session.World.Scenes.Register(nameof(SceneName.MainGame), scene =>
        {
            builds++;
            MainGameSceneBuilder.Build(scene);
        });
        session.StartPlay();
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        session.WaitUntilItTakesPresses(session.Ui.Result.RetryButton);

        // Two fingers, one on each button, let go in the same frame.
        session.Ui.Result.NextButton.OnPointerDown(new PointerEventData(0));
        session.Ui.Result.RetryButton.OnPointerDown(new PointerEventData(1));
        session.Ui.Result.NextButton.OnPointerClick(new PointerEventData(0));
        session.Ui.Result.RetryButton.OnPointerClick(new PointerEventData(1));
        session.WaitForReload();
        session.StepSeconds(2f);

        Assert.Equal(1, builds);
    }
}
