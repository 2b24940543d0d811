namespace Zendry;

/// <summary>What an index stream turned out to hold.</summary>
public enum IndexDecodeResult
{
    /// <summary>Not a readable stream, or an IdentificationStructure whose members are not as expected.</summary>
    Unreadable,

    /// <summary>A readable stream whose root is some other class.</summary>
    ForeignRoot,

    /// <summary>An IdentificationStructure.</summary>
    Index,

    /// <summary>Longer than an index may be; not decoded.</summary>
    TooLarge,
}
