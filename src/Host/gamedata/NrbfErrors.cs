using System.Runtime.Serialization;
using System.Text;

/// <summary>Which exceptions of the MS-NRBF decoder mean "the bytes are malformed", as opposed to a fault of our own.</summary>
internal static class NrbfErrors
{
    public static bool IsMalformedInput(Exception e) =>
        e is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException;
}
