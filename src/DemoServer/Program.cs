using System.Runtime.InteropServices;
using Vorn.DemoServer;

// Runs the demo server on its own, for a Player started with --server URL:
//   dotnet run --project src/DemoServer -- [ADDRESS]    (default http://127.0.0.1:8080/HollinHttpServer)
// Ctrl+C (SIGINT) or a polite kill (SIGTERM) stops it cleanly with exit code 0.
var address = args.Length > 0 ? args[0] : "http://127.0.0.1:8080/HollinHttpServer";
if (args.Length > 1 || address.StartsWith('-'))
{
    Console.Error.WriteLine("usage: Vorn.DemoServer [ADDRESS]   a loopback http:// address; port 0 picks a free port");
    return 1;
}
DemoServerHost server;
try { server = DemoServerHost.Start(address); }
catch (Exception e) when (e is ArgumentException or IOException)
{
    Console.Error.WriteLine("demo server: " + e.Message);
    return 1;
}
using (server)
{
    using var stop = new ManualResetEventSlim();
    // Cancelling the signal's default action lets the server be disposed here, on the main thread, before the exit.
    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stop.Set();
    }
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    Console.WriteLine($"demo server at {server.Address}; Ctrl+C stops it");
    stop.Wait();
}
Console.WriteLine("demo server stopped");
return 0;
