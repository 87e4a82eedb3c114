using System.Collections;
using System.Reflection;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>Finds a number in an authored pattern that level generation cannot use: one that is not finite, or so large
/// that a tower's sums and products of it would overflow.</summary>
/// <remarks>Authored values stay within a few hundred; the limit leaves room while a thousand platforms of it stay finite.</remarks>
internal static class PatternNumbers
{
    public const float Limit = 1e6f;

    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The path and value of the first unusable number under <paramref name="value"/>, or null.</summary>
    public static string? Find(object? value, string path)
    {
        switch (value)
        {
            case null or string or bool or int or uint or Enum:
                return null;
            case float f:
                return float.IsFinite(f) && MathF.Abs(f) <= Limit ? null : $"{path} is {f}; numbers here are finite and within ±{Limit:0}";
            case DataAsset:
                // Another file, read and checked on its own.
                return null;
            case Keyframe k:
                // An infinite slope is a step in the curve; any other slope must be usable.
                return Find(k.time, path + ".time") ?? Find(k.value, path + ".value")
                    ?? (float.IsInfinity(k.inTangent) ? null : Find(k.inTangent, path + ".inTangent"))
                    ?? (float.IsInfinity(k.outTangent) ? null : Find(k.outTangent, path + ".outTangent"));
            case IList list:
                for (var i = 0; i < list.Count; i++)
                    if (Find(list[i], $"{path}[{i}]") is { } problem) return problem;
                return null;
        }
        foreach (var field in FieldsOf(value.GetType()))
            if (Find(field.GetValue(value), path + "." + field.Name) is { } problem) return problem;
        return null;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var fields)) return fields;
            fields = type.IsPrimitive ? Array.Empty<FieldInfo>() : type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            FieldsByType[type] = fields;
            return fields;
        }
    }
}
