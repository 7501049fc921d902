namespace Medivex.Save;

/// <summary>Record kinds of the .NET remoting binary format that our stored records use or skip.</summary>
internal enum NrbfRecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
}

/// <summary>How a member's type is described in a class record.</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>Primitive value types; 4 is unused by the format.</summary>
internal enum NrbfPrimitiveType : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

/// <summary>
/// One member of a class record. <see cref="Value"/> holds a boxed primitive for primitive members,
/// a string, null, or a nested <see cref="NrbfClassRecord"/> for class members.
/// </summary>
internal sealed class NrbfMember
{
    public NrbfMember(string name, NrbfBinaryType binaryType, NrbfPrimitiveType primitiveType, object? value)
    {
        Name = name;
        BinaryType = binaryType;
        PrimitiveType = primitiveType;
        Value = value;
    }

    public string Name { get; }
    public NrbfBinaryType BinaryType { get; }
    public NrbfPrimitiveType PrimitiveType { get; }
    public object? Value { get; internal set; }

    /// <summary>For Class and SystemClass members: the type name written in the member's type info.</summary>
    public string? ClassTypeName { get; init; }

    /// <summary>For Class members: the library the member's type info points at.</summary>
    public string? ClassLibraryName { get; init; }

    public static NrbfMember Boolean(string name, bool value) => new(name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean, value);
    public static NrbfMember Int32(string name, int value) => new(name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32, value);
    public static NrbfMember Single(string name, float value) => new(name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Single, value);

    /// <summary>
    /// An enumeration field: a class member whose value is a nested record of the enumeration's type
    /// holding its underlying 32-bit value as "value__", the way .NET lays out a boxed enum.
    /// </summary>
    public static NrbfMember Enum32(string name, string enumTypeName, string libraryName, int value)
    {
        var boxed = new NrbfClassRecord(enumTypeName, libraryName, [Int32(NrbfClassRecord.EnumValueMemberName, value)]);
        return new NrbfMember(name, NrbfBinaryType.Class, NrbfPrimitiveType.None, boxed)
        {
            ClassTypeName = enumTypeName,
            ClassLibraryName = libraryName,
        };
    }
}

/// <summary>A class record: a type name, the library it lives in (null for system types) and its members in order.</summary>
internal sealed class NrbfClassRecord
{
    public const string EnumValueMemberName = "value__";

    public NrbfClassRecord(string typeName, string? libraryName, IReadOnlyList<NrbfMember> members)
    {
        TypeName = typeName;
        LibraryName = libraryName;
        Members = members;
    }

    public string TypeName { get; }
    public string? LibraryName { get; }
    public IReadOnlyList<NrbfMember> Members { get; }

    /// <summary>The member called <paramref name="name"/>, or null when the record has none.</summary>
    public NrbfMember? Find(string name)
    {
        for (int i = 0; i < Members.Count; i++)
        {
            if (Members[i].Name == name) return Members[i];
        }
        return null;
    }
}
