/*
 * Turns an object graph into tagged bytes and back by reflection. Serialize writes a short header
 * and hands the root to a GraphWriter, which recurses through WriteValue; Deserialize checks the
 * header and lets a GraphReader mirror that recursion through ReadValue. Both sides number objects
 * and types in the order they are first met, and those numbers are not stored with the definition,
 * so writer and reader must count in the same order. IsAllowed, FieldsOf and IsComposite serve
 * both sides and shape the layout. DeepCopy is a write followed by a read over one table of
 * references.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>The binary form could not be written or read.</summary>
public sealed class BinarySerializationException : Exception
{
    public BinarySerializationException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Binary serializer for object graphs (shared references and cycles kept) and deep copies.</summary>
/// <remarks>
/// Only safe types are read or written: primitives, strings, enums, the engine's value types, arrays, lists,
/// dictionaries and hash sets of them, and the project's own classes and structs marked [Serializable]
/// (every field but [NonSerialized] ones). A type named in the bytes that is not such a type is refused, so a
/// hostile file cannot make the reader build arbitrary objects. Fields are stored by name: a field added
/// later keeps its default, a field removed is skipped. Engine objects (data assets, scene objects,
/// components, templates) are never copied; they go through the caller's table of references.
/// </remarks>
public static partial class BinarySerializer
{
    /// <summary>
    /// Four bytes that open a stored graph. Deserialize compares all four, so changing them makes
    /// data written earlier unreadable.
    /// </summary>
    private static readonly byte[] Magic = "JFB1"u8.ToArray();
    /// <summary>
    /// The byte in front of a stored value. TagObject marks reference types, which take an object
    /// number, and TagValue marks value types, which take none. These numbers are part of the
    /// stored format.
    /// </summary>
    private const byte TagNull = 0, TagBackReference = 1, TagObject = 2, TagExternal = 3, TagValue = 4;
    /// <summary>
    /// Counted in elements, not bytes: 67,108,864 at most, checked by ReadLength before anything is
    /// allocated.
    /// </summary>
    private const int MaxCollectionLength = 64 * 1024 * 1024;

    /// <summary>How deep values may nest when read; a damaged or hostile file nesting deeper would overflow the stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Reflection results per type, shared by all calls; touched only while CacheGate is held,
    /// since calls may come from several threads.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object CacheGate = new();

    /// <summary>Writes a graph. Engine objects met on the way are added to <paramref name="references"/> and stored as indices.</summary>
    /// <exception cref="BinarySerializationException">A type in the graph may not be serialized, or an engine object is met without a table.</exception>
    public static byte[] Serialize(object? graph, List<object>? references = null)
    {
        using var stream = new MemoryStream();
        Serialize(stream, graph, references);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open for the caller. A
    /// refused type throws midway, after the bytes before it have been written.
    /// </summary>
    public static void Serialize(Stream stream, object? graph, List<object>? references = null)
    {
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        // A new GraphWriter per call starts the object and type numbers at zero, so back
        // references never reach into another graph.
        new GraphWriter(writer, references).WriteValue(graph);
    }

    /// <exception cref="BinarySerializationException">The bytes are not a graph this build can read.</exception>
    public static object? Deserialize(byte[] bytes, IReadOnlyList<object>? references = null)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Deserialize(stream, references);
    }

    /// <summary>
    /// Reads one graph from the current position and leaves the stream open. The references must be
    /// in the same order as the table filled while writing, because only indices are stored.
    /// </summary>
    public static object? Deserialize(Stream stream, IReadOnlyList<object>? references = null)
    {
        try
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so an
            // empty or very short input fails the comparison below as a bad header.
            var magic = reader.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic)) throw new BinarySerializationException("not a serialized graph (bad header)");
            return new GraphReader(reader, references).ReadValue();
        }
        catch (BinarySerializationException) { throw; }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or InvalidCastException or OverflowException or FormatException or TargetInvocationException or MissingMethodException or NotSupportedException or IndexOutOfRangeException)
        {
            // Truncated data, failed constructors and the other listed kinds reach the caller as
            // one exception type, with the cause kept as the inner exception. Kinds outside the
            // list pass through unchanged.
            throw new BinarySerializationException("unreadable serialized graph: " + e.Message, e);
        }
    }

    /// <summary>
    /// A null graph gives default, so a stored null read as int gives 0. Otherwise the type has to
    /// match without conversion: a stored int asked for as long throws.
    /// </summary>
    public static T? Deserialize<T>(byte[] bytes, IReadOnlyList<object>? references = null)
    {
        var value = Deserialize(bytes, references);
        if (value == null) return default;
        return value is T t ? t : throw new BinarySerializationException($"the graph holds a {value.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Copies a graph: its data is duplicated, references to engine objects are shared.</summary>
    public static T DeepCopy<T>(T value)
    {
        if (value == null) return value;
        // Serialize fills this list with the engine objects it meets and Deserialize looks them up
        // by index, so the copy points at the same instances. If the value itself is an engine
        // object, that very instance is returned.
        var references = new List<object>();
        var bytes = Serialize(value, references);
        return (T)Deserialize(bytes, references)!;
    }

    /// <summary>Data assets, scene objects, components and templates: shared, never copied.</summary>
    public static bool IsEngineObject(object value) => value is DataAsset or SceneObject or Component or Template;

    // ---- type rules ----

    private static readonly HashSet<Type> Leaf = new()
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string),
        typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(Vector2), typeof(Vector3), typeof(Vector4),
        typeof(Quaternion), typeof(Color),
    };

    /// <summary>
    /// Decides whether a type may appear in a graph; checked by the writer before storing and by
    /// the reader before building. The order matters: leaf types, enums and the known collections
    /// have to be accepted before the System namespace is refused.
    /// </summary>
    private static bool IsAllowed(Type t)
    {
        if (Leaf.Contains(t) || t.IsEnum) return true;
        // Only one-dimensional arrays pass, and the element type is tested in turn: int[][] is
        // accepted, int[,] is not.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsAllowed(t.GetElementType()!);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Nullable<>))
                return t.GetGenericArguments().All(IsAllowed);
        }
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef) return false;
        // Ends the matter for remaining platform types. Queue<int>, for example, is not one of the
        // collections above and is refused here, as is object, which makes List<object> refused
        // too.
        if (t.Namespace != null && (t.Namespace == "System" || t.Namespace.StartsWith("System.", StringComparison.Ordinal) || t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))) return false;
#pragma warning disable SYSLIB0050 // only the [Serializable] marker is read; no formatter is used
        if ((t.Attributes & TypeAttributes.Serializable) == 0) return false;
#pragma warning restore SYSLIB0050
        // A project's own generic type may also take object or engine types as arguments. Values
        // held in such fields are still checked by their runtime type in WriteValue.
        if (t.IsGenericType) return t.GetGenericArguments().All(a => IsAllowed(a) || a == typeof(object) || IsEngineType(a));
        return true;
    }

    /// <summary>
    /// The counterpart of IsEngineObject for a type rather than an instance.
    /// </summary>
    private static bool IsEngineType(Type t) =>
        typeof(DataAsset).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Template);

    /// <summary>
    /// Lists the stored fields of a type, base classes first. GetFields does not return private
    /// fields of base classes, so each level of the chain is asked for its own declared fields.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (CacheGate)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var chain = new List<Type>();
            for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Insert(0, c);
            var fields = chain
                .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
#pragma warning disable SYSLIB0050 // the [NonSerialized] marker, as above
                    .Where(f => !f.IsNotSerialized && !f.IsLiteral)
#pragma warning restore SYSLIB0050
                    .OrderBy(f => f.MetadataToken))
                .ToArray();
            // Stored while the lock is still held, so two threads asking for the same type do not
            // build the list twice.
            FieldCache[t] = fields;
            return fields;
        }
    }

    /// <summary>
    /// The declaring type's name keeps fields of the same name apart: a private x in A and another
    /// in its subclass B become "A.x" and "B.x". Renaming a field or its declaring type breaks the
    /// match with stored data.
    /// </summary>
    private static string FieldKey(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    [GeneratedRegex(@", (Version|Culture|PublicKeyToken)=[^,\]]+")]
    private static partial Regex AssemblyDetails();

    /// <summary>
    /// Drops version, culture and key token, also inside generic arguments, so that data stays
    /// readable when an assembly changes only in those. The type and the simple assembly name
    /// remain.
    /// </summary>
    private static string TypeName(Type t) => AssemblyDetails().Replace(t.AssemblyQualifiedName!, "");

    /// <summary>
    /// Looks only among assemblies already loaded, matched by simple name, and gives null for a
    /// name it cannot find.
    /// </summary>
    private static Type? ResolveType(string name) =>
        Type.GetType(name, an => AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == an.Name), null, throwOnError: false);

    // ---- writing ----

    private sealed class GraphWriter
    {
        private readonly BinaryWriter _w;
        /// <summary>
        /// The caller's table, extended in place; null means engine objects are refused.
        /// </summary>
        private readonly List<object>? _references;
        /// <summary>
        /// Compares by identity, so two equal but separate strings, or objects with their own
        /// Equals, are stored twice and stay separate on reading.
        /// </summary>
        private readonly Dictionary<object, int> _seen = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// The number of each type in order of first use, counted as GraphReader counts its type
        /// list.
        /// </summary>
        private readonly Dictionary<Type, int> _types = new();

        public GraphWriter(BinaryWriter writer, List<object>? references)
        {
            _w = writer;
            _references = references;
        }

        public void WriteValue(object? value)
        {
            if (value == null) { _w.Write(TagNull); return; }
            // Comes before the IsAllowed test so that an engine object goes to the table even if
            // its class is marked [Serializable].
            if (IsEngineObject(value))
            {
                if (_references == null) throw new BinarySerializationException($"{value} is an engine object and can only be stored with a reference table");
                // Entries the caller put in the table beforehand are found and reused; a new
                // object is appended and takes the next index.
                var index = _references.FindIndex(r => ReferenceEquals(r, value));
                if (index < 0) { index = _references.Count; _references.Add(value); }
                _w.Write(TagExternal);
                _w.Write7BitEncodedInt(index);
                return;
            }
            var type = value.GetType();
            if (!IsAllowed(type)) throw new BinarySerializationException($"{type.FullName} may not be serialized (mark the project's types [Serializable])");
            // A boxed value has no identity worth keeping, so it is written out in full each time
            // and takes no object number.
            if (type.IsValueType)
            {
                _w.Write(TagValue);
                WriteType(type);
                WriteContents(value, type);
                return;
            }
            if (_seen.TryGetValue(value, out var id))
            {
                _w.Write(TagBackReference);
                _w.Write7BitEncodedInt(id);
                return;
            }
            // The number is given before the contents are written, which is what lets cycles end.
            // A node whose Next is itself is number 0, and its Next is written as back reference 0
            // instead of recursing forever.
            _seen[value] = _seen.Count;
            _w.Write(TagObject);
            WriteType(type);
            WriteContents(value, type);
        }

        private void WriteType(Type type)
        {
            // A known type is written as its number plus one, because 0 announces a definition.
            // The first type is written as 0 and its name, and each later use of it as 1.
            if (_types.TryGetValue(type, out var id)) { _w.Write7BitEncodedInt(id + 1); return; }
            _types[type] = _types.Count;
            _w.Write7BitEncodedInt(0);
            _w.Write(TypeName(type));
            if (IsComposite(type))
            {
                var fields = FieldsOf(type);
                _w.Write7BitEncodedInt(fields.Length);
                // The names are stored once per type, and WriteContents writes the values in this
                // same order, so values need no names of their own.
                foreach (var f in fields) _w.Write(FieldKey(f));
            }
        }

        /// <summary>
        /// Writes the value without tag or type. Its cases must match ReadContents: a type put into
        /// Leaf without a case in both would be written field by field while no field list was
        /// stored, and the reader would lose its place.
        /// </summary>
        private void WriteContents(object value, Type type)
        {
            switch (value)
            {
                case bool v: _w.Write(v); return;
                case byte v: _w.Write(v); return;
                case sbyte v: _w.Write(v); return;
                case short v: _w.Write(v); return;
                case ushort v: _w.Write(v); return;
                case int v: _w.Write(v); return;
                case uint v: _w.Write(v); return;
                case long v: _w.Write(v); return;
                case ulong v: _w.Write(v); return;
                case float v: _w.Write(v); return;
                case double v: _w.Write(v); return;
                case decimal v: _w.Write(v); return;
                // Written as a number because BinaryWriter refuses a lone surrogate char.
                case char v: _w.Write((ushort)v); return;
                case string v: _w.Write(v); return;
                // ToBinary keeps the kind (UTC, local or unspecified) together with the ticks.
                case DateTime v: _w.Write(v.ToBinary()); return;
                case TimeSpan v: _w.Write(v.Ticks); return;
                case Guid v: _w.Write(v.ToByteArray()); return;
                case Vector2 v: _w.Write(v.X); _w.Write(v.Y); return;
                case Vector3 v: _w.Write(v.X); _w.Write(v.Y); _w.Write(v.Z); return;
                case Vector4 v: _w.Write(v.X); _w.Write(v.Y); _w.Write(v.Z); _w.Write(v.W); return;
                case Quaternion v: _w.Write(v.X); _w.Write(v.Y); _w.Write(v.Z); _w.Write(v.W); return;
                case Color v: _w.Write(v.r); _w.Write(v.g); _w.Write(v.b); _w.Write(v.a); return;
            }
            // Widened to 64 bits whatever the enum's underlying type, so the reader needs a single
            // form.
            if (type.IsEnum) { _w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return; }
            if (value is Array array)
            {
                _w.Write7BitEncodedInt(array.Length);
                // Elements carry their own tag and type, as an element may be null or of a derived
                // type. An int after the first costs six bytes while its type number fits in one:
                // tag, type, and four of value.
                foreach (var item in array) WriteValue(item);
                return;
            }
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                if (def == typeof(List<>) || def == typeof(HashSet<>))
                {
                    // Copied to an array first because the count goes in front of the elements and
                    // HashSet has no non-generic Count.
                    var items = ((System.Collections.IEnumerable)value).Cast<object?>().ToArray();
                    _w.Write7BitEncodedInt(items.Length);
                    foreach (var item in items) WriteValue(item);
                    return;
                }
                if (def == typeof(Dictionary<,>))
                {
                    var dict = (System.Collections.IDictionary)value;
                    _w.Write7BitEncodedInt(dict.Count);
                    foreach (System.Collections.DictionaryEntry e in dict) { WriteValue(e.Key); WriteValue(e.Value); }
                    return;
                }
            }
            // What is left is a composite. FieldsOf gives the same order as the names stored by
            // WriteType.
            foreach (var f in FieldsOf(type)) WriteValue(f.GetValue(value));
        }
    }

    /// <summary>
    /// Tells whether a field list follows the type's name in the bytes. Writer and reader both ask
    /// it, so they must get the same answer for a type.
    /// </summary>
    private static bool IsComposite(Type t) =>
        !Leaf.Contains(t) && !t.IsEnum && !t.IsArray &&
        !(t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(HashSet<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    // ---- reading ----

    private sealed class TypeEntry
    {
        public required Type Type;
        /// <summary>
        /// Slot i belongs to the i-th stored field name; null where this build has no such field.
        /// Stays empty for types that are not composites.
        /// </summary>
        public FieldInfo?[] Fields = Array.Empty<FieldInfo?>();
    }

    private sealed class GraphReader
    {
        private readonly BinaryReader _r;
        private readonly IReadOnlyList<object>? _references;
        /// <summary>
        /// The position in this list is the object number the writer gave, so each object must be
        /// added in the writer's order.
        /// </summary>
        private readonly List<object> _objects = new();
        private readonly List<TypeEntry> _types = new();
        private int _depth;

        public GraphReader(BinaryReader reader, IReadOnlyList<object>? references)
        {
            _r = reader;
            _references = references;
        }

        /// <summary>
        /// Reads one value of any kind and counts the nesting. The root is at depth 1: a chain of
        /// 255 nodes whose last Next is null reaches depth 256 and is read, while one more node
        /// throws.
        /// </summary>
        public object? ReadValue()
        {
            if (++_depth > MaxDepth) throw new BinarySerializationException($"values nest deeper than {MaxDepth}");
            try { return ReadTagged(); }
            finally { _depth--; }
        }

        private object? ReadTagged()
        {
            var tag = _r.ReadByte();
            switch (tag)
            {
                case TagNull: return null;
                case TagExternal:
                {
                    var index = _r.Read7BitEncodedInt();
                    if (_references == null || index < 0 || index >= _references.Count)
                        throw new BinarySerializationException($"reference {index} is not in the table of engine objects");
                    return _references[index];
                }
                case TagBackReference:
                {
                    var id = _r.Read7BitEncodedInt();
                    if (id < 0 || id >= _objects.Count) throw new BinarySerializationException($"back reference {id} points nowhere");
                    // The object may still be in the middle of being filled, as happens when a
                    // child points back to its parent.
                    return _objects[id];
                }
                case TagObject:
                case TagValue:
                {
                    var entry = ReadType();
                    // Tag and type must agree: a class stored under TagValue would not be
                    // numbered, and later back references would land on the wrong objects.
                    if (entry.Type.IsValueType != (tag == TagValue)) throw new BinarySerializationException($"{entry.Type.Name} stored with the wrong kind");
                    return ReadContents(entry, register: tag == TagObject);
                }
                default:
                    throw new BinarySerializationException($"unknown tag {tag}");
            }
        }

        /// <summary>
        /// Returns a type already defined, or reads a definition. A number of 1 means the first
        /// entry of the list, since 0 announces a new one.
        /// </summary>
        private TypeEntry ReadType()
        {
            var id = _r.Read7BitEncodedInt();
            if (id > 0)
            {
                if (id - 1 >= _types.Count) throw new BinarySerializationException($"type {id - 1} is not defined");
                return _types[id - 1];
            }
            var name = _r.ReadString();
            var type = ResolveType(name) ?? throw new BinarySerializationException($"type '{name}' is not known to this build");
            // Tested before any instance is made, so a refused type's constructor is not run here.
            if (!IsAllowed(type)) throw new BinarySerializationException($"type '{type.FullName}' may not be deserialized");
            var entry = new TypeEntry { Type = type };
            if (IsComposite(type))
            {
                var count = _r.Read7BitEncodedInt();
                if (count < 0 || count > 4096) throw new BinarySerializationException($"{type.Name}: {count} fields");
                // Fields are matched by key, not position, so they may be reordered in the class.
                // A stored name without a match leaves null in its slot.
                var byKey = FieldsOf(type).ToDictionary(FieldKey);
                entry.Fields = new FieldInfo?[count];
                for (var i = 0; i < count; i++)
                    entry.Fields[i] = byKey.GetValueOrDefault(_r.ReadString());
            }
            _types.Add(entry);
            return entry;
        }

        /// <summary>
        /// Reads an element count and refuses it before allocation: 1000 elements with 20 bytes
        /// left throws. The stream must support Length and Position.
        /// </summary>
        private int ReadLength()
        {
            var n = _r.Read7BitEncodedInt();
            // Every element takes at least one byte, so a length past the bytes left is a damaged file.
            if (n < 0 || n > MaxCollectionLength || n > _r.BaseStream.Length - _r.BaseStream.Position)
                throw new BinarySerializationException($"collection length {n} is out of range");
            return n;
        }

        private object ReadContents(TypeEntry entry, bool register)
        {
            var type = entry.Type;
            // Has to run before any child is read, because the writer numbers an object ahead of
            // its contents. It does nothing for value types.
            object Register(object o) { if (register) _objects.Add(o); return o; }

            if (type == typeof(bool)) return _r.ReadBoolean();
            if (type == typeof(byte)) return _r.ReadByte();
            if (type == typeof(sbyte)) return _r.ReadSByte();
            if (type == typeof(short)) return _r.ReadInt16();
            if (type == typeof(ushort)) return _r.ReadUInt16();
            if (type == typeof(int)) return _r.ReadInt32();
            if (type == typeof(uint)) return _r.ReadUInt32();
            if (type == typeof(long)) return _r.ReadInt64();
            if (type == typeof(ulong)) return _r.ReadUInt64();
            if (type == typeof(float)) return _r.ReadSingle();
            if (type == typeof(double)) return _r.ReadDouble();
            if (type == typeof(decimal)) return _r.ReadDecimal();
            if (type == typeof(char)) return (char)_r.ReadUInt16();
            // Strings are reference types and take a number too; leaving them out would shift the
            // numbers after them.
            if (type == typeof(string)) return Register(_r.ReadString());
            if (type == typeof(DateTime)) return DateTime.FromBinary(_r.ReadInt64());
            if (type == typeof(TimeSpan)) return new TimeSpan(_r.ReadInt64());
            // At the end of the data ReadBytes returns fewer than 16 bytes and the Guid
            // constructor throws, which Deserialize reports as an unreadable graph.
            if (type == typeof(Guid)) return new Guid(_r.ReadBytes(16));
            if (type == typeof(Vector2)) return new Vector2(_r.ReadSingle(), _r.ReadSingle());
            if (type == typeof(Vector3)) return new Vector3(_r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle());
            if (type == typeof(Vector4)) return new Vector4(_r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle());
            if (type == typeof(Quaternion)) return new Quaternion(_r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle());
            if (type == typeof(Color)) return new Color(_r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle(), _r.ReadSingle());
            if (type.IsEnum) return Enum.ToObject(type, _r.ReadInt64());

            if (type.IsArray)
            {
                var n = ReadLength();
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, n);
                Register(array);
                for (var i = 0; i < n; i++) array.SetValue(Coerce(ReadValue(), element), i);
                return array;
            }
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                var args = type.GetGenericArguments();
                if (def == typeof(List<>) || def == typeof(HashSet<>))
                {
                    var n = ReadLength();
                    var collection = Activator.CreateInstance(type)!;
                    Register(collection);
                    // Found by reflection so that one loop serves both List and HashSet for any
                    // element type.
                    var add = type.GetMethod("Add")!;
                    var one = new object?[1];
                    for (var i = 0; i < n; i++)
                    {
                        one[0] = Coerce(ReadValue(), args[0]);
                        add.Invoke(collection, one);
                    }
                    return collection;
                }
                if (def == typeof(Dictionary<,>))
                {
                    var n = ReadLength();
                    var dict = (System.Collections.IDictionary)Activator.CreateInstance(type)!;
                    Register(dict);
                    for (var i = 0; i < n; i++)
                    {
                        var key = Coerce(ReadValue(), args[0]) ?? throw new BinarySerializationException("a dictionary key is null");
                        // The indexer is used rather than Add, so a repeated key replaces the
                        // earlier value instead of throwing.
                        dict[key] = Coerce(ReadValue(), args[1]);
                    }
                    return dict;
                }
            }

            // A composite: built with its parameterless constructor when it has one, so new fields keep their initialisers.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Without such a constructor, as for most structs, the object starts with its fields
            // zeroed and no initialiser is run.
            var obj = ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
            Register(obj);
            foreach (var field in entry.Fields)
            {
                // Read even when the field is gone: this moves past its bytes and registers the
                // objects inside, keeping later back references right.
                var value = ReadValue();
                if (field == null) continue;
                // For a struct, obj is a box, and SetValue changes the value inside that box,
                // which is then returned.
                field.SetValue(obj, Coerce(value, field.FieldType));
            }
            return obj;
        }

        /// <summary>
        /// Checks that a value fits its destination and converts nothing: a field changed from int
        /// to long makes older data throw. Null passes for reference types and Nullable only.
        /// </summary>
        private static object? Coerce(object? value, Type target)
        {
            if (value == null)
            {
                if (target.IsValueType && Nullable.GetUnderlyingType(target) == null)
                    throw new BinarySerializationException($"null stored where a {target.Name} belongs");
                return null;
            }
            if (target.IsInstanceOfType(value)) return value;
            var underlying = Nullable.GetUnderlyingType(target);
            if (underlying != null && underlying.IsInstanceOfType(value)) return value;
            throw new BinarySerializationException($"a {value.GetType().Name} is stored where a {target.Name} belongs");
        }
    }
}
