using System.Runtime.CompilerServices;

/// <summary>Reads a list's change counter, which the inventory stream carries as the list's "_version" member.</summary>
internal static class ListVersion<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Of(List<T> list);
}
