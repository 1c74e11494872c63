namespace Vorn.Engine;

/// <summary>What a tween calls when it starts, updates, ends a loop, completes or is killed; a script may give a Lua function.</summary>
public delegate void TweenCallback();
