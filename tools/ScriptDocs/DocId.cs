using System.Reflection;
using System.Text;

namespace Vorn.ScriptDocs;

/// <summary>The identifiers the C# compiler gives members in .xml documentation files ("T:Ns.Type", "M:Ns.Type.Method(System.Int32)", ...).</summary>
public static class DocId
{
    /// <summary>The identifier of <paramref name="member"/>; members of a constructed generic type are named on its definition, as the compiler names them.</summary>
    public static string Of(MemberInfo member)
    {
        member = OnDefinition(member);
        return member switch
        {
            Type type => "T:" + TypeName(type),
            ConstructorInfo ctor => "M:" + TypeName(ctor.DeclaringType!) + "." + (ctor.IsStatic ? "#cctor" : "#ctor") + Parameters(ctor.GetParameters()),
            MethodInfo method => "M:" + TypeName(method.DeclaringType!) + "." + method.Name
                + (method.IsGenericMethodDefinition ? "``" + method.GetGenericArguments().Length : "")
                + Parameters(method.GetParameters())
                + (method.Name is "op_Implicit" or "op_Explicit" ? "~" + Reference(method.ReturnType) : ""),
            PropertyInfo property => "P:" + TypeName(property.DeclaringType!) + "." + property.Name + Parameters(property.GetIndexParameters()),
            FieldInfo field => "F:" + TypeName(field.DeclaringType!) + "." + field.Name,
            EventInfo evt => "E:" + TypeName(evt.DeclaringType!) + "." + evt.Name,
            _ => throw new ArgumentException($"{member} has no documentation identifier", nameof(member)),
        };
    }

    /// <summary>The same member on the generic type definition, when it is declared on a constructed generic type.</summary>
    public static MemberInfo OnDefinition(MemberInfo member)
    {
        if (member is Type || member.DeclaringType is not { IsConstructedGenericType: true } declaring) return member;
        var definition = declaring.GetGenericTypeDefinition();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return definition.GetMembers(all).FirstOrDefault(m => m.MetadataToken == member.MetadataToken && m.Module == member.Module) ?? member;
    }

    /// <summary>A type's own name in an identifier: namespace, outer types and the type, with its generic arity ("List`1").</summary>
    private static string TypeName(Type type)
    {
        if (type.IsConstructedGenericType) type = type.GetGenericTypeDefinition();
        return type.IsNested ? TypeName(type.DeclaringType!) + "." + type.Name : (type.Namespace is { Length: > 0 } ns ? ns + "." : "") + type.Name;
    }

    private static string Parameters(ParameterInfo[] parameters) =>
        parameters.Length == 0 ? "" : "(" + string.Join(",", parameters.Select(p => Reference(p.ParameterType))) + ")";

    /// <summary>A type as it appears in a parameter list: type arguments in braces, generic parameters by position.</summary>
    private static string Reference(Type type)
    {
        if (type.IsGenericParameter) return (type.DeclaringMethod is null ? "`" : "``") + type.GenericParameterPosition;
        if (type.IsByRef) return Reference(type.GetElementType()!) + "@";
        if (type.IsPointer) return Reference(type.GetElementType()!) + "*";
        if (type.IsArray)
        {
            int rank = type.GetArrayRank();
            return Reference(type.GetElementType()!) + (type.IsSZArray ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", rank)) + "]");
        }
        if (!type.IsGenericType) return TypeName(type);
        var text = new StringBuilder();
        var definition = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
        var arguments = type.GetGenericArguments();
        // Type arguments are shared between outer and nested types: each level takes its own share.
        int used = 0;
        foreach (var level in Chain(definition))
        {
            if (text.Length > 0) text.Append('.');
            else if (level.Namespace is { Length: > 0 } ns) text.Append(ns).Append('.');
            string name = level.Name;
            int tick = name.IndexOf('`');
            if (tick < 0)
            {
                text.Append(name);
                continue;
            }
            int count = int.Parse(name[(tick + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            text.Append(name[..tick]).Append('{').Append(string.Join(",", arguments.Skip(used).Take(count).Select(Reference))).Append('}');
            used += count;
        }
        return text.ToString();
    }

    private static IEnumerable<Type> Chain(Type type)
    {
        var levels = new Stack<Type>();
        for (var t = type; t is not null; t = t.IsNested ? t.DeclaringType : null) levels.Push(t);
        return levels;
    }
}
