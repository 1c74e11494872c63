namespace Vorn.LuaBinding.Exports;

/// <summary>
/// Hides a public member, or a whole type, from scripts: only the host may use it. Honoured wherever the binding decides
/// what scripts reach, for exported types and types reached through an allowed assembly alike. On a member it also hides
/// its overrides; on a type it hides the type's members and nested types (an object of a hidden type is seen as its
/// nearest visible base type, or as an opaque handle).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum | AttributeTargets.Delegate
    | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event,
    Inherited = true)]
public sealed class HostOnlyAttribute : Attribute
{
}
