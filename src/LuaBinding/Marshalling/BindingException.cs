namespace Vorn.LuaBinding.Marshalling;

/// <summary>A script's misuse of a host member (wrong argument count, no matching overload), with a finished message.</summary>
internal sealed class BindingException : Exception
{
    public BindingException(string message) : base(message)
    {
    }
}
