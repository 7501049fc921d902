/*
 * Parses a saved object message in one forward pass and then links up its references. ReadMessage
 * checks the header and feeds each top-level record to ReadRecord, which recurses through
 * ReadClass and ReadMembers for nested objects. All methods share one stream position, so fields
 * must be consumed in exactly the order they are stored. Objects, layouts and libraries are
 * collected by id on the way, and references stay as placeholders until the message end, because
 * their target may come later. An instance serves a single message.
 */
using System.Text;

namespace Medivex.Save;

/// <summary>
/// Reads one .NET remoting binary message (MS-NRBF) from the start of a byte buffer and gives back its
/// root class record. It understands the records a formatter writes for plain objects: libraries,
/// class records with member types (user and system classes, and repeats of an earlier layout by id),
/// strings, nulls, boxed primitives and references between objects. Anything after the message end is
/// ignored, so buffers padded with zero bytes still read. Malformed or unsupported input throws.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>How deeply objects may nest inside one another before the input counts as malformed.</summary>
    public const int MaxDepth = 32;

    private readonly BinaryReader reader;
    private readonly long length;
    /// <summary>
    /// Library ids have a table of their own, apart from object ids.
    /// </summary>
    private readonly Dictionary<int, string> libraries = new();
    /// <summary>
    /// Holds strings and class records by object id; boxed primitives and nulls carry no id and
    /// never enter it.
    /// </summary>
    private readonly Dictionary<int, object?> objects = new();
    /// <summary>
    /// Keyed by the id of the object whose record spelled the layout out in full, which is the id
    /// that later ClassWithId records quote.
    /// </summary>
    private readonly Dictionary<int, ClassLayout> layouts = new();
    /// <summary>
    /// Members whose value is still a Reference placeholder; ReadMessage replaces each one after
    /// the last record.
    /// </summary>
    private readonly List<NrbfMember> unresolved = new();

    private NrbfReader(Stream input)
    {
        // The strict encoding makes malformed text throw instead of turning into replacement
        // characters. The stream stays open here because ReadRootClass owns and disposes it.
        reader = new BinaryReader(input, new UTF8Encoding(false, true), leaveOpen: true);
        length = input.Length;
    }

    /// <summary>The root class record of the message at the start of <paramref name="data"/>.</summary>
    public static NrbfClassRecord ReadRootClass(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        return new NrbfReader(stream).ReadMessage();
    }

    private long Remaining => length - reader.BaseStream.Position;

    private NrbfClassRecord ReadMessage()
    {
        var first = (NrbfRecordType)reader.ReadByte();
        if (first != NrbfRecordType.SerializedStreamHeader)
            throw new InvalidDataException($"Message starts with record type {(byte)first}, not a stream header.");
        int rootId = reader.ReadInt32();
        reader.ReadInt32(); // header id
        int major = reader.ReadInt32();
        int minor = reader.ReadInt32();
        if (major != 1 || minor != 0)
            throw new InvalidDataException($"Unknown format version {major}.{minor}.");

        // Return values are dropped here because objects that matter later are found by id in the
        // objects table. A buffer that ends before MessageEnd makes ReadByte throw
        // EndOfStreamException.
        while (true)
        {
            var type = (NrbfRecordType)reader.ReadByte();
            if (type == NrbfRecordType.MessageEnd) break;
            if (type == NrbfRecordType.BinaryLibrary)
            {
                ReadLibrary();
                continue;
            }
            ReadRecord(type, depth: 0);
        }

        // One pass is enough: registered values are only strings or class records, never another
        // placeholder. A member may point back at an object that encloses it, so the finished
        // graph can contain cycles.
        foreach (var member in unresolved)
        {
            int id = ((Reference)member.Value!).Id;
            if (!objects.TryGetValue(id, out object? target))
                throw new InvalidDataException($"Member '{member.Name}' refers to object {id}, which the message does not hold.");
            member.Value = target;
        }

        // The root is looked up by the id from the header, not taken as the first record, so its
        // position in the message does not matter.
        if (!objects.TryGetValue(rootId, out object? root))
            throw new InvalidDataException($"The message does not hold its root object {rootId}.");
        return root as NrbfClassRecord
            ?? throw new InvalidDataException($"The root object is a {root?.GetType().Name ?? "null"}, not a class record.");
    }

    private void ReadLibrary()
    {
        int id = reader.ReadInt32();
        string name = reader.ReadString();
        if (!libraries.TryAdd(id, name)) throw new InvalidDataException($"Library id {id} is defined twice.");
    }

    /// <summary>A member value that is a record of its own, possibly preceded by library records.</summary>
    private object? ReadValueRecord(int depth)
    {
        while (true)
        {
            var type = (NrbfRecordType)reader.ReadByte();
            if (type != NrbfRecordType.BinaryLibrary) return ReadRecord(type, depth);
            ReadLibrary();
        }
    }

    private object? ReadRecord(NrbfRecordType type, int depth)
    {
        // Top-level records have depth 0 and each member level adds one, so depth 32 is accepted
        // and 33 throws. This bounds the recursion on hostile or damaged input before the stack
        // runs out.
        if (depth > MaxDepth) throw new InvalidDataException("Objects nest too deeply.");
        switch (type)
        {
            case NrbfRecordType.ClassWithMembersAndTypes:
                return ReadClass(depth, hasLibrary: true);
            case NrbfRecordType.SystemClassWithMembersAndTypes:
                return ReadClass(depth, hasLibrary: false);
            case NrbfRecordType.ClassWithId:
                {
                    int objectId = reader.ReadInt32();
                    int metadataId = reader.ReadInt32();
                    // The repeated object gets no layout entry under its own id, so the metadata
                    // id must name the object that carried the full description.
                    if (!layouts.TryGetValue(metadataId, out var layout))
                        throw new InvalidDataException($"Object {objectId} reuses the layout of unknown object {metadataId}.");
                    return ReadMembers(objectId, layout, depth);
                }
            case NrbfRecordType.BinaryObjectString:
                {
                    int objectId = reader.ReadInt32();
                    string text = reader.ReadString();
                    Register(objectId, text);
                    return text;
                }
            case NrbfRecordType.MemberPrimitiveTyped:
                {
                    var primitive = (NrbfPrimitiveType)reader.ReadByte();
                    return NrbfPrimitives.Read(reader, primitive);
                }
            case NrbfRecordType.MemberReference:
                // The target may not have been read yet, so only its id is kept; ReadMembers
                // queues the member for linking.
                return new Reference(reader.ReadInt32());
            case NrbfRecordType.ObjectNull:
                return null;
            // Array records and packed runs of nulls end up here, as does a message end found
            // where a member value is due.
            default:
                throw new NotSupportedException($"Record type {(byte)type} is not read.");
        }
    }

    /// <summary>
    /// The description is stored column by column: all names, then all binary types, then the extra
    /// type details, then the library id for user classes. Only after that do the member values
    /// follow.
    /// </summary>
    private NrbfClassRecord ReadClass(int depth, bool hasLibrary)
    {
        int objectId = reader.ReadInt32();
        string typeName = reader.ReadString();
        int count = reader.ReadInt32();
        // Every member costs at least a name length and a type byte, which bounds the count before allocating.
        if (count < 0 || count > Remaining / 2)
            throw new InvalidDataException($"Class '{typeName}' claims {count} members.");

        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = reader.ReadString();

        var binaryTypes = new NrbfBinaryType[count];
        for (int i = 0; i < count; i++)
        {
            byte raw = reader.ReadByte();
            if (raw > (byte)NrbfBinaryType.PrimitiveArray)
                throw new InvalidDataException($"Member '{names[i]}' has unknown binary type {raw}.");
            binaryTypes[i] = (NrbfBinaryType)raw;
        }

        var primitiveTypes = new NrbfPrimitiveType[count];
        var classTypes = new string?[count];
        var classLibraries = new string?[count];
        for (int i = 0; i < count; i++)
        {
            // String, Object and the object and string array types store no extra detail, so
            // nothing may be read for them; one byte too many or too few would shift everything
            // after it.
            switch (binaryTypes[i])
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    primitiveTypes[i] = (NrbfPrimitiveType)reader.ReadByte();
                    break;
                case NrbfBinaryType.SystemClass:
                    classTypes[i] = reader.ReadString();
                    break;
                case NrbfBinaryType.Class:
                    classTypes[i] = reader.ReadString();
                    classLibraries[i] = LibraryName(reader.ReadInt32());
                    break;
            }
        }

        string? libraryName = hasLibrary ? LibraryName(reader.ReadInt32()) : null;
        var layout = new ClassLayout(typeName, libraryName, names, binaryTypes, primitiveTypes, classTypes, classLibraries);
        // The layout is stored before the values are read, so that a nested object of the same
        // class can already reuse it by id while the outer object is unfinished.
        if (!layouts.TryAdd(objectId, layout)) throw new InvalidDataException($"Object id {objectId} is defined twice.");
        return ReadMembers(objectId, layout, depth);
    }

    private NrbfClassRecord ReadMembers(int objectId, ClassLayout layout, int depth)
    {
        var members = new NrbfMember[layout.Names.Length];
        for (int i = 0; i < members.Length; i++)
        {
            // Primitive members are bare values without a record type byte, whereas other members
            // start with one.
            object? value = layout.BinaryTypes[i] == NrbfBinaryType.Primitive
                ? NrbfPrimitives.Read(reader, layout.PrimitiveTypes[i])
                : ReadValueRecord(depth + 1);
            var member = new NrbfMember(layout.Names[i], layout.BinaryTypes[i], layout.PrimitiveTypes[i], value)
            {
                ClassTypeName = layout.ClassTypes[i],
                ClassLibraryName = layout.ClassLibraries[i],
            };
            if (value is Reference) unresolved.Add(member);
            members[i] = member;
        }
        var record = new NrbfClassRecord(layout.TypeName, layout.LibraryName, members);
        // Registration comes after the members, so an inner reference to this very object cannot
        // be resolved yet; the pass at the message end handles it.
        Register(objectId, record);
        return record;
    }

    /// <summary>
    /// Strings and class records share one id space. Negative ids are accepted, since NrbfWriter
    /// gives them to inline enum values.
    /// </summary>
    private void Register(int objectId, object value)
    {
        if (objectId == 0) throw new InvalidDataException("Object id 0 is not allowed.");
        if (!objects.TryAdd(objectId, value)) throw new InvalidDataException($"Object id {objectId} is defined twice.");
    }

    private string LibraryName(int id) =>
        libraries.TryGetValue(id, out string? name) ? name
            : throw new InvalidDataException($"Library {id} is used before it is defined.");

    /// <summary>
    /// A private type, so a pending link cannot be confused with a real member value; none remains
    /// in the record handed to the caller.
    /// </summary>
    private sealed record Reference(int Id);

    /// <summary>
    /// The arrays run in parallel, with index i describing the same member in each. Entries that do
    /// not apply to a member stay None or null.
    /// </summary>
    private sealed record ClassLayout(
        string TypeName,
        string? LibraryName,
        string[] Names,
        NrbfBinaryType[] BinaryTypes,
        NrbfPrimitiveType[] PrimitiveTypes,
        string?[] ClassTypes,
        string?[] ClassLibraries);
}
