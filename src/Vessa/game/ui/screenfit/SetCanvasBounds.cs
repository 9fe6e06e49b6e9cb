using System.Numerics;
using Vessa;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace SafeAreaCanvas;

/// <summary>
/// Keeps <see cref="panel"/> exactly on the screen's safe area, and the canvas's match mode in line with the screen's
/// shape, checking every frame and re-applying only when the safe area has changed (a resized or rotated window).
/// </summary>
public sealed class SetCanvasBounds : Component
{
    public const int ScreenHeight = 1334;
    public const int ScreenWidth = 750;

    // Set by the scene.
    public RectTransform? panel;

    private Rect lastSafeArea = new(0f, 0f, 0f, 0f);
    private CanvasScaler? canvasScaler;

    /// <summary>The safe area last applied; (0, 0, 0, 0) before the first.</summary>
    public Rect LastSafeArea => lastSafeArea;

    /// <summary>How many times the safe area has been applied.</summary>
    public int ApplyCount { get; private set; }

    protected override void OnCreated() => canvasScaler = GetComponent<CanvasScaler>();

    protected override void OnUpdate()
    {
        var safeArea = World.Screen.SafeArea;
        if (panel is not null && safeArea != lastSafeArea)
        {
            ApplySafeArea(safeArea);
        }
    }

    private void ApplySafeArea(Rect area)
    {
        var screen = World.Screen;
        float width = screen.Width;
        float height = screen.Height;
        var rect = panel!;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchorMin = new Vector2(area.X / width, area.Y / height);
        rect.AnchorMax = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        lastSafeArea = area;
        ApplyCount++;
        if (canvasScaler is not null)
        {
            canvasScaler.MatchWidthOrHeight = BannerAreaCanvas.MatchFor(screen.Width, screen.Height);
        }
    }
}
