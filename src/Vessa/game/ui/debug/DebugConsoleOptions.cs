using System.ComponentModel;
using System.Runtime.CompilerServices;
using KQ;
using Vessa;
using Vessa.Platform;
using Vessa.Platform.Tools;

/// <summary>
/// The entries of the developer console's options tab: switches and actions that reach into the running game. One
/// instance per run, <see cref="Current"/>; it acts on the game's singletons at the moment an entry is used.
/// </summary>
public sealed class DebugConsoleOptions : INotifyPropertyChanged
{
    public event PropertyChangedEventHandler? PropertyChanged;

    public static DebugConsoleOptions Current => WorldRegistry.Current.Get<DebugConsoleOptions>();

    /// <summary>Whether the advert placed for a video shows the tapping finger; takes effect at the next stage.</summary>
    [DisplayName("広告用指表示ON/OFF(要リセット)")]
    public bool IshowTapImage
    {
        get => MainGameModel.IsShowTapImage;
        set
        {
            if (MainGameModel.IsShowTapImage == value)
            {
                return;
            }

            MainGameModel.IsShowTapImage = value;
            OnPropertyChanged();
        }
    }

    /// <summary>Hides the banner and the developer panel, and keeps adverts away, for clean recordings.</summary>
    [DisplayName("バナー/デバッグUI非表示")]
    public void HideAd()
    {
        AdNetworkManager.Instance.HideBanner();
        MainGameModel.IsHideAd = true;
        if (MainGameUiScene.Instance is { IsDestroyed: false } ui)
        {
            ui.Main.HideDebugUi();
        }
    }

    /// <summary>Reloads the main game scene behind the loading view.</summary>
    [DisplayName("リセット")]
    public void Reset() => SequenceManager.Instance.ChangeScene(SceneName.MainGame, true).Forget("reloading the main game from the developer console");

    /// <summary>Opens the debug menu and gets the console's panel out of the way.</summary>
    [DisplayName("デバッグメニュー")]
    public void OpenDebugMenu()
    {
        DebugMenuBase.Show(DebugMenu.ResourcePath);
        DebugConsole.Instance?.HidePanel();
    }

    /// <summary>Removes the stored progress at once, without asking.</summary>
    public void DeleteSaveData() => GameManager.Instance.DeleteUserSaveData();

    /// <summary>Writes the session so far into the data folder as a script that --script plays back.</summary>
    [DisplayName("SaveSession")]
    public void SaveSession()
    {
        if (World.Require().Device.SessionRecording is { } recording)
        {
            recording.SaveSoFar();
        }
        else
        {
            EngineLog.Warning("This run records no session.");
        }
    }

    private void OnPropertyChanged([CallerMemberName] string? name = null) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
}
