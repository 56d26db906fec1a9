/// <summary>Equality of <see cref="String_Int_Key"/>: ordinal string and equal int; the hash mixes both by XOR.</summary>
public sealed class String_Int_Comparer : IEqualityComparer<String_Int_Key>
{
    private static String_Int_Comparer? instance;

    /// <summary>The shared comparer, made on first use.</summary>
    public static String_Int_Comparer Default => instance ??= new String_Int_Comparer();

    public bool Equals(String_Int_Key x, String_Int_Key y) => x.intValue == y.intValue && string.Equals(x.strValue, y.strValue, StringComparison.Ordinal);

    public int GetHashCode(String_Int_Key obj) => (obj.strValue is null ? 0 : StringComparer.Ordinal.GetHashCode(obj.strValue)) ^ obj.intValue.GetHashCode();
}
