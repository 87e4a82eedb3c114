using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>The platform template used for every platform of a level.</summary>
[Serializable]
public sealed class PlatformPattern : PatternBase
{
    /// <summary>The registered template's name.</summary>
    public string platformPrefab = "";

    /// <summary>The template, or null (with an error logged) when no template of that name is registered.</summary>
    public Template? GetTemplate()
    {
        if (Templates.TryGet(platformPrefab, out var template)) return template;
        Log.Error($"[PlatformPattern] '{patternName}': no template named '{platformPrefab}' is registered");
        return null;
    }
}
