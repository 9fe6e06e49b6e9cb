using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// Stacks the active children of its object from the top down, each across the full width (less the padding) at its
/// own height, with <see cref="Spacing"/> between them, and makes its own rectangle as tall as the stack. Inactive
/// children take no room, so hiding one closes the gap. Laid out after the late updates, and at once by <see cref="Layout"/>.
/// </summary>
public sealed class VerticalLayout : Component
{
    private float spacing = 4f;
    private float padding = 4f;

    public float Spacing
    {
        get => spacing;
        set => spacing = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(Spacing), value, "The spacing is a finite number of units, 0 or more.");
    }

    public float Padding
    {
        get => padding;
        set => padding = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(Padding), value, "The padding is a finite number of units, 0 or more.");
    }

    /// <summary>Places the children now.</summary>
    public void Layout()
    {
        var own = RectTransform.GetOrAdd(SceneObject);
        var y = padding;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var height = rect.SizeDelta.Y;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(-2f * padding, height);
            rect.AnchoredPosition = new Vector2(0f, -y);
            y += height + spacing;
        }

        var total = y - (y > padding ? spacing : 0f) + padding;
        own.SizeDelta = new Vector2(own.SizeDelta.X, total);
    }

    protected override void OnLateUpdate() => Layout();
}
