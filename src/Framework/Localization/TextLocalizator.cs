using Platform;

namespace Framework.Localization;

/// <summary>Replaces the texts of its scene object (and active children) by the localized string whose id they hold.</summary>
/// <remarks>The text placed when building the scene is the string id; it is remembered, so later language changes look it up again.
/// Text kinds other than the engine's <see cref="ScreenText"/> and UI <see cref="Platform.UI.Text"/> register themselves with <see cref="RegisterTextType{T}"/>.</remarks>
public sealed class TextLocalizator : Component
{
    private interface ITextAccess
    {
        void Collect(SceneObject obj, List<(Component, Func<Component, string>, Action<Component, string>)> into);
    }

    private sealed class TextAccess<T> : ITextAccess where T : Component
    {
        private readonly Func<Component, string> _get;
        private readonly Action<Component, string> _set;

        public TextAccess(Func<T, string> get, Action<T, string> set)
        {
            _get = c => get((T)c);
            _set = (c, s) => set((T)c, s);
        }

        public void Collect(SceneObject obj, List<(Component, Func<Component, string>, Action<Component, string>)> into)
        {
            foreach (var c in obj.Components)
                if (c is T && !c.IsDestroyed) into.Add((c, _get, _set));
        }
    }

    private static readonly List<ITextAccess> TextKinds = new()
    {
        new TextAccess<ScreenText>(t => t.Text, (t, s) => t.Text = s),
        new TextAccess<Platform.UI.Text>(t => t.Value, (t, s) => t.Value = s),
    };

    /// <summary>Lets a text component kind be localized.</summary>
    public static void RegisterTextType<T>(Func<T, string> get, Action<T, string> set) where T : Component
    {
        TextKinds.Add(new TextAccess<T>(get, set));
    }

    public bool localizeChildren = true;
    private Dictionary<Component, string>? _originalIds;
    private readonly List<(Component, Func<Component, string>, Action<Component, string>)> _scratch = new();

    protected override void Start()
    {
        _originalIds = new Dictionary<Component, string>();
        Localize();
    }

    protected override void OnEnable() => Localization.onLanguageChanged += Localize;
    protected override void OnDisable() => Localization.onLanguageChanged -= Localize;

    public void Localize()
    {
        _originalIds ??= new Dictionary<Component, string>();
        _scratch.Clear();
        Collect(SceneObject, true);
        foreach (var (component, get, set) in _scratch)
        {
            if (!_originalIds.TryGetValue(component, out var id))
            {
                id = get(component);
                _originalIds[component] = id;
            }
            set(component, Localization.GetString(id));
        }
        _scratch.Clear();
    }

    private void Collect(SceneObject obj, bool self)
    {
        if (!self && !obj.ActiveInHierarchy) return;
        foreach (var kind in TextKinds) kind.Collect(obj, _scratch);
        if (!localizeChildren) return;
        for (var i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).SceneObject, false);
    }
}
