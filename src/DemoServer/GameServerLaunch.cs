using System.Text.Json;

namespace Vorn.DemoServer;

/// <summary>
/// Chooses the game's server at start: the address given on the command line (nothing is started), or else the content's
/// setting "serverUrl" in settings.json; when that is a loopback address (127.0.0.1, localhost, [::1]) the demo server is
/// started there (port 0 picks a free port): bound at once, serving from a pool thread a little later, so a program's start
/// does not wait for it. A game whose settings name no server (no file, no setting, an empty text)
/// gets none: nothing is started and <see cref="ServerUrl"/> is absent, so the host keeps its built-in address.
/// <code>{ "serverUrl": "http://127.0.0.1:0/HollinHttpServer" }</code>
/// </summary>
public sealed class GameServerLaunch : IDisposable
{
    public const string SettingsFile = "settings.json";

    /// <summary>An example of a local address, given in messages: the demo server on a free loopback port.</summary>
    public const string ExampleAddress = "http://127.0.0.1:0/HollinHttpServer";

    private GameServerLaunch(string? serverUrl, DemoServerHost? server)
    {
        ServerUrl = serverUrl;
        Server = server;
    }

    /// <summary>
    /// The game's server address, without a trailing "/" when the demo server was started; absent when neither the command
    /// line nor the settings name one.
    /// </summary>
    public string? ServerUrl { get; }

    /// <summary>The demo server started for this run, or absent when the game talks to a server elsewhere.</summary>
    public DemoServerHost? Server { get; }

    /// <summary>Reads the setting and starts the demo server when the address is local.</summary>
    /// <param name="contentRoot">The content folder that may hold settings.json.</param>
    /// <param name="serverOption">An address from the command line, or absent.</param>
    /// <exception cref="ArgumentException">An address is not an absolute http:// or https:// address.</exception>
    /// <exception cref="FormatException">settings.json cannot be read as a JSON object with a text "serverUrl".</exception>
    /// <exception cref="IOException">The demo server could not listen at the address.</exception>
    public static GameServerLaunch Start(string contentRoot, string? serverOption)
    {
        if (serverOption is not null) return new GameServerLaunch(Checked(serverOption, "--server"), null);
        var file = Path.Combine(contentRoot, SettingsFile);
        var setting = ReadSetting(file);
        if (string.IsNullOrEmpty(setting)) return new GameServerLaunch(null, null);
        var address = Checked(setting, file);
        if (!DemoServerHost.IsLoopback(address)) return new GameServerLaunch(address, null);
        // Bound now, serving soon: the game's first exchange, whenever it comes, waits in the socket's queue meanwhile.
        var server = DemoServerHost.Listen(address, ads: AdNetworkSettings.FromGameSettings(file));
        return new GameServerLaunch(server.Address, server);
    }

    public void Dispose() => Server?.Dispose();

    private static string? ReadSetting(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: the settings must be a JSON object");
            if (!doc.RootElement.TryGetProperty("serverUrl", out var url)) return null;
            return url.ValueKind == JsonValueKind.String ? url.GetString() : throw new FormatException($"{file}: \"serverUrl\" must be a text, such as \"{ExampleAddress}\"");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    private static string Checked(string address, string source)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return address;
        throw new ArgumentException($"{source}: \"{address}\" is not a server address; give an absolute http:// or https:// address such as {ExampleAddress}");
    }
}
