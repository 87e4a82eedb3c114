using Platform;

namespace Framework.States;

/// <summary>Scene paths and object paths as the state list writes them.</summary>
/// <remarks>
/// A scene built in code has a name but no file, so its path is its name; a path with folders and an
/// extension ("Scenes/game.scene") names the scene "game". An empty path means the active scene.
/// </remarks>
internal static class ScenePaths
{
    /// <summary>The text after the last "/", cut at its first ".".</summary>
    public static string ExtractSceneName(string scenePath)
    {
        var name = scenePath;
        var slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.IndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    public static string PathOf(Scene scene) => scene.Name;

    /// <summary>Whether the path names this scene (an empty path names the active scene).</summary>
    public static bool IsScene(string? scenePath, Scene scene) =>
        string.IsNullOrEmpty(scenePath)
            ? scene == SceneManager.ActiveScene
            : ExtractSceneName(scenePath) == scene.Name;

    public static Scene? FindLoadedScene(string scenePath)
    {
        if (string.IsNullOrEmpty(scenePath)) return SceneManager.ActiveScene;
        var name = ExtractSceneName(scenePath);
        foreach (var scene in SceneManager.AllScenes)
            if (scene.Name == name && scene.IsLoaded) return scene;
        return null;
    }

    /// <summary>Names from the scene root down to the object, joined by "/".</summary>
    public static string GetGameObjectPath(SceneObject obj) => obj.Transform.Path;

    /// <summary>The first object, depth first and in child order, whose names from the root match the path; inactive ones included.</summary>
    public static SceneObject? FindObjectInScene(Scene scene, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("Path is empty", nameof(path));
        foreach (var root in scene.RootObjects)
        {
            var hit = Search(root, parts, 0);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? Search(SceneObject obj, string[] parts, int index)
    {
        if (obj.IsDestroyed || obj.Name != parts[index]) return null;
        if (index == parts.Length - 1) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var hit = Search(child.SceneObject, parts, index + 1);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The object carrying the first component of the type among the scene's roots and their children.</summary>
    public static SceneObject? FindComponentInScene(Scene scene, Type componentType, bool includeInactive)
    {
        foreach (var root in scene.RootObjects)
        {
            var hit = FindComponent(root, componentType, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindComponent(SceneObject obj, Type type, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return null;
        if (obj.GetComponent(type) != null) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var hit = FindComponent(child.SceneObject, type, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }
}
