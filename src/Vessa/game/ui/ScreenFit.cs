using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Keeps the whole design area of a canvas on the screen while the window changes shape: screens taller than the
/// design match its width, wider ones match its height.
/// </summary>
internal sealed class CanvasMatchBySize : Component
{
    private CanvasScaler? scaler;

    protected override void OnCreated() => scaler = GetComponent<CanvasScaler>();

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    internal void Apply()
    {
        if (scaler is null)
        {
            return;
        }

        var reference = scaler.ReferenceResolution;
        var screen = World.Screen;
        var match = (float)screen.Height / screen.Width >= reference.Y / reference.X ? 0f : 1f;
        if (scaler.MatchWidthOrHeight != match)
        {
            scaler.MatchWidthOrHeight = match;
        }
    }
}

/// <summary>
/// Keeps a rectangle placed against the banner strip at the bottom of the screen, which is sized in screen pixels, so
/// the banner's height in canvas units changes with the window: each frame the rectangle is put where
/// <see cref="Place"/> says.
/// </summary>
internal abstract class BannerFollower : Component
{
    private RectTransform? rect;
    private Canvas? canvas;

    protected override void OnCreated() => rect = RectTransform.GetOrAdd(SceneObject);

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    internal void Apply()
    {
        if (rect is null)
        {
            return;
        }

        canvas ??= rect.SceneObject.GetComponentInParent<Canvas>();
        Place(rect, BannerGap.BannerPixels / (canvas?.ScaleFactor ?? 1f));
    }

    /// <summary>Moves the rectangle against a banner <paramref name="banner"/> canvas units high (only when it moved: no change a frame).</summary>
    protected abstract void Place(RectTransform rect, float banner);
}

/// <summary>Keeps a rectangle's lower edge clear of the banner strip at the bottom of the screen.</summary>
internal sealed class BannerGap : BannerFollower
{
    /// <summary>The banner's height in screen pixels.</summary>
    public const float BannerPixels = 50f;

    protected override void Place(RectTransform rect, float banner)
    {
        var offset = rect.OffsetMin;
        if (MathF.Abs(offset.Y - banner) > 0.01f)
        {
            rect.OffsetMin = offset with { Y = banner };
        }
    }
}

/// <summary>
/// Sets a rectangle anchored to the bottom of the screen down on the banner strip, <see cref="gap"/> canvas units above
/// it, at every window size: tall windows frame the play down to near the banner, so what sits over the play's lower
/// part stays as low as it can.
/// </summary>
internal sealed class SitOnBanner : BannerFollower
{
    /// <summary>Canvas units kept free between the banner and the rectangle's lower edge.</summary>
    public float gap = 12f;

    protected override void Place(RectTransform rect, float banner)
    {
        var position = rect.AnchoredPosition;
        if (MathF.Abs(position.Y - (banner + gap)) > 0.01f)
        {
            rect.AnchoredPosition = position with { Y = banner + gap };
        }
    }
}
