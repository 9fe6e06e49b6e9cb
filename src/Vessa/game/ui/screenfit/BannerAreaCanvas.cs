using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Sizes the area kept free for the advert banner and chooses how the canvas scales: screens relatively wider than
/// the 750 × 1334 design match its height, the others its width. Acts once, when its parts are bound.
/// </summary>
public sealed class BannerAreaCanvas : Component
{
    public const int ScreenHeight = 1334;
    public const int ScreenWidth = 750;

    // Set by the scene.
    public RectTransform? bannerAreaImageTr;
    public int normalHeight = 160;

    /// <summary>Sets the banner area and its height in reference units, and applies both at once.</summary>
    public void Bind(RectTransform bannerArea, int height = 160)
    {
        bannerAreaImageTr = bannerArea ?? throw new ArgumentNullException(nameof(bannerArea));
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        normalHeight = height;
        Apply();
    }

    /// <summary>0 (match the width) or 1 (match the height) for a screen of this size.</summary>
    public static float MatchFor(int screenWidth, int screenHeight)
        => (float)screenHeight / screenWidth < (float)ScreenHeight / ScreenWidth ? 1f : 0f;

    private void Apply()
    {
        var height = normalHeight;
        if (Application.IsIos)
        {
            // The home indicator's strip at the bottom of the screen.
            height += (int)World.Screen.SafeArea.Y;
        }

        if (bannerAreaImageTr is { } area)
        {
            area.SizeDelta = area.SizeDelta with { Y = height };
        }

        if (GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.MatchWidthOrHeight = MatchFor(World.Screen.Width, World.Screen.Height);
        }
    }
}
