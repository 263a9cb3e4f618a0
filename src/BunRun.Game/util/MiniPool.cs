using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A small pool owned by one component (interface markers, say). An object counts as free whenever it
/// is not active in the hierarchy, so hiding a marker, or its parent, returns it.
/// </summary>
public sealed class MiniPool<T> where T : class
{
    /// <summary>Every object this pool made, in creation order.</summary>
    internal readonly List<GameObject> list = new();
    internal readonly Dictionary<GameObject, T?> dict = new();
    private Prefab? template;
    private Transform? parent;

    public void OnInit(Prefab template, Transform? parent)
    {
        this.template = template;
        this.parent = parent;
    }

    /// <summary>The first free object in creation order, or a new one, placed and shown; its <typeparamref name="T"/>.</summary>
    public T? Spawn(Vector3 pos, Quaternion rot)
    {
        GameObject? go = null;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (candidate.IsDestroyed)
            {
                // Gone with its scene; it can never be shown again.
                dict.Remove(candidate);
                list.RemoveAt(i--);
                continue;
            }
            if (!candidate.ActiveInHierarchy) { go = candidate; break; }
        }
        if (go == null)
        {
            if (template == null) return null;
            go = World.Current.Instantiate(template, parent);
            list.Add(go);
            dict[go] = go.GetComponent<T>();
        }
        go.Transform.SetPositionAndRotation(pos, rot);
        go.SetActive(true);
        return dict[go];
    }

    /// <summary>Hides every object that is shown.</summary>
    public void Collect()
    {
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].ActiveInHierarchy) list[i].SetActive(false);
    }

    /// <summary>Destroys every object this pool made.</summary>
    public void Release()
    {
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) list[i].World.DestroyImmediate(list[i]);
        list.Clear();
        dict.Clear();
    }
}
