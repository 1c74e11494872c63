namespace Vorn.ContentBuilder;

/// <summary>A bad input: the file it concerns and what is wrong with it, shown to the user as one line.</summary>
public sealed class BuildError(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
    public string Problem { get; } = problem;
}
