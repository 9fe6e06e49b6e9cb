/*
 * Registers a scene builder under a fixed name; the objects are made only when that scene is
 * loaded. Build sets up the camera, light and spinning box first, then a canvas with a label and a
 * button, and last joins those two through a ClickCounter.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.App;

/// <summary>
/// The scene the app opens until the game's own boot takes over: a lit box turning slowly,
/// and a button whose clicks a label counts.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string ButtonName = "ClickButton";
    public const string LabelName = "ClickLabel";

    private static readonly Vector2 ReferenceResolution = new(540, 960);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, _ => Build());
    }

    private static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.6f, -6f);
        // From 2.6 up and 6 back, a 22 degree downward tilt meets the box's centre plane at a
        // height of about 0.2, within the box, which spans -0.5 to 1.3.
        cameraObject.Transform.LocalEulerAngles = new Vector3(22f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.16f, 0.22f, 0.32f);

        var lightObject = new SceneObject("Sun");
        lightObject.Transform.LocalEulerAngles = new Vector3(60f, 30f, 0f);
        lightObject.AddComponent<Light>().Intensity = 1.1f;

        var box = new SceneObject("Box");
        box.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(1.8f, 1.8f, 1.8f));
        renderer.SharedMaterial = new Material(Shader.Lit) { Name = "Box", Color = new Color(0.95f, 0.55f, 0.2f) };
        box.AddComponent<Spinner>();

        var canvas = UiFactory.CreateCanvas("Canvas", ReferenceResolution, matchWidthOrHeight: 0.5f);
        var label = UiFactory.CreateText(LabelName, canvas, ClickCounter.Format(0), 48f, Color.White);
        // Offsets run from the anchored edge: negative y moves the label down from the top, and
        // positive y lifts the button from the bottom.
        label.RectTransform.AnchorAt(TextAnchor.UpperCenter, new Vector2(480f, 90f), new Vector2(0f, -80f));

        var button = UiFactory.CreateButton(ButtonName, canvas, new Color(0.98f, 0.85f, 0.3f), "Click me", 40f);
        button.GetComponent<RectTransform>()!.AnchorAt(TextAnchor.LowerCenter, new Vector2(300f, 110f), new Vector2(0f, 140f));

        // Comes last because Initialize needs both controls and throws if either is null.
        canvas.AddComponent<ClickCounter>().Initialize(button, label);
    }
}
