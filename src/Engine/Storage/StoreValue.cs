using System.Globalization;

namespace Dustline.Engine.Storage;

public enum StoreValueKind : byte
{
    Int = 0,
    Float = 1,
}

/// <summary>
/// One stored value: an int or a finite float. Two values are equal only when they have the same kind
/// and the same bits, so writing -0f over 0f counts as a change and is persisted as written.
/// <c>default</c> is the int 0, which is what an absent key reads as.
/// </summary>
public readonly struct StoreValue : IEquatable<StoreValue>
{
    private readonly int _bits;

    private StoreValue(StoreValueKind kind, int bits)
    {
        Kind = kind;
        _bits = bits;
    }

    public StoreValueKind Kind { get; }

    /// <summary>The int held, or 0 when this is a float.</summary>
    public int AsInt => Kind == StoreValueKind.Int ? _bits : 0;

    /// <summary>The float held, or 0f when this is an int.</summary>
    public float AsFloat => Kind == StoreValueKind.Float ? BitConverter.Int32BitsToSingle(_bits) : 0f;

    public static StoreValue FromInt(int value) => new(StoreValueKind.Int, value);

    /// <exception cref="ArgumentException">The value is NaN or infinite: the file could not hold it.</exception>
    public static StoreValue FromFloat(float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"only finite floats can be stored, not {value.ToString(CultureInfo.InvariantCulture)}", nameof(value));
        return new(StoreValueKind.Float, BitConverter.SingleToInt32Bits(value));
    }

    public bool Equals(StoreValue other) => Kind == other.Kind && _bits == other._bits;
    public override bool Equals(object? obj) => obj is StoreValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, _bits);
    public static bool operator ==(StoreValue a, StoreValue b) => a.Equals(b);
    public static bool operator !=(StoreValue a, StoreValue b) => !a.Equals(b);

    public override string ToString() => Kind == StoreValueKind.Int
        ? _bits.ToString(CultureInfo.InvariantCulture)
        : AsFloat.ToString("R", CultureInfo.InvariantCulture) + "f";
}
