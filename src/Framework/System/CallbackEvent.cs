using System.Reflection;
using Platform;

namespace Framework.System;

/// <summary>Names one method of a target object: its declaring type, name and parameter types; stored with authored responses.</summary>
[Serializable]
public sealed class MethodDescriptor
{
    public string typeName = "";
    public string methodName = "";
    public string[] parameterTypes = Array.Empty<string>();

    public MethodDescriptor() { }

    public MethodDescriptor(MethodInfo method)
    {
        typeName = method.DeclaringType!.FullName!;
        methodName = method.Name;
        parameterTypes = method.GetParameters().Select(p => p.ParameterType.FullName!).ToArray();
    }

    /// <summary>Finds the public instance method on the target's own type (or a base of it); null if it does not exist.</summary>
    /// <remarks>Only the target's own type is searched, so stored bytes can never reach an arbitrary method elsewhere.</remarks>
    public MethodInfo? Resolve(object target)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            if (t.FullName != typeName) continue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (ps.Length != parameterTypes.Length) continue;
                var same = true;
                for (var i = 0; i < ps.Length && same; i++) same = ps[i].ParameterType.FullName == parameterTypes[i];
                if (same) return m;
            }
        }
        return null;
    }

    public override string ToString() => $"{typeName}.{methodName}({string.Join(", ", parameterTypes)})";
}

/// <summary>A list of calls invoked in order: authored (target, method) responses, then run-time listeners.</summary>
public abstract class CallbackEventBase
{
    /// <summary>Removes every run-time listener; authored responses stay.</summary>
    public abstract void RemoveAllListeners();
    public abstract int PersistentCount { get; }
}

/// <summary>A callback list without arguments.</summary>
[Serializable]
public class CallbackEvent : CallbackEventBase
{
    [NonSerialized] private List<Action>? _calls;

    private List<Action> Calls => _calls ??= new List<Action>();
    [NonSerialized] private int _persistent;

    /// <summary>Adds an authored response: <paramref name="method"/> (no parameters) called on <paramref name="target"/>.</summary>
    public void AddPersistentListener(object target, MethodInfo method)
    {
        Calls.Insert(_persistent++, (Action)Delegate.CreateDelegate(typeof(Action), target, method));
    }

    public void AddListener(Action call) => Calls.Add(call);
    public void RemoveListener(Action call)
    {
        var i = Calls.LastIndexOf(call);
        if (i >= _persistent) Calls.RemoveAt(i);
    }

    public override void RemoveAllListeners()
    {
        if (_calls != null && _calls.Count > _persistent) _calls.RemoveRange(_persistent, _calls.Count - _persistent);
    }

    public override int PersistentCount => _persistent;
    public int Count => _calls?.Count ?? 0;

    public void Invoke()
    {
        if (_calls == null) return;
        for (var i = 0; i < _calls.Count; i++) _calls[i]();
    }
}

/// <summary>A callback list with one argument.</summary>
[Serializable]
public class CallbackEvent<T> : CallbackEventBase
{
    [NonSerialized] private List<Action<T>>? _calls;
    [NonSerialized] private int _persistent;

    private List<Action<T>> Calls => _calls ??= new List<Action<T>>();

    public void AddPersistentListener(object target, MethodInfo method)
    {
        Calls.Insert(_persistent++, (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method));
    }

    public void AddListener(Action<T> call) => Calls.Add(call);
    public void RemoveListener(Action<T> call)
    {
        var i = Calls.LastIndexOf(call);
        if (i >= _persistent) Calls.RemoveAt(i);
    }

    public override void RemoveAllListeners()
    {
        if (_calls != null && _calls.Count > _persistent) _calls.RemoveRange(_persistent, _calls.Count - _persistent);
    }

    public override int PersistentCount => _persistent;
    public int Count => _calls?.Count ?? 0;

    public void Invoke(T value)
    {
        if (_calls == null) return;
        for (var i = 0; i < _calls.Count; i++) _calls[i](value);
    }
}

/// <summary>A callback list with two arguments.</summary>
[Serializable]
public class CallbackEvent<T1, T2> : CallbackEventBase
{
    [NonSerialized] private List<Action<T1, T2>>? _calls;
    [NonSerialized] private int _persistent;

    private List<Action<T1, T2>> Calls => _calls ??= new List<Action<T1, T2>>();

    public void AddPersistentListener(object target, MethodInfo method)
    {
        Calls.Insert(_persistent++, (Action<T1, T2>)Delegate.CreateDelegate(typeof(Action<T1, T2>), target, method));
    }

    public void AddListener(Action<T1, T2> call) => Calls.Add(call);
    public void RemoveListener(Action<T1, T2> call)
    {
        var i = Calls.LastIndexOf(call);
        if (i >= _persistent) Calls.RemoveAt(i);
    }

    public override void RemoveAllListeners()
    {
        if (_calls != null && _calls.Count > _persistent) _calls.RemoveRange(_persistent, _calls.Count - _persistent);
    }

    public override int PersistentCount => _persistent;
    public int Count => _calls?.Count ?? 0;

    public void Invoke(T1 a, T2 b)
    {
        if (_calls == null) return;
        for (var i = 0; i < _calls.Count; i++) _calls[i](a, b);
    }
}
