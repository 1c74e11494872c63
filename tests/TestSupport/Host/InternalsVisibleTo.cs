using System.Runtime.CompilerServices;

// The fixture hands the host context (internal to the host) to the host's and the Player's tests.
[assembly: InternalsVisibleTo("Vorn.Host.Tests")]
[assembly: InternalsVisibleTo("Vorn.Player.Tests")]
