using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

/// <summary>A headless host with one canvas at a scale of 1 (reference resolution = screen).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1000, int height = 500)
    {
        Host = new HeadlessHost(width, height);

        try
        {
            Canvas = UiFactory.CreateCanvas("Canvas", new Vector2(width, height));
        }
        catch
        {
            // A set-up that fails part way leaves no world or folder behind.
            Host.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui => Host.World.GetSystem<UiSystem>();

    /// <summary>An image at a fixed pixel rectangle of the canvas (lower-left anchored).</summary>
    public Image ImageAt(string name, float x, float y, float width, float height, Component? parent = null)
    {
        var image = UiFactory.CreateImage(name, parent ?? Canvas, Color.White);
        image.RectTransform.AnchorAt(TextAnchor.LowerLeft, new Vector2(width, height), new Vector2(x, y));
        return image;
    }

    public Button ButtonAt(string name, float x, float y, float width, float height, Component? parent = null)
        => ImageAt(name, x, y, width, height, parent).AddComponent<Button>();

    public void Click(float x, float y) => Host.Click(new Vector2(x, y));

    /// <summary>A press that moves once before it lets go: down, moved and up, each for one frame.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.PointerDown(from);
        Host.Step();
        Host.PointerMove(to);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
