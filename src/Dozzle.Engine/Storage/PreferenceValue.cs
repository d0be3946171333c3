namespace Dozzle.Engine.Storage;

/// <summary>Stored type of a preference; the numbers are what the store's kind column holds.</summary>
internal enum PreferenceKind : byte { Int = 1, Float = 2 }

/// <summary>A preference as stored: its type and its 32 bits (a float keeps its exact bit pattern, NaN and -0 included).</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Bits)
{
    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value);
    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value));

    public int AsInt => Bits;
    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);

    public override string ToString() => Kind == PreferenceKind.Float
        ? AsFloat.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
