namespace vorn.framework;

/// <summary>
/// The settings a <see cref="HostContext"/> starts with, given by whoever boots the host (the Player, a test). Each one
/// is also readable and writable by the scripts afterwards under its old name (<see cref="LuaFileHelper.xxteaKey"/>,
/// <see cref="HttpRequest.defaultServerUrl"/>); these are only the starting values.
/// </summary>
internal sealed class HostOptions
{
    /// <summary>
    /// The script cipher's key (a command-line override). Absent (the default): the file store reads "xxteaKey" from the
    /// game's settings file when it starts. Never logged.
    /// </summary>
    public string? XxteaKey { get; init; }

    /// <summary>The game server's base address for the HTTP engine's <see cref="HttpRequest.defaultServerUrl"/>; absent keeps the built-in default.</summary>
    public string? GameServerUrl { get; init; }
}
