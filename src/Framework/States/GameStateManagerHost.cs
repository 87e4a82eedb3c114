/*
 * Turns a state definition into a live state component, either by instantiating a template or by
 * locating an object already in a loaded scene, then links that component to its definition and
 * info record.
 */
using Platform;

namespace Framework.States;

/// <summary>The state manager that finds state components in scenes or instantiates them from templates.</summary>
public sealed class GameStateManagerHost : GameStateManager
{
    /// <summary>
    /// Either returns a fully linked state or throws InvalidOperationException when the type,
    /// template, object or component can't be resolved; gameStateInfo is written only after every
    /// lookup has succeeded.
    /// </summary>
    protected override GameStateBase CreateState(StateDefinition stateDefinition, GameStateInfo<GameStateBase> gameStateInfo, PushOptions options)
    {
        var type = stateDefinition.stateScript.Type
            ?? throw new InvalidOperationException($"GameState '{stateDefinition.stateScript.scriptType}' is not registered in the GameStateManager!");
        GameStateBase state;
        if (stateDefinition.contentType == StateContentType.Template)
        {
            var template = stateDefinition.contentTemplateRef.Template
                ?? throw new InvalidOperationException($"Template '{stateDefinition.contentTemplateRef}' of the state {type} is not registered");
            // The parent is optional: when the reference resolves to null, the instance is created
            // with a null parent transform.
            var parent = stateDefinition.templateParentRef.GetObject();
            var instance = SceneObject.Instantiate(template, parent?.Transform);
            instance.Name = $"GameState {type.FullName}";
            state = instance.GetComponent(type) as GameStateBase
                ?? throw new InvalidOperationException($"Prefab '{template.Name}' don't have component of type {type}");
            // Set only on this branch, so it tells instantiated states from those found in a
            // scene.
            state.autoCreated = true;
        }
        else
        {
            var reference = stateDefinition.sceneObjectRef;
            var obj = reference.GetObject();
            if (obj == null)
            {
                Log.Warning($"[GameStateManager] Couldn't find GO '{reference.objectPath}'. Trying to find by type '{type}'.");
                var scene = ScenePaths.FindLoadedScene(reference.scenePath);
                // The fallback searches only the scene named by the reference, inactive objects
                // included; if that scene isn't loaded, obj stays null and the next line throws.
                obj = scene == null ? null : ScenePaths.FindComponentInScene(scene, type, includeInactive: true);
                if (obj == null) throw new InvalidOperationException($"Couldn't find GO by type '{type}'");
            }
            state = obj.GetComponent(type) as GameStateBase
                ?? throw new InvalidOperationException($"GO '{reference.objectPath}' don't have component of type {type}");
        }
        gameStateInfo.Data.gameState = state;
        state.stateDefinition = stateDefinition;
        state.gameStateInfo = gameStateInfo;
        state.stateClassType = type;
        return state;
    }
}
