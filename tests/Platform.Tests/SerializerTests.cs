/*
 * Exercises BinarySerializer in three ways: by deep copying an object graph, by writing it to
 * bytes and reading it back, and by feeding the reader bytes that were damaged, edited or written
 * by hand. Sample supplies the shared graph, and the small types above the test class give it a
 * list, a dictionary, an array, a struct, an enum and a cycle. An engine fixture lives as long as
 * a test instance, because creating a DataAsset belongs to the engine side. Failures must surface
 * as BinarySerializationException, whichever direction the data was going.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

[Serializable]
public sealed class Inventory
{
    public string owner = "";
    public List<Item> items = new();
    public Dictionary<string, int> counts = new();
    public Item? favourite;
    public int[] scores = Array.Empty<int>();
    public Vector3 spot;
    public Shape shape;
    public DataAsset? asset;
}

[Serializable]
public sealed class Item
{
    public string name = "";
    /// <summary>
    /// Lets items form chains and cycles. The depth test spells this field as "Item.next" in its
    /// bytes, so renaming the field or its type means changing that string too.
    /// </summary>
    public Item? next;
}

public enum Shape { Round, Square }

public sealed class SampleAsset : DataAsset
{
    public int value;
}

public sealed class SerializerTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The asset stays null unless a caller passes one, since Serialize without a reference table
    /// throws on a graph that holds an engine object.
    /// </summary>
    private static Inventory Sample(DataAsset? asset = null)
    {
        var sword = new Item { name = "sword" };
        var shield = new Item { name = "shield", next = sword };
        sword.next = shield; // a cycle
        // The braces after items and counts add to the collections made by the field initialisers,
        // so those fields must not start out null. The favourite is the same object as items[0],
        // which gives the copy a reference shared from two places to preserve.
        return new Inventory
        {
            owner = "ball",
            items = { sword, shield },
            counts = { ["coins"] = 12 },
            favourite = sword,
            scores = new[] { 3, 1, 4 },
            spot = new Vector3(1, 2, 3),
            shape = Shape.Square,
            asset = asset,
        };
    }

    [Fact]
    public void Deep_copy_duplicates_the_data_keeps_its_shape_and_shares_engine_objects()
    {
        var asset = DataAsset.CreateInstance<SampleAsset>("shared");
        var original = Sample(asset);

        var copy = BinarySerializer.DeepCopy(original);

        Assert.NotSame(original, copy);
        Assert.NotSame(original.items, copy.items);
        Assert.NotSame(original.items[0], copy.items[0]);
        Assert.NotSame(original.scores, copy.scores);
        Assert.NotSame(original.counts, copy.counts);
        Assert.Same(copy.items[0], copy.favourite);           // shared references stay shared
        Assert.Same(copy.items[0], copy.items[1].next);       // and the cycle survives
        Assert.Same(copy.items[1], copy.items[0].next);
        Assert.Same(asset, copy.asset);                       // engine objects are not copied
        Assert.Equal(new[] { 3, 1, 4 }, copy.scores);
        Assert.Equal(12, copy.counts["coins"]);
        Assert.Equal(new Vector3(1, 2, 3), copy.spot);
        Assert.Equal(Shape.Square, copy.shape);

        // Changes the copy and reads the original, so the data itself is shown to be separate and
        // not just the containers.
        copy.items[0].name = "changed";
        copy.scores[0] = 99;
        Assert.Equal("sword", original.items[0].name);
        Assert.Equal(3, original.scores[0]);
    }

    [Fact]
    public void Bytes_round_trip_and_engine_objects_need_a_reference_table()
    {
        var bytes = BinarySerializer.Serialize(Sample());
        var back = BinarySerializer.Deserialize<Inventory>(bytes)!;
        Assert.Equal("ball", back.owner);
        Assert.Equal("shield", back.items[0].next!.name);

        // Same graph as above except for the asset, so the exception can be put down to that one
        // field.
        var withAsset = Sample(DataAsset.CreateInstance<SampleAsset>("a"));
        Assert.Throws<BinarySerializationException>(() => BinarySerializer.Serialize(withAsset));
    }

    [Theory]
    [InlineData(0)]   // empty
    [InlineData(3)]   // header cut short
    [InlineData(20)]  // cut inside the type table
    [InlineData(-1)]  // random bytes after a good header
    public void Damaged_bytes_fail_with_a_serialization_error_never_another_exception(int keep)
    {
        var good = BinarySerializer.Serialize(Sample());
        byte[] bad;
        if (keep >= 0) bad = good.Take(keep).ToArray();
        else
        {
            // Overwrites everything after the first four bytes, which hold the "JFB1" mark, and
            // keeps the length. The fixed seed makes a failure repeatable.
            bad = (byte[])good.Clone();
            var random = new Random(7);
            for (var i = 4; i < bad.Length; i++) bad[i] = (byte)random.Next(256);
        }
        // Assert.Throws accepts the exact type alone, so an end-of-stream or cast error escaping
        // from the reader fails the test.
        Assert.Throws<BinarySerializationException>(() => BinarySerializer.Deserialize(bad));
    }

    [Fact]
    public void Types_outside_the_allowed_set_are_refused_in_both_directions()
    {
        Assert.Throws<BinarySerializationException>(() => BinarySerializer.Serialize(new System.IO.MemoryStream()));
        Assert.Throws<BinarySerializationException>(() => BinarySerializer.Serialize(new Action(() => { })));

        // A stream naming a framework type that is not allowed must not be instantiated.
        var bytes = BinarySerializer.Serialize(new Item { name = "x" });
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        // Cutting before the version leaves "type name, assembly name", the form in which the
        // depth test also writes a type.
        var itemName = typeof(Item).AssemblyQualifiedName!.Split(", Version")[0];
        var hostile = System.Text.Encoding.UTF8.GetBytes(text.Replace(itemName, "System.IO.FileInfo, System.Private.CoreLib".PadRight(itemName.Length)));
        Assert.Throws<BinarySerializationException>(() => BinarySerializer.Deserialize(hostile));
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so MaxDepth has to stay one. The
    /// readable case moves with the limit, while the other needs the limit to stay below 100,000.
    /// </summary>
    [Theory]
    [InlineData(BinarySerializer.MaxDepth - 2, true)]
    [InlineData(100_000, false)] // would overflow the stack without the limit
    public void Values_nested_past_the_depth_limit_fail_with_a_serialization_error(int depth, bool readable)
    {
        // A chain of items through their "next" field, written by hand: the type once, then one object tag per level.
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken; leaveOpen leaves closing the
        // stream to its own using.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("JFB1"u8);
            w.Write((byte)2);
            // The first object has 0 here, followed by its type's name and the one field it
            // stores. The name field is not listed, and the stream must be readable without it.
            w.Write7BitEncodedInt(0);
            w.Write(typeof(Item).AssemblyQualifiedName!.Split(", Version")[0]);
            w.Write7BitEncodedInt(1);
            w.Write("Item.next");
            // Starts at 1 because the first item is already written: a depth of 3 adds two more
            // here. Each has 1 where the first had 0 and the type description.
            for (var i = 1; i < depth; i++)
            {
                w.Write((byte)2);
                w.Write7BitEncodedInt(1);
            }
            // Stands where the next object would begin and ends the chain.
            w.Write((byte)0);
        }
        var bytes = stream.ToArray();
        if (readable) Assert.NotNull(BinarySerializer.Deserialize<Item>(bytes));
        else Assert.Throws<BinarySerializationException>(() => BinarySerializer.Deserialize(bytes));
    }
}
