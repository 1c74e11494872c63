using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorn.LuaBinding.Exports;

/// <summary>
/// What no script may ever reach, whatever the export list says: the reflection types (the way from an object to the
/// rest of the runtime), raw memory, and the binding itself.
/// </summary>
internal static class ReachRules
{
    private static readonly string RuntimeDirectory = NormalizeDirectory(RuntimeEnvironment.GetRuntimeDirectory());
    private static readonly string AppDirectory = NormalizeDirectory(AppContext.BaseDirectory);

    /// <summary>True for a type that lets a holder climb to reflection, raw memory or the binding's own machinery.</summary>
    public static bool IsForbidden(Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsFunctionPointer || type.IsUnmanagedFunctionPointer) return true;
        if (typeof(MemberInfo).IsAssignableFrom(type)) return true; // Type, TypeInfo, MethodInfo, ...
        if (typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type)) return true;
        if (type == typeof(IntPtr) || type == typeof(UIntPtr) || type == typeof(Delegate) || type == typeof(MulticastDelegate)) return true;
        if (type == typeof(AppDomain) || type == typeof(Activator) || type == typeof(Environment) || type == typeof(GCHandle)) return true;
        if (type == typeof(RuntimeTypeHandle) || type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle) || type == typeof(ModuleHandle)) return true;
        if (typeof(SafeHandle).IsAssignableFrom(type)) return true;
        if (type.Assembly == typeof(ReachRules).Assembly) return true; // the binding: environments, handles, registries
        string ns = type.Namespace ?? "";
        return ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal)
            || ns == "System.Runtime.InteropServices" || ns.StartsWith("System.Runtime.InteropServices.", StringComparison.Ordinal)
            || ns == "System.Runtime.CompilerServices" || ns == "System.Runtime.Loader"
            || ns == "System.Linq.Expressions" || ns.StartsWith("KeraLua", StringComparison.Ordinal);
    }

    /// <summary>
    /// True for a member or type marked <see cref="HostOnlyAttribute"/>: on itself or, for a member, on what it overrides;
    /// a nested type is hidden with the type around it.
    /// </summary>
    public static bool IsHostOnly(MemberInfo member)
    {
        if (member is Type type)
        {
            for (var t = type; t is not null; t = t.DeclaringType)
            {
                if (t.IsDefined(typeof(HostOnlyAttribute), inherit: false)) return true;
            }
            return false;
        }
        return Attribute.IsDefined(member, typeof(HostOnlyAttribute), inherit: true);
    }

    /// <summary>True for the .NET runtime's own assemblies, whose types scripts reach only one exported type at a time.</summary>
    public static bool IsRuntimeAssembly(Assembly assembly)
    {
        if (assembly == typeof(object).Assembly) return true;
        string name = assembly.GetName().Name ?? "";
        if (name is "mscorlib" or "netstandard" or "WindowsBase" or "System" || name.StartsWith("System.", StringComparison.Ordinal)
            || name.StartsWith("Microsoft.", StringComparison.Ordinal)) return true;
        // A self-contained program carries the runtime in its own folder, beside its own assemblies: there the names
        // alone tell.
        string location = assembly.IsDynamic ? "" : assembly.Location;
        return location.Length > 0 && RuntimeDirectory != AppDirectory && NormalizeDirectory(Path.GetDirectoryName(location) ?? "") == RuntimeDirectory;
    }

    private static string NormalizeDirectory(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path.Length == 0 ? "." : path));
}
