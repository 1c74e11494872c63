using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Vorn.TestSupport;

namespace Vorn.DemoServer.Tests;

/// <summary>The built server program run on its own in a child process, as an operator runs it.</summary>
public sealed partial class ServerProgramTests
{
    private const int SigTerm = 15;

    // Generous: these only stop a broken run from hanging the suite; a working one takes a fraction of a second.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"^demo server at (http://\S+);")]
    private static partial Regex Listening();

    // SIGTERM only: a shell that starts the tests in the background hands its children SIGINT already ignored, and a
    // process cannot catch a signal it was started ignoring, so a SIGINT case would depend on how the tests were run.
    [PosixFact]
    public async Task A_polite_kill_stops_the_server_cleanly_with_exit_code_0()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Vorn.DemoServer.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { program, "http://127.0.0.1:0/HollinHttpServer" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        try
        {
            string? first = await server.StandardOutput.ReadLineAsync().WaitAsync(Bound);
            var listening = Listening().Match(first ?? "");
            Assert.True(listening.Success, $"the server did not say where it listens: \"{first}\" {await Errors(server, errors)}");
            using (var client = new HttpClient { Timeout = Bound })
                Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(listening.Groups[1].Value + "/status")).StatusCode);

            Assert.Equal(0, Kill(server.Id, SigTerm));
            using (var deadline = new CancellationTokenSource(Bound)) await server.WaitForExitAsync(deadline.Token);

            Assert.Equal(0, server.ExitCode);
            Assert.Equal("demo server stopped", (await server.StandardOutput.ReadToEndAsync()).Trim());
            Assert.Equal("", await errors);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    private static async Task<string> Errors(Process server, Task<string> errors) =>
        server.HasExited ? $"(exit code {server.ExitCode}: {await errors})" : "";
}
