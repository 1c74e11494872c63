namespace Vorn.LuaBinding;

/// <summary>
/// A host module loader consulted by Lua's <c>require</c>: gets the module name as required, may rewrite it (the
/// rewritten name becomes the chunk name, "@" + name), and returns the module's source bytes, or null to pass the
/// request on to the other loaders.
/// </summary>
public delegate byte[]? ModuleLoader(ref string moduleName);
