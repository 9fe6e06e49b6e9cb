using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Services.Ads;

/// <summary>
/// The stand-in's banner: a strip across the screen's width at its bottom (or top) reading "Banner", sized in screen
/// pixels. It is made hidden when it has loaded and shows only when displayed. It survives scene changes.
/// </summary>
public sealed class StandInBanner
{
    /// <summary>Above the game's canvases, below the full-window advert.</summary>
    public const int SortOrder = 29000;

    public const string Label = "Banner";

    private StandInBanner(Canvas canvas, Image strip)
    {
        Canvas = canvas;
        Strip = strip;
    }

    public Canvas Canvas { get; }

    public Image Strip { get; }

    public bool IsVisible => Canvas.IsAlive() && Canvas.SceneObject.ActiveSelf;

    /// <summary>The strip's height in screen pixels for a banner size.</summary>
    public static float HeightOf(AdBannerSize size) => size == AdBannerSize.Large ? 90f : 50f;

    internal static StandInBanner Create(AdBannerSize size, AdBannerPosition position, Action onClicked)
    {
        var canvas = UiFactory.CreateCanvas("Stand-in banner", Vector2.One, 0f, SortOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        canvas.SceneObject.DontDestroyOnLoad();

        var strip = UiFactory.CreateImage("Strip", canvas, new Color(0.2f, 0.2f, 0.22f));
        strip.RectTransform.StretchHorizontally(position == AdBannerPosition.Top ? 1f : 0f, HeightOf(size));
        var button = strip.AddComponent<Button>();
        button.KeyboardFocusable = false;
        button.OnClick.Subscribe(onClicked, static (_, clicked) => clicked());

        var label = UiFactory.CreateText("Label", strip, Label, 24f, new Color(0.85f, 0.85f, 0.85f));
        label.RaycastTarget = false;

        canvas.SceneObject.SetActive(false);
        return new StandInBanner(canvas, strip);
    }

    internal void SetVisible(bool visible)
    {
        if (Canvas.IsAlive())
        {
            Canvas.SceneObject.SetActive(visible);
        }
    }

    internal void Destroy() => SceneObject.Destroy(Canvas.SceneObject);
}
