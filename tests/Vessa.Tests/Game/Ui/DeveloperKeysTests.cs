/*
 * Checks that Space and Enter typed while a debug menu text field has the focus send no
 * pointer-down to the play area, and that Space presses again once the menu is hidden and nothing
 * is selected.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Ui;

public sealed class DeveloperKeysTests
{
    [Fact]
    public void KeysTypedIntoATextFieldAreNoPressOnThePlayAreaNotEvenTheEnterThatEndsTheEdit()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.InGame);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);
        DebugMenuTemplate.Register(fixture.Host.World);
        var menu = DebugMenuBase.Show(DebugMenu.ResourcePath);
        fixture.Step();
        // The cast holds only while the second entry of the menu's first group is a float field.
        var field = ((DebugMenuFloatContent)menu.ContentsOf(menu.Groups[0])[1]).InputField;
        fixture.Host.Click(RectTransform.GetOrAdd(field.SceneObject).ScreenRect.Center);
        Assert.True(field.IsFocused);

        // Space goes first because Enter ends the edit; the other way round, Space would arrive
        // with the field no longer focused.
        foreach (var key in new[] { Key.Space, Key.Enter })
        {
            fixture.Host.SetKey(key, true);
            fixture.Step();
            fixture.Host.SetKey(key, false);
            fixture.Step();
        }

        Assert.False(field.IsFocused);
        Assert.Empty(downs);

        // With the keyboard back, Space presses again.
        menu.Hide();
        // The click near the corner leaves nothing selected and misses the tap area, so the one
        // press counted below comes from Space alone.
        fixture.Host.Click(new Vector2(5f, 5f));
        Assert.Empty(downs);
        Assert.Null(fixture.Host.World.GetSystem<UiSystem>().Selected);
        fixture.Host.SetKey(Key.Space, true);
        fixture.Step();
        Assert.Single(downs);
    }
}
