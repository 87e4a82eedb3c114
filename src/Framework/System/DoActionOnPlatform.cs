using Platform;

namespace Framework.System;

/// <summary>The platforms a build can run on.</summary>
public enum PlatformType { Android = 0, Ios = 1, Win = 2, WebGl = 3 }

public enum DoActionType { Destroy = 0, Enable = 1, Disable = 2, EnableDisable = 3 }

/// <summary>One action: what to do with which objects (a scene object or a component; empty means this one's own object).</summary>
[Serializable]
public sealed class DoAction
{
    public DoActionType type;
    public Component? behaviour;
    public object? object1;
    public object? object2;
}

/// <summary>Destroys, enables or disables objects once, when the scene starts on one of the listed platforms.</summary>
public sealed class DoActionOnPlatform : Component
{
    /// <summary>The platform this build runs on: the desktop build is <see cref="PlatformType.Win"/>.</summary>
    public static PlatformType CurrentPlatform { get; set; } = PlatformType.Win;

    public List<PlatformType> platforms = new();
    public List<DoAction> actions = new();

    protected override void OnEnable()
    {
        if (platforms.Contains(CurrentPlatform))
            foreach (var action in actions) Run(action);
        Enabled = false;
        SceneObject.Destroy(this);
    }

    private void Run(DoAction action)
    {
        switch (action.type)
        {
            case DoActionType.Destroy:
                switch (action.object1)
                {
                    case null: SceneObject.DestroyImmediate(SceneObject); break;
                    case SceneObject o: SceneObject.DestroyImmediate(o); break;
                    case Component c: SceneObject.Destroy(c); break;
                }
                break;
            case DoActionType.Enable: Switch(action.object1, true); break;
            case DoActionType.Disable: Switch(action.object1, false); break;
            case DoActionType.EnableDisable:
                Switch(action.object1, true);
                Switch(action.object2, false);
                break;
        }
    }

    private void Switch(object? target, bool on)
    {
        switch (target)
        {
            case null: SceneObject.SetActive(on); break;
            case Component c: c.Enabled = on; break;
            case SceneObject o: o.SetActive(on); break;
        }
    }
}
