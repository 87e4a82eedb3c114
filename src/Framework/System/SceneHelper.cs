/*
 * Converts between scene objects and slash-separated name paths, and searches a scene by path or
 * by component type. Both searches try the roots in order and walk down depth first through a
 * private recursive helper, returning the first hit or null. Names need not be unique, so the path
 * of one object can lead back to another with the same path.
 */
using Platform;

namespace Framework.System;

/// <summary>Scene-object paths ("Root/Child/Leaf") and scene names from scene paths.</summary>
public static class SceneHelper
{
    /// <summary>"Assets/Scenes/Game.unity" → "Game": the text after the last "/", cut at its first ".".</summary>
    public static string ExtractSceneName(string scenePath)
    {
        // For "Assets/Scenes/Game.unity" the last slash is at 13, leaving "Game.unity"; its first
        // dot is at 4, giving "Game". "Game.v2.unity" also gives "Game".
        var slash = scenePath.LastIndexOf('/');
        var name = slash >= 0 ? scenePath[(slash + 1)..] : scenePath;
        var dot = name.IndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    public static string GetGameObjectPath(SceneObject go)
    {
        var names = new List<string>();
        // Climbs from the object to its root, so the names come out leaf first and must be
        // reversed.
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <exception cref="ArgumentException">The path is empty.</exception>
    public static SceneObject? FindObjectInScene(Scene scene, string path)
    {
        // Empty parts are dropped, so "/Root//Child/" equals "Root/Child", and a path of slashes
        // alone counts as empty.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("Path is empty", nameof(path));
        foreach (var root in scene.GetRootObjects())
        {
            var hit = Search(root.Transform, parts, 0);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Matches this object against parts[index] and its children against the next part. A failed
    /// branch returns null and the next sibling is tried, so of two "Child" objects the one that
    /// holds "Leaf" is found.
    /// </summary>
    private static SceneObject? Search(Transform t, string[] parts, int index)
    {
        if (t.SceneObject.Name != parts[index]) return null;
        if (index == parts.Length - 1) return t.SceneObject;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = Search(t.GetChild(i), parts, index + 1);
            if (hit != null) return hit;
        }
        return null;
    }

    public static SceneObject? FindGameObjectInCurrentScene(string path) => FindObjectInScene(SceneManager.ActiveScene, path);

    /// <summary>The object carrying the first component of the type on a root or its children, in root order.</summary>
    public static SceneObject? FindComponentInScene(Scene scene, Type componentType, bool includeInactive)
    {
        foreach (var root in scene.GetRootObjects())
        {
            var hit = FindComponent(root.Transform, componentType, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindComponent(Transform t, Type type, bool includeInactive)
    {
        var obj = t.SceneObject;
        // An inactive object hides its whole subtree, since its children cannot be active in the
        // hierarchy either.
        if (!includeInactive && !obj.ActiveInHierarchy) return null;
        // The object's own components are checked before its children; derived classes and
        // implemented interfaces match too.
        foreach (var c in obj.Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return obj;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = FindComponent(t.GetChild(i), type, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }
}
