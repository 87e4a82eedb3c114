/*
 * Connects shared events to responses chosen as target and method pairs. Responses without
 * arguments go straight into a callback event, while those with one or two arguments are kept as
 * method descriptors and targets, stored as bytes, and turned into a fresh runtime event by
 * RebuildResponses. The component rebuilds its bindings in Awake before any registration, then
 * subscribes them either for its whole life or while enabled. A dispatched event reaches the
 * binding's cached delegate, which passes the arguments to the runtime event.
 */
using System.Reflection;
using Framework.System;
using Platform;

namespace SharedDataSystem.Events;

/// <summary>Calls authored responses when shared events are dispatched, without code in between.</summary>
/// <remarks>With <see cref="_startListenOnCreate"/> it listens from creation to destruction; otherwise while enabled.</remarks>
public sealed class GameEventListener : Component
{
    public enum EventType { Simple = 0, Generic1 = 1, Generic2 = 2 }

    /// <summary>One event and its responses. Responses of one- and two-argument events are stored as bytes and rebuilt after loading.</summary>
    [Serializable]
    public sealed class EventBinding
    {
        public BaseGameEvent? gameEvent;
        public CallbackEvent callbackEvent = new();
        public CallbackEventBase? callbackEvent1;
        public CallbackEventBase? callbackEvent2;
        /// <summary>
        /// Entry i belongs to entry i of _persistentObjects, so the two lists must grow and be
        /// reordered together.
        /// </summary>
        public List<MethodDescriptor?> _persistentMethodList = new();
        public EventType _eventType;
        public string _argumentMismatchError = "";
        public byte[]? _serializedGenericCallbackEvent;
        /// <summary>
        /// Filled while the typed event is serialized and handed back when it is read, so it must
        /// stay paired with those bytes.
        /// </summary>
        public List<object> _objectReferences = new();
        public byte[]? _serializedMethodList;
        public List<object?> _persistentObjects = new();
        [NonSerialized] private CallbackEventBase? _runtimeCallbackEvent1;
        [NonSerialized] private CallbackEventBase? _runtimeCallbackEvent2;
        /// <summary>
        /// The delegates are cached so that RemoveListener passes the same instance that
        /// AddListener subscribed.
        /// </summary>
        [NonSerialized] private Action? _simpleCall;
        [NonSerialized] private Action<object?>? _call1;
        [NonSerialized] private Action<object?, object?>? _call2;

        public EventBinding() { }

        public EventBinding(BaseGameEvent? gameEvent)
        {
            this.gameEvent = gameEvent;
            // A missing event, or an argument count other than 1 or 2, falls to Simple.
            _eventType = gameEvent?.NumArguments switch { 1 => EventType.Generic1, 2 => EventType.Generic2, _ => EventType.Simple };
        }

        public CallbackEventBase? RuntimeCallbackEvent1 => _runtimeCallbackEvent1;
        public CallbackEventBase? RuntimeCallbackEvent2 => _runtimeCallbackEvent2;

        /// <summary>Adds an authored response: the public method <paramref name="methodName"/> of <paramref name="target"/>, taking the event's arguments.</summary>
        /// <exception cref="ArgumentException">The target has no such method.</exception>
        public EventBinding AddResponse(object target, string methodName)
        {
            // The event's argument types select the overload; without an event only a
            // parameterless method is looked up.
            var argTypes = gameEvent?.ArgumentTypes.ToArray() ?? Type.EmptyTypes;
            var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, argTypes)
                ?? throw new ArgumentException($"{target.GetType().Name} has no public method {methodName}({string.Join(", ", argTypes.Select(t => t.Name))})");
            if (_eventType == EventType.Simple)
            {
                callbackEvent.AddPersistentListener(target, method);
                return this;
            }
            _persistentMethodList.Add(new MethodDescriptor(method));
            _persistentObjects.Add(target);
            // Both lists must hold the new response before storing, because the rebuild replaces
            // the method list with what was stored.
            StoreResponses();
            // A binding added to a live listener answers at once; loading rebuilds the same way.
            RebuildResponses();
            return this;
        }

        /// <summary>
        /// Stores an empty event of the right type plus the method list; the targets stay in
        /// _persistentObjects. Without a callback event type nothing is stored, and the rebuild
        /// then has no bytes to work from unless earlier ones exist.
        /// </summary>
        private void StoreResponses()
        {
            var type = gameEvent?.CallbackEventType;
            if (type == null) return;
            _objectReferences = new List<object>();
            _serializedGenericCallbackEvent = BinarySerializer.Serialize(Activator.CreateInstance(type), _objectReferences);
            _serializedMethodList = BinarySerializer.Serialize(_persistentMethodList);
        }

        /// <summary>Rebuilds the invoked responses from the stored bytes; run after the binding was loaded.</summary>
        public void RebuildResponses()
        {
            // Simple bindings leave here, as their responses already sit in callbackEvent.
            if (_serializedGenericCallbackEvent == null || gameEvent == null) return;
            var loaded = (CallbackEventBase?)BinarySerializer.Deserialize(_serializedGenericCallbackEvent, _objectReferences);
            if (loaded == null) return;
            // Starting from an empty runtime event prevents repeats: after a second AddResponse
            // the rebuild adds two calls, not the earlier one plus two.
            var runtime = (CallbackEventBase)Activator.CreateInstance(loaded.GetType())!;
            if (_eventType == EventType.Generic2) { callbackEvent2 = loaded; _runtimeCallbackEvent2 = runtime; }
            else { callbackEvent1 = loaded; _runtimeCallbackEvent1 = runtime; }
            if (_serializedMethodList != null)
                _persistentMethodList = BinarySerializer.Deserialize<List<MethodDescriptor?>>(_serializedMethodList) ?? new();
            for (var i = 0; i < _persistentMethodList.Count; i++)
            {
                var descriptor = _persistentMethodList[i];
                var target = i < _persistentObjects.Count ? _persistentObjects[i] : null;
                // An entry whose descriptor or target is missing is skipped, and the remaining
                // responses are still connected.
                if (descriptor == null || target == null) continue;
                var method = descriptor.Resolve(target);
                if (method == null)
                {
                    Log.Error($"[GameEventListener] response {descriptor} not found on '{target}'");
                    continue;
                }
                switch (runtime)
                {
                    case ICallbackEventAdder adder: adder.Add(target, method); break;
                }
            }
        }

        /// <summary>
        /// Subscribes through the overload that matches the event's argument count; a binding
        /// without an event does nothing.
        /// </summary>
        public void AddListener()
        {
            switch (_eventType)
            {
                case EventType.Simple:
                    if (gameEvent != null) gameEvent.AddListener(_simpleCall ??= InvokeSimple);
                    break;
                case EventType.Generic1:
                    gameEvent?.AddListener(_call1 ??= Invoke1);
                    break;
                case EventType.Generic2:
                    gameEvent?.AddListener(_call2 ??= Invoke2);
                    break;
            }
        }

        public void RemoveListener()
        {
            if (gameEvent == null) return;
            switch (_eventType)
            {
                case EventType.Simple: gameEvent.RemoveListener(_simpleCall ??= InvokeSimple); break;
                case EventType.Generic1: gameEvent.RemoveListener(_call1 ??= Invoke1); break;
                case EventType.Generic2: gameEvent.RemoveListener(_call2 ??= Invoke2); break;
            }
        }

        private void InvokeSimple() => callbackEvent.Invoke();
        /// <summary>
        /// The runtime event is read at call time, so responses rebuilt while subscribed take
        /// effect without subscribing again. Before any rebuild it is null and the call does
        /// nothing.
        /// </summary>
        private void Invoke1(object? value) => (_runtimeCallbackEvent1 as ICallbackInvoker1)?.InvokeArg1(value);
        private void Invoke2(object? a, object? b) => (_runtimeCallbackEvent2 as ICallbackInvoker2)?.InvokeArg2(a, b);
    }

    public bool _startListenOnCreate;
    public List<EventBinding> _bindings = new();

    /// <summary>Adds a binding in code (scene building); returns it so responses can be added.</summary>
    public EventBinding Bind(BaseGameEvent? gameEvent)
    {
        // Only creates the binding. Register subscribes it, so one added after registration waits
        // for the next Register, which with _startListenOnCreate happens only in Awake.
        var binding = new EventBinding(gameEvent);
        _bindings.Add(binding);
        return binding;
    }

    protected override void Awake()
    {
        // Rebuilding comes before registering so that the first dispatched event already finds its
        // responses.
        foreach (var b in _bindings) b.RebuildResponses();
        if (_startListenOnCreate) Register();
    }

    protected override void OnEnable()
    {
        // Pairs with OnDisable under the same flag, as Awake pairs with OnDestroy; changing the
        // flag between the two halves would leave listeners subscribed.
        if (!_startListenOnCreate) Register();
    }

    protected override void OnDisable()
    {
        if (!_startListenOnCreate) Unregister();
    }

    protected override void OnDestroy()
    {
        if (_startListenOnCreate) Unregister();
    }

    private void Register()
    {
        foreach (var b in _bindings)
        {
            if (b.gameEvent == null)
            {
                Log.Error("[GameEventListener] gameEvent is null. GameObject '" + SceneObject.Name + "'");
                // One binding without an event is reported and does not stop the others from being
                // registered.
                continue;
            }
            b.AddListener();
        }
    }

    private void Unregister()
    {
        foreach (var b in _bindings) b.RemoveListener();
    }
}

/// <summary>Adds an authored (target, method) call to a typed callback event.</summary>
internal interface ICallbackEventAdder
{
    /// <summary>
    /// The method must fit the event's argument types; AddResponse ensures this by looking it up
    /// with them.
    /// </summary>
    void Add(object target, MethodInfo method);
}

/// <summary>
/// Arguments travel as object, so a binding can call a typed event without knowing its type
/// parameters.
/// </summary>
internal interface ICallbackInvoker1 { void InvokeArg1(object? arg); }
internal interface ICallbackInvoker2 { void InvokeArg2(object? a, object? b); }
