using Vessa.Platform;

namespace SceneObjectExtension;

public static class ExtensionClass
{
    /// <summary>
    /// Puts the component's object on the named layer; recursively, also every object below it that is
    /// active in the hierarchy (an inactive object and everything under it keep their layers).
    /// </summary>
    public static void SetLayer(this Component component, string layerName, bool isRecursively = true)
    {
        ArgumentNullException.ThrowIfNull(component);
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            throw new ArgumentException($"There is no layer named \"{layerName}\".", nameof(layerName));
        }

        var root = component.SceneObject;
        root.Layer = layer;
        if (isRecursively)
        {
            SetLayerBelow(root.Transform, layer);
        }
    }

    private static void SetLayerBelow(Transform parent, int layer)
    {
        foreach (var child in parent.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            child.SceneObject.Layer = layer;
            SetLayerBelow(child, layer);
        }
    }
}
