namespace Vorn.Bench;

/// <summary>Named side-by-side programs, run as "dotnet run -c Release --project bench -- NAME".</summary>
public static class Commands
{
    private static readonly Dictionary<string, Action<string[]>> commands = new();

    /// <summary>Registers a command; each program file adds its own in a static constructor called from <see cref="TryRun"/>.</summary>
    public static void Add(string name, Action<string[]> run) => commands[name] = run;

    public static bool TryRun(string[] args)
    {
        foreach (var t in typeof(Commands).Assembly.GetTypes())
            if (t.GetCustomAttributes(typeof(CommandAttribute), false).Length > 0)
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        if (!commands.TryGetValue(args[0], out var run)) return false;
        run(args[1..]);
        return true;
    }
}

/// <summary>Marks a class whose static constructor registers a command.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CommandAttribute : Attribute { }
