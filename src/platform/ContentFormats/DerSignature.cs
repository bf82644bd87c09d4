namespace Ferry.Content;

/// <summary>
/// An ECDSA P-256 signature in ASN.1 DER, SEQUENCE { INTEGER r, INTEGER s }, read strictly: short
/// length forms, minimal positive integers of at most 32 bytes, nothing after the sequence. So one
/// signature has one spelling here, and the reading never depends on the platform's decoder.
/// </summary>
internal static class DerSignature
{
    private const int FieldLength = 32;

    /// <summary>What is wrong with <paramref name="der"/>, or null when it is a signature in strict DER.</summary>
    public static string? Problem(ReadOnlySpan<byte> der) => Read(der, []);

    /// <summary>The 64 bytes r||s of a signature in strict DER, or null when it is not one.</summary>
    public static byte[]? ToFixedField(ReadOnlySpan<byte> der)
    {
        var fixedField = new byte[2 * FieldLength];
        return Read(der, fixedField) is null ? fixedField : null;
    }

    /// <summary>Reads the signature; writes r and s right-aligned into <paramref name="fixedField"/> unless it is empty.</summary>
    private static string? Read(ReadOnlySpan<byte> der, Span<byte> fixedField)
    {
        if (der.Length < 2 || der[0] != 0x30)
            return "it does not begin with a SEQUENCE";
        if (der[1] >= 0x80)
            return "the SEQUENCE length is not in the short form DER uses for it";
        if (der[1] != der.Length - 2)
            return $"the SEQUENCE says {der[1]} bytes, and {der.Length - 2} follow";
        var rest = der[2..];
        if (Integer(ref rest, "r", fixedField.IsEmpty ? [] : fixedField[..FieldLength]) is { } r)
            return r;
        if (Integer(ref rest, "s", fixedField.IsEmpty ? [] : fixedField[FieldLength..]) is { } s)
            return s;
        return rest.IsEmpty ? null : $"{rest.Length} bytes follow s inside the SEQUENCE";
    }

    private static string? Integer(ref ReadOnlySpan<byte> rest, string name, Span<byte> field)
    {
        if (rest.Length < 2 || rest[0] != 0x02)
            return $"{name} is not an INTEGER";
        int length = rest[1];
        if (length == 0 || length > rest.Length - 2)
            return $"{name} has a length of {length} that its SEQUENCE does not hold";
        var value = rest.Slice(2, length);
        rest = rest[(2 + length)..];
        if ((value[0] & 0x80) != 0)
            return $"{name} is negative";
        if (value[0] == 0 && (value.Length == 1 || (value[1] & 0x80) == 0))
            return value.Length == 1 ? $"{name} is zero" : $"{name} has a leading zero byte DER leaves out";
        if (value[0] == 0)
            value = value[1..];
        if (value.Length > FieldLength)
            return $"{name} is {value.Length} bytes, longer than a P-256 value";
        if (!field.IsEmpty)
            value.CopyTo(field[(FieldLength - value.Length)..]);
        return null;
    }
}
