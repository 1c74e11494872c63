namespace Vorn.Engine;

/// <summary>
/// A component whose object, and every object below it, leaves the keyboard focus where it is when pressed: the keys of
/// an on-screen keyboard type into the focused text input instead of taking its focus away.
/// </summary>
public interface IFocusKeeper
{
}
