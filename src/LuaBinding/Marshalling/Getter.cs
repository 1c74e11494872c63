namespace Vorn.LuaBinding.Marshalling;

/// <summary>A compiled read of a field or property; pushes its value. The receiver, if any, is at <paramref name="selfIndex"/>.</summary>
internal delegate void Getter(LuaEnvironment env, IntPtr L, int selfIndex);
