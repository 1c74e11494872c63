namespace Vorn.Engine.Raylib;

/// <summary>No window could be opened: there is no display, or the window system or OpenGL refused.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
