namespace Vorn.LuaBinding.Marshalling;

/// <summary>A compiled write of a field or property from the Lua value at <paramref name="valueIndex"/>.</summary>
internal delegate void Setter(LuaEnvironment env, IntPtr L, int selfIndex, int valueIndex);
