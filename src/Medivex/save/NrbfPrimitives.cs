/*
 * Converts single primitive values between their boxed .NET form and the bytes that the save
 * format stores for them, with no type tag of its own. The caller must already know the primitive
 * type: a class layout or a preceding type byte supplies it on reading, and the member description
 * supplies it on writing. The two directions are not symmetric, since Read also accepts
 * characters, decimals, time spans and dates, which Write refuses.
 */
using System.Globalization;

namespace Medivex.Save;

/// <summary>Reads and writes the raw value of a primitive member (little-endian, no record header).</summary>
internal static class NrbfPrimitives
{
    /// <summary>
    /// Each cast unboxes, so the boxed value must have exactly the type named: a boxed int passed
    /// as Single throws InvalidCastException instead of being converted.
    /// </summary>
    public static void Write(BinaryWriter writer, NrbfPrimitiveType type, object value)
    {
        switch (type)
        {
            case NrbfPrimitiveType.Boolean: writer.Write((bool)value); break;
            case NrbfPrimitiveType.Byte: writer.Write((byte)value); break;
            case NrbfPrimitiveType.SByte: writer.Write((sbyte)value); break;
            case NrbfPrimitiveType.Int16: writer.Write((short)value); break;
            case NrbfPrimitiveType.UInt16: writer.Write((ushort)value); break;
            case NrbfPrimitiveType.Int32: writer.Write((int)value); break;
            case NrbfPrimitiveType.UInt32: writer.Write((uint)value); break;
            case NrbfPrimitiveType.Int64: writer.Write((long)value); break;
            case NrbfPrimitiveType.UInt64: writer.Write((ulong)value); break;
            case NrbfPrimitiveType.Single: writer.Write((float)value); break;
            case NrbfPrimitiveType.Double: writer.Write((double)value); break;
            default: throw new NotSupportedException($"Primitive type {type} is not written.");
        }
    }

    public static object Read(BinaryReader reader, NrbfPrimitiveType type)
    {
        switch (type)
        {
            case NrbfPrimitiveType.Boolean:
                byte flag = reader.ReadByte();
                return flag switch
                {
                    0 => false,
                    1 => true,
                    _ => throw new InvalidDataException($"Boolean value {flag} is neither 0 nor 1."),
                };
            case NrbfPrimitiveType.Byte: return reader.ReadByte();
            case NrbfPrimitiveType.SByte: return reader.ReadSByte();
            case NrbfPrimitiveType.Char: return ReadUtf8Char(reader);
            case NrbfPrimitiveType.Decimal:
                // Decimals are stored as length-prefixed text, so parsing is tied to the invariant
                // culture; a machine that uses a decimal comma still reads "1.5" as one and a
                // half.
                return decimal.Parse(reader.ReadString(), NumberStyles.Number, CultureInfo.InvariantCulture);
            case NrbfPrimitiveType.Double: return reader.ReadDouble();
            case NrbfPrimitiveType.Int16: return reader.ReadInt16();
            case NrbfPrimitiveType.UInt16: return reader.ReadUInt16();
            case NrbfPrimitiveType.Int32: return reader.ReadInt32();
            case NrbfPrimitiveType.UInt32: return reader.ReadUInt32();
            case NrbfPrimitiveType.Int64: return reader.ReadInt64();
            case NrbfPrimitiveType.UInt64: return reader.ReadUInt64();
            case NrbfPrimitiveType.Single: return reader.ReadSingle();
            case NrbfPrimitiveType.TimeSpan: return new TimeSpan(reader.ReadInt64());
            case NrbfPrimitiveType.DateTime:
                // The top two bits carry the kind; the rest are ticks.
                ulong raw = reader.ReadUInt64();
                // A top-bit pair of 1 gives Utc and 2 gives Local, while 0 and 3 both become
                // Unspecified. The mask below clears those two bits, leaving ticks that the
                // DateTime constructor range-checks.
                var kind = (raw >> 62) switch { 1 => DateTimeKind.Utc, 2 => DateTimeKind.Local, _ => DateTimeKind.Unspecified };
                return new DateTime((long)(raw & 0x3FFF_FFFF_FFFF_FFFFUL), kind);
            default:
                throw new InvalidDataException($"Primitive type {(byte)type} has no value layout.");
        }
    }

    /// <summary>
    /// The lead byte alone decides how many bytes to consume, which keeps the reader aligned with
    /// the next value. For example, E2 82 AC has a lead of at least E0, so three bytes are taken
    /// and decode to the euro sign.
    /// </summary>
    private static char ReadUtf8Char(BinaryReader reader)
    {
        byte lead = reader.ReadByte();
        int length = lead < 0x80 ? 1 : lead >= 0xE0 ? 3 : lead >= 0xC0 ? 2 : 0;
        if (length == 0) throw new InvalidDataException("Char value starts with a continuation byte.");
        Span<byte> bytes = stackalloc byte[3];
        bytes[0] = lead;
        for (int i = 1; i < length; i++) bytes[i] = reader.ReadByte();
        Span<char> chars = stackalloc char[2];
        // The strict decoder throws on malformed sequences. That includes a lead of F0 or above,
        // whose sequence cannot be complete in three bytes.
        int count = new System.Text.UTF8Encoding(false, true).GetChars(bytes[..length], chars);
        if (count != 1) throw new InvalidDataException("Char value is not one UTF-16 unit.");
        return chars[0];
    }
}
