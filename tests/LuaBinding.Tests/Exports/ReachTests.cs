/*
 * Pins down which types and members a script can reach, and how the export registry refuses or
 * hides the rest. Some tests evaluate Lua against a shared fixture setup, while others build an
 * ExportRegistry directly, because adding, allowing and blocking throw at the call and need no
 * environment. A member that is out of reach reads as nil in Lua, whereas assigning to it raises
 * an error. The listings from DescribeMembers must agree with what scripts see, so a new public
 * member on Counter or Vault has to be added to the expected lists.
 */
using System.Reflection;
using Vorn.LuaBinding.Exports;
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Exports;

public sealed class ReachTests : IDisposable
{
    /// <summary>
    /// Exporting only object from the runtime makes host.System exist, so the nil checks on its
    /// other names test the names themselves and not a missing namespace.
    /// </summary>
    private readonly LuaEnvironment env = Scripts.Create(e => e.Add(typeof(object)));

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("c.secret")]
    [InlineData("c.InternalValue")]
    [InlineData("c.ProtectedValue")]
    [InlineData("c.Private")]
    [InlineData("c.Hidden")]
    [InlineData("c.InternalMethod")]
    [InlineData("c.ProtectedMethod")]
    [InlineData("c.MemberwiseClone")]
    [InlineData("c.GetType")]
    [InlineData("c.Echo")]                              // generic methods are not exported
    [InlineData("F.Counter.hiddenStatic")]
    [InlineData("F.InternalCounter")]                    // internal types of an allowed assembly
    [InlineData("F.Host.Hidden().Extra")]               // an internal subclass is seen as its public base
    [InlineData("host.System.Type")]
    [InlineData("host.System.Reflection")]
    [InlineData("host['System.IO.File']")]               // runtime types only when exported one by one
    [InlineData("host['System.AppDomain']")]
    [InlineData("host.System.Environment")]
    [InlineData("host.Vorn.LuaBinding.LuaEnvironment")]  // nor the binding itself
    [InlineData("F.Host.ReflectionObject().Name")]       // a Type that arrives as an object is an opaque handle
    [InlineData("F.Host.ReflectionObject().GetMethods")]
    [InlineData("F.Host.AssemblyObject().Location")]
    [InlineData("F.Host.AssemblyObject().GetTypes")]
    [InlineData("F.Host.HostAction(print).Method")]      // nor does a delegate lead to its method or target
    [InlineData("F.Host.HostAction(print).Target")]
    public void Scripts_cannot_reach_private_members_reflection_or_unexported_runtime_types(string expression)
    {
        // The expression is pasted into a chunk where c is a new Counter. It must give nil without
        // raising an error, since an error would make Eval throw instead of returning true.
        Assert.Equal(true, env.Eval($"local c = F.Counter() return {expression} == nil"));
    }

    [Fact]
    public void Assigning_what_cannot_be_reached_is_an_error()
    {
        // Reading c.secret gives nil, but writing it must fail loudly; otherwise a script would
        // believe that the value had been stored.
        var e = Assert.Throws<LuaException>(() => env.Run("local c = F.Counter() c.secret = 1"));
        Assert.Contains("cannot assign 'secret'", e.Message);
        Assert.Throws<LuaException>(() => env.Run("F.Counter.hiddenStatic = 1"));
        Assert.Throws<LuaException>(() => env.Run("host.System = {}"));
    }

    [Fact]
    public void Exported_runtime_types_are_reachable_without_their_reflection_members()
    {
        // A new Counter has the label "counter" and the value 0, hence the text. Hidden() returns
        // an internal subclass, whose inherited Value still reads through the public base; Lua
        // integers come back as long, so it is 0L.
        var r = env.Run("local o = host.System.Object() local c = F.Counter() return c:ToString(), c:Equals(c), o.GetType == nil, F.Host.Hidden().Value");
        Assert.Equal(new object?[] { "Counter(counter, 0)", true, true, 0L }, r);
        Assert.Contains("host object", (string)env.Eval("return tostring(F.Host.AssemblyObject())")!);
    }

    [Fact]
    public void The_registry_refuses_reflection_types_and_runtime_or_binding_assemblies()
    {
        var exports = new ExportRegistry();
        Assert.Throws<ArgumentException>(() => exports.Add(typeof(Type)));
        Assert.Throws<ArgumentException>(() => exports.Add(typeof(Assembly)));
        Assert.Throws<ArgumentException>(() => exports.Add(typeof(MethodInfo)));
        Assert.Throws<ArgumentException>(() => exports.Add(typeof(LuaEnvironment)));
        // This is the open generic definition. A closed type such as List<int> can be added, as
        // ReachDescriptionTests does.
        Assert.Throws<ArgumentException>(() => exports.Add(typeof(List<>)));
        Assert.Throws<ArgumentException>(() => exports.AllowAssembly(typeof(object).Assembly));
        // The serializer lives in a different runtime assembly from object, so this shows that the
        // refusal covers more than the core library.
        Assert.Throws<ArgumentException>(() => exports.AllowAssembly(typeof(System.Text.Json.JsonSerializer).Assembly));
        Assert.Throws<ArgumentException>(() => exports.AllowAssembly(typeof(LuaEnvironment).Assembly));
        // A function shape has to be a delegate type, and Counter is a class.
        Assert.Throws<ArgumentException>(() => exports.AddFunctionShape(typeof(Counter)));
    }

    [Fact]
    public void Blocked_members_are_left_out_whole_or_by_overload()
    {
        using var blocked = Scripts.Create(e =>
        {
            // Three ways to block: a name alone removes all overloads of Twice, a name with
            // parameter types removes one overload of Describe, and a reflected member removes
            // exactly that field.
            e.Block(typeof(Counter).FullName!, "Twice");
            e.Block(typeof(Counter).FullName!, "Describe", "System.String");
            e.Block(typeof(Counter).GetField(nameof(Counter.Value))!);
        });
        // Describe(1) still finds the int overload, while 's' fits none of the overloads that are
        // left, so pcall gives false. As the last expression, pcall also returns its error
        // message, which the slice to four values cuts off.
        var r = blocked.Run("local c = F.Counter() return c.Twice == nil, c.Value == nil, c:Describe(1), pcall(c.Describe, c, 's')");
        Assert.Equal(new object?[] { true, true, "int", false }, r[..4]);
    }

    [Fact]
    public void Members_and_types_marked_host_only_are_left_out_of_every_listing()
    {
        // Key, Combination, Open, Wipe and Opened carry the host-only marker and must be missing.
        // Peek stays listed although it reads the hidden event inside.
        Assert.Equal(
        [
            "constructor",
            "field Label",
            "method Equals(any)",
            "method GetHashCode()",
            "method Peek()",
            "method ToString()",
            "static method Equals(any, any)",
            "static method ReferenceEquals(any, any)",
        ], env.DescribeMembers(typeof(Vault)));
        Assert.DoesNotContain("method Open()", env.DescribeMembers(typeof(StrongVault))); // the override stays hidden
        Assert.Empty(env.DescribeMembers(typeof(Vault.Lock)));
        // Pin has no marker of its own; it is hidden because the type around it is.
        Assert.Empty(env.DescribeMembers(typeof(Vault.Lock.Pin)));
        Assert.Empty(env.DescribeMembers(typeof(HostService)));
        // An array must not open a way to an element type that is hidden.
        Assert.False(env.Exports.IsReachable(typeof(HostService[])));
        Assert.DoesNotContain("Vorn.LuaBinding.Tests.Fixtures.HostService", env.Exports.ReachableByName().Keys);
        Assert.Contains("(0 expected, got 1)", Assert.Throws<LuaException>(() => env.Run("F.Vault('mine')")).Message); // only the visible constructor
        Assert.Throws<ArgumentException>(() => new ExportRegistry().Add(typeof(HostService)));
    }

    [Theory]
    [InlineData("Vorn.LuaBinding.Tests.Fixtures.Counter", "Twise", new string[0], "has no public member named Twise")]
    [InlineData("Vorn.LuaBinding.Tests.Fixtures.Countr", "Twice", new string[0], "no exported type or public type of an allowed assembly is named Vorn.LuaBinding.Tests.Fixtures.Countr")]
    [InlineData("Vorn.LuaBinding.Tests.Fixtures.Counter", "Describe", new[] { "System.Guid" }, "no overload of Vorn.LuaBinding.Tests.Fixtures.Counter.Describe takes those parameters")]
    [InlineData("System.IO.File", "Delete", new string[0], "is named System.IO.File")] // a runtime type that is not exported
    [InlineData("Vorn.LuaBinding.Tests.Fixtures.Counter", "Value", new[] { "System.Int32" }, "no overload")] // a field has no parameters
    public void A_blocked_member_that_matches_nothing_is_refused_with_its_name(string type, string member, string[] parameters, string reason)
    {
        // Block checks the name against what is reachable at the time of the call, so the assembly
        // has to be allowed first. Without that, Counter itself would be reported as unknown and
        // the member checks would not be tested.
        var exports = new ExportRegistry();
        exports.AllowAssembly(typeof(Counter).Assembly);
        exports.Add(typeof(object));
        var e = Assert.Throws<ArgumentException>(() => exports.Block(type, member, parameters));
        Assert.Contains($"the blocked member {type}.{member}", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Blocked_members_may_name_constructors_inherited_members_and_nested_types_members()
    {
        var exports = new ExportRegistry();
        exports.AllowAssembly(typeof(Counter).Assembly);
        // Constructors go by the name .ctor, parameters by full type name, and nested types by the
        // reflection spelling with a plus sign, although scripts spell them with a dot.
        exports.Block("Vorn.LuaBinding.Tests.Fixtures.Counter", ".ctor", "System.String", "System.Int32");
        exports.Block("Vorn.LuaBinding.Tests.Fixtures.Counter", "ToString");
        exports.Block("Vorn.LuaBinding.Tests.Fixtures.Marked+Inner", "Say");
        using var blocked = new LuaEnvironment(exports);
        // F.Counter(5) uses the int constructor, which is not blocked, but a string with a number
        // fitted only the blocked one. Lua cuts a call in the middle of a list to one value, so
        // pcall adds just false here and the result has exactly four entries.
        var r = blocked.DoString(Scripts.Prelude + "return F.Counter(5).Value, pcall(F.Counter, 'x', 2), F.Counter().ToString == nil, F.Marked.Inner().Say == nil");
        Assert.Equal(new object?[] { 5L, false, true, true }, r);
    }

    [Fact]
    public void Only_exported_types_and_public_types_of_allowed_assemblies_resolve_by_name()
    {
        using var plain = new LuaEnvironment();
        // With nothing exported, host has no namespaces at all.
        Assert.Equal(true, plain.DoString("return host.Vorn == nil and host.System == nil")[0]);
        // The dotted path and the full name as one key must lead to the same class table, since
        // Lua's == compares tables by identity unless a metamethod says otherwise.
        Assert.Equal(true, env.Eval("return host.Vorn.LuaBinding.Tests.Fixtures.Counter == F.Counter and host['Vorn.LuaBinding.Tests.Fixtures.Counter'] == F.Counter"));
        Assert.Equal(true, env.Eval("return host.Vorn.LuaBinding.Tests.Nothing == nil"));
    }

    [Fact]
    public void Marked_types_are_exported_and_marked_delegates_become_function_shapes()
    {
        var exports = new ExportRegistry();
        // This exports the marked types but does not allow their assembly, so Counter, public but
        // unmarked, stays out of reach below.
        exports.AddMarkedTypes(typeof(Marked).Assembly);
        Assert.Equal("Vorn.LuaBinding.Tests.Fixtures.Marked", exports.Exported[typeof(Marked)]);
        Assert.Contains(typeof(MarkedCallback), exports.FunctionShapes);
        Assert.DoesNotContain(typeof(Counter), exports.Exported.Keys);
        using var env = new LuaEnvironment(exports);
        Assert.Equal(true, env.DoString("return host.Vorn.LuaBinding.Tests.Fixtures.Counter == nil")[0]);
        // An enum member reaches the script as its number, here 2, and a nested class prints its
        // name with a dot.
        var r = env.DoString("local M = host.Vorn.LuaBinding.Tests.Fixtures.Marked return M.Kind.Two, M.Inner():Say(), tostring(M.Inner)");
        Assert.Equal(new object?[] { 2L, "inner", "Vorn.LuaBinding.Tests.Fixtures.Marked.Inner" }, r);
    }

    [Fact]
    public void The_surface_of_a_type_is_listed_as_scripts_see_it()
    {
        var surface = env.DescribeMembers(typeof(Counter));
        // The comparison is exact, order included. Three constructors share one line while each
        // overload of Describe has its own, out parameters are not shown (TryParse takes one
        // string), and int appears as integer but double as number. The generic Echo has no line.
        Assert.Equal(
        [
            "constructor",
            "event Changed",
            "field Value",
            "method Describe(Counter)",
            "method Describe(integer)",
            "method Describe(integer, integer)",
            "method Describe(number)",
            "method Describe(string)",
            "method Equals(any)",
            "method GetHashCode()",
            "method Raise(integer)",
            "method Secret()",
            "method ToString()",
            "method Twice(integer)",
            "property Label",
            "property Listeners (read-only)",
            "property ReadOnlyValue (read-only)",
            "static event Announced",
            "static field Created",
            "static field Limit (read-only)",
            "static method Add(integer, integer)",
            "static method Announce(string)",
            "static method Divide(integer, integer)",
            "static method Equals(any, any)",
            "static method Fail(string)",
            "static method ReferenceEquals(any, any)",
            "static method Scale(integer, integer)",
            "static method Sum(integer...)",
            "static method Swap(integer, integer)",
            "static method TryParse(string)",
            "static property Motto",
        ], surface);
        Assert.Empty(env.DescribeMembers(typeof(Assembly)));
    }
}
