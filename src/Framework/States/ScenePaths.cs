using Framework.System;
using Platform;

namespace Framework.States;

/// <summary>Which scene a state list's scene path names.</summary>
/// <remarks>
/// A scene built in code has a name but no file, so its path is its name; a path with folders and an
/// extension ("Scenes/game.scene") names the scene "game". An empty path means the active scene.
/// </remarks>
internal static class ScenePaths
{
    public static string ExtractSceneName(string scenePath) => SceneHelper.ExtractSceneName(scenePath);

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

    public static string GetGameObjectPath(SceneObject obj) => SceneHelper.GetGameObjectPath(obj);

    public static SceneObject? FindObjectInScene(Scene scene, string path) => SceneHelper.FindObjectInScene(scene, path);

    public static SceneObject? FindComponentInScene(Scene scene, Type componentType, bool includeInactive) =>
        SceneHelper.FindComponentInScene(scene, componentType, includeInactive);
}
