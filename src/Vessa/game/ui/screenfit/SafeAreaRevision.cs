using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

public enum SafeAreaRevisionType
{
    /// <summary>Scale the panel into the safe area.</summary>
    Scale = 0,

    /// <summary>Anchor the panel to the safe area's edges.</summary>
    Anchor = 1,
}

/// <summary>
/// Fits the panel it sits on into the screen's safe area once, when it starts: screens narrower than the design get
/// a centred band of the design's height, a safe area smaller than the screen scales or anchors the panel into it,
/// and screens wider than the widest design get a centred panel of that widest size. Units are those of
/// <see cref="GameModel.IdealScreenSize"/> (1334 × 750).
/// </summary>
public sealed class SafeAreaRevision : Component
{
    // Set by the scene.
    public SafeAreaRevisionType revisionType = SafeAreaRevisionType.Scale;
    public bool isRevisionX = true;
    public bool isFit = false;
    public bool isLetterBox = true;

    private RectTransform? panel;

    private RectTransform Panel => panel ??= RectTransform.GetOrAdd(SceneObject);

    public void Revision()
    {
        var screen = World.Screen;
        float width = screen.Width;
        float height = screen.Height;
        var aspect = width / height;
        var safe = screen.SafeArea;
        var rect = Panel;

        if (aspect < GameModel.IdealAspectRate && isLetterBox)
        {
            rect.AnchorMin = new Vector2(0f, 0.5f);
            rect.AnchorMax = new Vector2(1f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(0f, GameModel.IdealScreenSize.Y);
            return;
        }

        if (isRevisionX && (safe.Width != width || safe.Height != height))
        {
            switch (revisionType)
            {
                case SafeAreaRevisionType.Scale:
                    ScaleInto(rect, safe, width, height);
                    break;
                case SafeAreaRevisionType.Anchor:
                    float systemWidth = screen.SystemWidth;
                    float systemHeight = screen.SystemHeight;
                    rect.AnchorMin = new Vector2(safe.X / systemWidth, safe.Y / systemHeight);
                    rect.AnchorMax = new Vector2((safe.X + safe.Width) / systemWidth, (safe.Y + safe.Height) / systemHeight);
                    break;
            }
        }

        if (aspect > GameModel.MaxAspectRate)
        {
            rect.AnchorMin = new Vector2(0.5f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = GameModel.MaxScreenSize;
        }
    }

    protected override void OnStarted() => Revision();

    private void ScaleInto(RectTransform rect, Rect safe, float width, float height)
    {
        var k = safe.Height / height;
        if (isFit)
        {
            var designHeight = GameModel.IdealScreenSize.Y;
            rect.AnchorMin = new Vector2(0.5f, 1f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(designHeight * width / height / k, designHeight / k);
        }
        else
        {
            var margin = (k - safe.Width / width) * 0.5f;
            rect.AnchorMin = new Vector2(margin, 0f);
            rect.AnchorMax = new Vector2(1f - margin, 1f);
        }

        rect.Pivot = new Vector2(0.5f, 1f);
        Transform.LocalScale = new Vector3(k);
    }
}
