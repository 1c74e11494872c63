namespace Vorn.Engine;

/// <summary>What an interactive widget shows: its state under the pointer.</summary>
public enum WidgetState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
