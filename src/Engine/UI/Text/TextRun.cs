namespace Vorn.Engine;

/// <summary>A stretch of visible text in one style: characters <see cref="Start"/> to <see cref="Start"/> + <see cref="Length"/> of the source.</summary>
internal readonly record struct TextRun(int Start, int Length, TextStyle Style);
