using System.Numerics;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// A scene component that pools copies of its own object: the source object makes inactive copies ahead of time,
/// hands them out (making more when none is free) and takes them back deactivated. A copy knows its source, so a
/// release can start from either side. The source object must be made from a template: a copy is that template
/// built again (see <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>).
/// </summary>
/// <typeparam name="T">The derived component class itself.</typeparam>
public abstract class PreloadPrefab<T> : Component where T : PreloadPrefab<T>
{
    private readonly List<PrefabStatus> loadedLists = new();
    private T? origin;
    private Transform? parentObj;

    /// <summary>On a copy, the source object it was made from; none on the source object.</summary>
    public T? Origin => origin;

    /// <summary>The pool, in creation order (kept on the source object).</summary>
    public IReadOnlyList<PrefabStatus> LoadedLists => loadedLists;

    /// <summary>Where released copies are put back; none puts them at the scene root.</summary>
    public Transform? ParentObj => parentObj;

    private T Self => (T)this;

    /// <summary>Makes <paramref name="num"/> copies under <paramref name="trans"/> (keeping their world placement), then releases into it.</summary>
    public void Load(Transform? trans, int num, bool isUsing = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(num);
        for (var i = 0; i < num; i++)
        {
            var clone = MakeCopy();
            clone.Transform.SetParent(trans, worldPositionStays: true);
            loadedLists.Add(new PrefabStatus(clone, isUsing));
        }

        parentObj = trans;
    }

    public void Load(int num, bool isUsing = false) => Load(null, num, isUsing);

    public void SetParentObj(Transform? trans) => parentObj = trans;

    /// <summary>A free copy, activated and marked in use; a new one (not parented) when none is free.</summary>
    public T GetPrefab()
    {
        for (var i = 0; i < loadedLists.Count; i++)
        {
            var status = loadedLists[i];
            if (status.isUsing)
            {
                continue;
            }

            if (!IsAlive(status.prefab))
            {
                // Destroyed from outside: forget it and look again from the start.
                loadedLists.RemoveAt(i);
                i = -1;
                continue;
            }

            status.prefab!.SceneObject.SetActive(true);
            status.isUsing = true;
            return status.prefab;
        }

        var clone = MakeCopy();
        clone.SceneObject.Name = $"{typeof(T).FullName}({loadedLists.Count})";
        loadedLists.Add(new PrefabStatus(clone, true));
        return clone;
    }

    /// <summary>A free copy placed at a world position and rotation.</summary>
    public T GetPrefab(Vector3 pos, Quaternion rot)
    {
        var prefab = GetPrefab();
        prefab.Transform.Position = pos;
        prefab.Transform.Rotation = rot;
        return prefab;
    }

    /// <summary>A free copy moved under <paramref name="trans"/>, keeping its world placement only when asked.</summary>
    public T GetPrefab(Transform trans, bool worldPositionStay = false)
    {
        var prefab = GetPrefab();
        prefab.Transform.SetParent(trans, worldPositionStay);
        return prefab;
    }

    /// <summary>On a copy: gives it back to its source object.</summary>
    public virtual void Release() => origin?.Release(Self);

    /// <summary>Gives <paramref name="target"/> back: put under the release parent, deactivated, free again. Others are ignored.</summary>
    public void Release(T target)
    {
        if (origin is not null)
        {
            origin.Release(target);
            return;
        }

        foreach (var status in loadedLists)
        {
            if (ReferenceEquals(status.prefab, target))
            {
                if (IsAlive(target))
                {
                    target.Transform.SetParent(IsAlive(parentObj) ? parentObj : null, worldPositionStays: true);
                    target.SceneObject.SetActive(false);
                }

                status.isUsing = false;
                return;
            }
        }
    }

    /// <summary>Destroys every copy and empties the pool.</summary>
    public void UnloadAll()
    {
        foreach (var status in loadedLists)
        {
            status.Unload();
        }

        loadedLists.Clear();
    }

    private static bool IsAlive(Component? component) => LifetimeExtensions.IsAlive(component);

    private static bool IsAlive(Transform? transform) => LifetimeExtensions.IsAlive(transform);

    private T MakeCopy()
    {
        var copy = SceneObject.Instantiate(SceneObject).GetComponent<T>()
            ?? throw new InvalidOperationException($"The template of {SceneObject} does not put a {typeof(T).Name} on its root object.");
        copy.origin = Self;
        return copy;
    }

    /// <summary>One pooled copy and whether it is handed out.</summary>
    public sealed class PrefabStatus
    {
#pragma warning disable IDE1006 // The pool's entries keep their field names.
        public T? prefab;
        public bool isUsing;
#pragma warning restore IDE1006

        /// <summary>An entry whose copy is active exactly when it is in use.</summary>
        public PrefabStatus(T prefab, bool isUsing)
        {
            ArgumentNullException.ThrowIfNull(prefab);
            this.prefab = prefab;
            this.isUsing = isUsing;
            prefab.SceneObject.SetActive(isUsing);
        }

        /// <summary>Destroys the copy's object if it still exists and forgets it.</summary>
        public void Unload()
        {
            if (LifetimeExtensions.IsAlive(prefab))
            {
                SceneObject.Destroy(prefab!.SceneObject);
            }

            prefab = null;
        }
    }
}
