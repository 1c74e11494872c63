using Vorn.DemoServer;

// Runs the demo server on its own, for a Player started with --server URL:
//   dotnet run --project src/DemoServer -- [ADDRESS]    (default http://127.0.0.1:8080/HollinHttpServer)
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
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
    Console.WriteLine($"demo server at {server.Address}; Ctrl+C stops it");
    stop.Wait();
}
return 0;
