namespace Ferry.Engine;

/// <summary>What a strict JSON reader refused, so that callers decide on the kind and never on the words.</summary>
internal enum JsonFaultKind
{
    /// <summary>The text is not JSON at all (a syntax error, a trailing comma, text after the value).</summary>
    NotJson,

    /// <summary>A property the format does not have.</summary>
    UnknownProperty,

    /// <summary>A property given twice in one object.</summary>
    RepeatedProperty,

    /// <summary>A required property left out.</summary>
    MissingProperty,

    /// <summary>null where a value is due.</summary>
    NullValue,

    /// <summary>A value of the wrong kind: a string where a number is due, an array where an object is due, and so on.</summary>
    WrongKind,

    /// <summary>A "type" that names no kind the format knows.</summary>
    UnknownType,

    /// <summary>Text that is not valid UTF-8, or escapes half of a surrogate pair.</summary>
    BadText,

    /// <summary>Any other refusal of the reader.</summary>
    Other,
}
