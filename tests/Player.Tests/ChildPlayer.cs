using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Player.Tests;

/// <summary>
/// The built Player (<c>dotnet vorn.dll</c>, from beside the tests) run in a child process, as a user runs it, with its
/// standard output and error read line by line. Waits are bounded by the wall clock only to stop a broken run from hanging
/// the suite; a working one takes a few seconds. Disposing kills a child still running.
/// </summary>
public sealed class ChildPlayer : IDisposable
{
    public const int SigTerm = 15;

    /// <summary>Generous: it only stops a broken run from hanging the suite.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly SemaphoreSlim lineArrived = new(0);
    private readonly TaskCompletionSource outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource errorsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ChildPlayer(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Received(e.Data, output, outputClosed);
        process.ErrorDataReceived += (_, e) => Received(e.Data, errors, errorsClosed);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Received(string? line, ConcurrentQueue<string> into, TaskCompletionSource closed)
    {
        if (line is null) closed.TrySetResult();
        else into.Enqueue(line);
        lineArrived.Release();
    }

    /// <summary>Standard output so far, one entry a line.</summary>
    public IReadOnlyList<string> Output => output.ToArray();

    /// <summary>Standard error so far, one entry a line.</summary>
    public IReadOnlyList<string> Errors => errors.ToArray();

    /// <summary>Everything both streams gave so far, for failure messages.</summary>
    public string Transcript => $"stdout:\n{string.Join("\n", Output)}\nstderr:\n{string.Join("\n", Errors)}";

    /// <summary>Waits until standard output has a line containing <paramref name="text"/>; fails when the child ends first.</summary>
    public void WaitForOutput(string text)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!Output.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (outputClosed.Task.IsCompleted) Assert.Fail($"the Player ended (exit code {Code()}) before saying \"{text}\"\n{Transcript}");
            if (!lineArrived.Wait(deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
                Assert.Fail($"the Player did not say \"{text}\" within {Bound.TotalSeconds} s\n{Transcript}");
        }
    }

    /// <summary>Sends SIGTERM, as a polite kill does.</summary>
    public void Terminate() => Assert.Equal(0, Kill(process.Id, SigTerm));

    /// <summary>Waits for the child to end and both streams to close; returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Bound)) Assert.Fail($"the Player did not end within {Bound.TotalSeconds} s\n{Transcript}");
        Task.WaitAll([outputClosed.Task, errorsClosed.Task], Bound);
        return process.ExitCode;
    }

    private string Code() => process.HasExited ? process.ExitCode.ToString() : "none yet";

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        lineArrived.Dispose();
    }
}
