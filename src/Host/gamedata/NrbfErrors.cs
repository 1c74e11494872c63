using System.Runtime.Serialization;
using System.Text;

/// <summary>
/// Which exceptions of the MS-NRBF decoder mean "the bytes are malformed", as opposed to a fault of our own. The decoder
/// always reads from memory here, so an I/O exception (a string length out of range, a read past the end) is the data's.
/// </summary>
internal static class NrbfErrors
{
    public static bool IsMalformedInput(Exception e) =>
        e is SerializationException or NotSupportedException or IOException or DecoderFallbackException;
}
