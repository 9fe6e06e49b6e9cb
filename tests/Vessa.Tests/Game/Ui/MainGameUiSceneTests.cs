/*
 * Drives the in-game UI scene through a UiSceneFixture and checks which screens each GameState
 * shows, how several entries for one object combine, what the scene looks like before any switch,
 * the level label and the title's click limit. Each test builds its own fixture, reaches the
 * screens through fixture.Ui or fixture.Main, and disposes it on exit. ChangeUI is the call that
 * switches screens; the checks then read ActiveSelf.
 */
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Game.Ui;

public sealed class MainGameUiSceneTests
{
    [Theory]
    [InlineData(GameState.Title, true, false, false)]
    [InlineData(GameState.InGame, false, true, false)]
    [InlineData(GameState.Result, false, false, true)]
    [InlineData(GameState.Clear, false, false, false)]
    [InlineData(GameState.Failed, false, false, false)]
    public void EachStateShowsOnlyItsScreensAndAStateWithoutEntriesShowsNone(GameState state, bool title, bool main, bool result)
    {
        using var fixture = new UiSceneFixture();
        var ui = fixture.Ui;
        // Start from every screen shown, so hiding is checked as much as showing.
        ui.Title.SceneObject.SetActive(true);
        ui.Main.SceneObject.SetActive(true);
        ui.Result.SceneObject.SetActive(true);

        ui.ChangeUI(state);

        Assert.Equal((title, main, result), (ui.Title.SceneObject.ActiveSelf, ui.Main.SceneObject.ActiveSelf, ui.Result.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnObjectListedForSeveralStatesStaysShownWhateverTheOrderOfTheEntries()
    {
        using var fixture = new UiSceneFixture();
        var ui = fixture.Ui;
        var shared = ui.Main.SceneObject;
        // Shared is listed for Failed and then for InGame. If ChangeUI set each entry's object to
        // "state matches" one entry after another, the InGame entry would hide it again after the
        // first had shown it.
        ui.Bind(ui.Title, ui.Main, ui.Result,
        [
            new MainGameUiScene.UISetting(GameState.Failed, shared),
            new MainGameUiScene.UISetting(GameState.InGame, shared),
            new MainGameUiScene.UISetting(GameState.Failed, ui.Result.SceneObject),
        ]);

        ui.ChangeUI(GameState.Failed);

        Assert.True(shared.ActiveSelf);
        Assert.True(ui.Result.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSceneRootIsTheFirstRootObjectAndEveryScreenStartsHidden()
    {
        using var fixture = new UiSceneFixture();
        var scene = fixture.Host.World.Scenes.ActiveScene;

        Assert.Same(fixture.Ui.SceneObject, scene.FirstRoot);
        Assert.False(fixture.Ui.Title.SceneObject.ActiveSelf);
        Assert.False(fixture.Ui.Main.SceneObject.ActiveSelf);
        Assert.False(fixture.Ui.Result.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(6, "LEVEL 7")]
    public void TheLevelLabelShowsTheStageNumber(int clearCount, string expected)
    {
        using var fixture = new UiSceneFixture(clearCount);

        // The label is the clear count plus one: 0 clears gives LEVEL 1 and 6 gives LEVEL 7.
        Assert.Equal(expected, fixture.Main.Level.Content);
    }

    [Fact]
    public void TheTitlesNextPassesOneClickAndIgnoresRepeatsForHalfASecond()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.Title);
        var clicks = UiSceneFixture.Record(fixture.Ui.Title.NextAsObservable(), subscriptions);
        var button = fixture.Ui.Title.NextButton;
        fixture.StepSeconds(UiKit.FreshPressSeconds);

        // The second click falls inside the half second opened by the first and is dropped; the
        // third comes after the wait and passes, so three clicks give two events.
        fixture.Click(button);
        fixture.Click(button);
        fixture.StepSeconds(0.5f);
        fixture.Click(button);

        Assert.Equal(2, clicks.Count);
    }
}
