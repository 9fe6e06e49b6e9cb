using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The tracking-consent step of the boot. The desktop has no tracking-consent prompt, so <see cref="Initialize"/>
/// goes on at once. The one instance lives on an object named "ATTManager" that survives scene changes.
/// </summary>
public sealed class ATTManager : Component
{
    public const string TemplateName = "ATTManager";

    /// <summary>
    /// The instance, made on first use from the "ATTManager" template when the app registers one, else on a new
    /// object of that name.
    /// </summary>
    public static ATTManager Instance
    {
        get
        {
            var instance = WorldRegistry.Current.Find<ATTManager>();
            if (instance.IsAlive())
            {
                return instance!;
            }

            var world = World.Require();
            var sceneObject = world.Templates.Contains(TemplateName) ? SceneObject.Instantiate(TemplateName) : new SceneObject(world, TemplateName);
            sceneObject.Name = TemplateName;
            var component = sceneObject.GetComponent<ATTManager>() ?? sceneObject.AddComponent<ATTManager>();
            sceneObject.DontDestroyOnLoad();
            Remember(component);
            return component;
        }
    }

    /// <summary>Asks for tracking consent where the platform has a prompt, then runs <paramref name="onCompleted"/>.</summary>
    public void Initialize(Action? onCompleted)
    {
        // No prompt on this platform: the answer is not waited for.
        onCompleted?.Invoke();
    }

    protected override void OnDestroyed()
    {
        WorldRegistry.Current.RemoveIfSame(this);
    }

    private static void Remember(ATTManager component) => WorldRegistry.Current.Set(component);
}
