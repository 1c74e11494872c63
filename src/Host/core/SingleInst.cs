using vorn.framework;

/// <summary>
/// Base of plain-object services that exist once per host (the file store, the tween scheduler).
/// The shared instance is made on first use and lives as long as the current host context, which owns it.
/// </summary>
/// <typeparam name="T">The service type; it needs a public parameterless constructor.</typeparam>
public abstract class SingleInst<T> where T : class, new()
{
    /// <summary>The shared instance: made with the parameterless constructor on the first read, the same object afterwards. Main thread only.</summary>
    public static T Inst => HostContext.Current.Singletons.Plain<T>();
}
