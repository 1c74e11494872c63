using Vorn.LuaBinding.Tests.Fixtures;
using ExportRegistry = Vorn.LuaBinding.Exports.ExportRegistry;

namespace Vorn.LuaBinding.Tests;

/// <summary>Environments for the tests: the test assembly allowed, so its public fixture types are reachable as <c>F</c>.</summary>
internal static class Scripts
{
    public const string Prelude = "local F = host.Vorn.LuaBinding.Tests.Fixtures\n";

    public static LuaEnvironment Create(Action<ExportRegistry>? configure = null, LuaEnvironmentOptions? options = null)
    {
        var exports = new ExportRegistry();
        exports.AllowAssembly(typeof(Counter).Assembly);
        configure?.Invoke(exports);
        return new LuaEnvironment(exports, options);
    }

    /// <summary>Runs <paramref name="code"/> with <c>F</c> bound to the fixtures namespace; returns the results.</summary>
    public static object?[] Run(this LuaEnvironment env, string code) => env.DoString(Prelude + code);

    /// <summary>The single result of <paramref name="code"/>.</summary>
    public static object? Eval(this LuaEnvironment env, string code) => env.Run(code) is [var single] ? single : throw new InvalidOperationException("expected one result");
}
