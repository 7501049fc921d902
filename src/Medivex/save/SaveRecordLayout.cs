using System.Globalization;
using Medivex.Engine;

namespace Medivex.Save;

/// <summary>
/// How one stored record maps onto an NRBF class record: its type name and its members in stored order.
/// Reading matches the record by class name without namespace and members by name; a member the stored
/// record lacks keeps its default, extra members are ignored, and a member stored with another type makes the
/// record unreadable. A number that is not finite or outside its member's range is refused both ways: on
/// reading the member keeps its default, on writing the default is written instead (each logged).
/// </summary>
internal sealed class SaveRecordLayout<T> where T : class, new()
{
    private readonly List<Member> members = new();

    public SaveRecordLayout(string typeName, string libraryName)
    {
        TypeName = typeName;
        LibraryName = libraryName;
    }

    public string TypeName { get; }
    public string LibraryName { get; }

    public SaveRecordLayout<T> Bool(string name, Func<T, bool> get, Action<T, bool> set)
    {
        members.Add(new Member(name,
            r => NrbfMember.Boolean(name, get(r)),
            (r, m) => set(r, Expect<bool>(m, NrbfPrimitiveType.Boolean))));
        return this;
    }

    public SaveRecordLayout<T> Int(string name, Func<T, int> get, Action<T, int> set, int min = int.MinValue, int max = int.MaxValue)
    {
        int fallback = get(new T());
        members.Add(new Member(name,
            r =>
            {
                int v = get(r);
                if (v >= min && v <= max) return NrbfMember.Int32(name, v);
                Log.Warning($"{TypeName}.{name} = {v} is outside {min}..{max}; {fallback} is saved instead.");
                return NrbfMember.Int32(name, fallback);
            },
            (r, m) =>
            {
                int v = Expect<int>(m, NrbfPrimitiveType.Int32);
                if (v >= min && v <= max) set(r, v);
                else Log.Warning($"Stored {TypeName}.{name} = {v} is outside {min}..{max}; it loads as {fallback}.");
            }));
        return this;
    }

    public SaveRecordLayout<T> Float(string name, Func<T, float> get, Action<T, float> set,
        float min = float.MinValue, float max = float.MaxValue)
    {
        float fallback = get(new T());
        members.Add(new Member(name,
            r =>
            {
                float v = get(r);
                if (float.IsFinite(v) && v >= min && v <= max) return NrbfMember.Single(name, v);
                Log.Warning($"{TypeName}.{name} = {v.ToString(CultureInfo.InvariantCulture)} is not a usable number; {fallback.ToString(CultureInfo.InvariantCulture)} is saved instead.");
                return NrbfMember.Single(name, fallback);
            },
            (r, m) =>
            {
                float v = Expect<float>(m, NrbfPrimitiveType.Single);
                if (float.IsFinite(v) && v >= min && v <= max) set(r, v);
                else Log.Warning($"Stored {TypeName}.{name} = {v.ToString(CultureInfo.InvariantCulture)} is not a usable number; it loads as {fallback.ToString(CultureInfo.InvariantCulture)}.");
            }));
        return this;
    }

    /// <summary>A 32-bit enumeration member, stored the way .NET stores an enum field.</summary>
    public SaveRecordLayout<T> Enum<TEnum>(string name, string enumTypeName, Func<T, TEnum> get, Action<T, TEnum> set)
        where TEnum : struct, System.Enum
    {
        members.Add(new Member(name,
            r => NrbfMember.Enum32(name, enumTypeName, LibraryName, Convert.ToInt32(get(r))),
            (r, m) =>
            {
                int raw = ReadEnumValue(m);
                // A value this build does not know (stored by a newer one, or damaged) keeps the default.
                var value = (TEnum)System.Enum.ToObject(typeof(TEnum), raw);
                if (System.Enum.IsDefined(value)) set(r, value);
            }));
        return this;
    }

    public NrbfClassRecord ToRecord(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var written = new NrbfMember[members.Count];
        for (int i = 0; i < written.Length; i++) written[i] = members[i].Write(value);
        return new NrbfClassRecord(TypeName, LibraryName, written);
    }

    /// <summary>The record held by <paramref name="stored"/>; throws when it is another type or a member is unusable.</summary>
    public T FromRecord(NrbfClassRecord stored)
    {
        if (BareName(stored.TypeName) != TypeName)
            throw new InvalidDataException($"The stored record is a '{stored.TypeName}', not a '{TypeName}'.");
        var result = new T();
        foreach (var member in members)
        {
            var found = stored.Find(member.Name);
            if (found is not null) member.Read(result, found);
        }
        return result;
    }

    /// <summary>
    /// A type name without its namespace or enclosing types: "Medivex.Save.SettingsStore" and
    /// "Other.Outer+SettingsStore" are both "SettingsStore". Generic arguments are left alone.
    /// </summary>
    public static string BareName(string typeName)
    {
        int end = typeName.IndexOf('[');
        if (end < 0) end = typeName.Length;
        int cut = typeName.LastIndexOfAny(['.', '+'], end - 1 < 0 ? 0 : end - 1);
        return cut < 0 ? typeName : typeName[(cut + 1)..];
    }

    public byte[] Serialize(T value) => NrbfWriter.Serialize(ToRecord(value));

    public T Deserialize(byte[] data) => FromRecord(NrbfReader.ReadRootClass(data));

    private static TValue Expect<TValue>(NrbfMember member, NrbfPrimitiveType type)
    {
        if (member.BinaryType == NrbfBinaryType.Primitive && member.PrimitiveType == type && member.Value is TValue value)
            return value;
        throw new InvalidDataException($"Member '{member.Name}' is stored as {Describe(member)}, expected {type}.");
    }

    private static int ReadEnumValue(NrbfMember member)
    {
        if (member.Value is NrbfClassRecord boxed
            && boxed.Find(NrbfClassRecord.EnumValueMemberName) is { BinaryType: NrbfBinaryType.Primitive, Value: int boxedValue })
            return boxedValue;
        // Also take a bare 32-bit value, as a hand-made record might hold.
        if (member.BinaryType == NrbfBinaryType.Primitive && member.Value is int plain)
            return plain;
        throw new InvalidDataException($"Member '{member.Name}' is stored as {Describe(member)}, expected an enumeration.");
    }

    private static string Describe(NrbfMember member) =>
        member.BinaryType == NrbfBinaryType.Primitive ? member.PrimitiveType.ToString()
            : member.Value is NrbfClassRecord c ? c.TypeName
            : member.BinaryType.ToString();

    private sealed record Member(string Name, Func<T, NrbfMember> Write, Action<T, NrbfMember> Read);
}
