namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>
/// Overloads that take the same Lua arguments because one adds an out parameter: the call always runs the form with the
/// out parameter, so the script gets its value as an extra result, whatever order the overloads are declared in.
/// </summary>
public sealed class AlikeOverloadTests : IDisposable
{
    private readonly LuaEnvironment env = Scripts.Create();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("PlainFirstLookup")]
    [InlineData("OutFirstLookup")]
    public void The_form_with_the_out_parameter_is_chosen_every_time(string type)
    {
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal([true, "/data/a.txt"], env.Run($"return F.{type}():Exists('a.txt')"));
            Assert.Equal([false, null], env.Run($"return F.{type}():Exists('')"));
            Assert.Equal([12L, true], env.Run($"return F.{type}.Parse('12')"));
            Assert.Equal([3L, false], env.Run($"return F.{type}.Parse('abc')"));
        }
    }
}
