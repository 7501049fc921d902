using System.Text;

namespace Medivex.Save;

/// <summary>
/// Writes one .NET remoting binary message (MS-NRBF) whose root is a class record, with member names
/// and member types: stream header, library records, class records with members and types, and the
/// message end. Object ids follow what .NET's own formatter does: the root is 1, libraries and
/// reference objects count up from there, and value-type objects written inline (boxed enum fields)
/// take the negated count.
/// </summary>
internal sealed class NrbfWriter
{
    private readonly BinaryWriter writer;
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    private int nextId;

    private NrbfWriter(Stream output)
    {
        writer = new BinaryWriter(output, new UTF8Encoding(false, true), leaveOpen: true);
    }

    /// <summary>The whole message for <paramref name="root"/> as bytes.</summary>
    public static byte[] Serialize(NrbfClassRecord root)
    {
        using var stream = new MemoryStream();
        Write(stream, root);
        return stream.ToArray();
    }

    public static void Write(Stream output, NrbfClassRecord root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var w = new NrbfWriter(output);
        w.WriteMessage(root);
        w.writer.Flush();
    }

    private void WriteMessage(NrbfClassRecord root)
    {
        nextId = 1;
        int rootId = nextId++;

        writer.Write((byte)NrbfRecordType.SerializedStreamHeader);
        writer.Write(rootId);
        writer.Write(-1); // header id: no header objects
        writer.Write(1);  // major version
        writer.Write(0);  // minor version

        WriteClass(root, rootId, depth: 0);
        writer.Write((byte)NrbfRecordType.MessageEnd);
    }

    private int EnsureLibrary(string libraryName)
    {
        if (libraryIds.TryGetValue(libraryName, out int id)) return id;
        id = nextId++;
        libraryIds.Add(libraryName, id);
        writer.Write((byte)NrbfRecordType.BinaryLibrary);
        writer.Write(id);
        writer.Write(libraryName);
        return id;
    }

    private void WriteClass(NrbfClassRecord record, int objectId, int depth)
    {
        if (depth > NrbfReader.MaxDepth) throw new InvalidOperationException("Record nesting is too deep.");
        if (record.LibraryName is null)
            throw new NotSupportedException($"Class record '{record.TypeName}' needs a library; system classes are not written.");

        // A library record must precede the first record that names it, including the libraries of member types.
        int libraryId = EnsureLibrary(record.LibraryName);
        foreach (var member in record.Members)
        {
            if (member.BinaryType == NrbfBinaryType.Class) EnsureLibrary(LibraryOf(member));
        }

        writer.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
        writer.Write(objectId);
        writer.Write(record.TypeName);
        writer.Write(record.Members.Count);
        foreach (var member in record.Members) writer.Write(member.Name);
        foreach (var member in record.Members) writer.Write((byte)member.BinaryType);
        foreach (var member in record.Members)
        {
            switch (member.BinaryType)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    writer.Write((byte)member.PrimitiveType);
                    break;
                case NrbfBinaryType.Class:
                    writer.Write(ClassTypeOf(member));
                    writer.Write(libraryIds[LibraryOf(member)]);
                    break;
                case NrbfBinaryType.String:
                case NrbfBinaryType.Object:
                    break;
                default:
                    throw new NotSupportedException($"Member '{member.Name}' of type {member.BinaryType} is not written.");
            }
        }
        writer.Write(libraryId);

        foreach (var member in record.Members) WriteValue(member, depth);
    }

    private void WriteValue(NrbfMember member, int depth)
    {
        switch (member.BinaryType)
        {
            case NrbfBinaryType.Primitive:
                NrbfPrimitives.Write(writer, member.PrimitiveType, member.Value
                    ?? throw new InvalidOperationException($"Primitive member '{member.Name}' has no value."));
                break;
            case NrbfBinaryType.String:
            case NrbfBinaryType.Object:
                switch (member.Value)
                {
                    case null:
                        writer.Write((byte)NrbfRecordType.ObjectNull);
                        break;
                    case string text:
                        writer.Write((byte)NrbfRecordType.BinaryObjectString);
                        writer.Write(nextId++);
                        writer.Write(text);
                        break;
                    default:
                        throw new NotSupportedException($"Member '{member.Name}' holds a {member.Value.GetType().Name}.");
                }
                break;
            case NrbfBinaryType.Class:
                if (member.Value is not NrbfClassRecord nested)
                    throw new InvalidOperationException($"Class member '{member.Name}' holds no class record.");
                // Only boxed value types (our enum fields) are written, and those go inline under a negative id.
                WriteClass(nested, -(nextId++), depth + 1);
                break;
        }
    }

    private static string ClassTypeOf(NrbfMember member) =>
        member.ClassTypeName ?? (member.Value as NrbfClassRecord)?.TypeName
        ?? throw new InvalidOperationException($"Class member '{member.Name}' names no type.");

    private static string LibraryOf(NrbfMember member) =>
        member.ClassLibraryName ?? (member.Value as NrbfClassRecord)?.LibraryName
        ?? throw new InvalidOperationException($"Class member '{member.Name}' names no library.");
}
