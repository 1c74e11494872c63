using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The one registry of a host context's singletons: the plain services of <see cref="SingleInst{T}"/> (made on first
/// use) and the registrations of <see cref="ComponentSingleton{T}"/>. Keyed by the service type. Main thread only.
/// </summary>
internal sealed class SingletonRegistry
{
    private readonly Dictionary<Type, object> plain = new();
    private readonly Dictionary<Type, Registration> components = new();

    /// <summary>The registration of one scene-object service type.</summary>
    public sealed class Registration
    {
        /// <summary>The registered instance; may have been destroyed since (the base then treats it as absent).</summary>
        public Component? Instance;

        /// <summary>The instance most recently given up by <c>DestroySelf</c>, until its object is gone.</summary>
        public Component? Retired;
    }

    /// <summary>The shared <typeparamref name="T"/>, made with its parameterless constructor on the first call.</summary>
    public T Plain<T>() where T : class, new()
    {
        if (plain.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = new T();
        plain[typeof(T)] = made;
        return made;
    }

    /// <summary>Registers <paramref name="instance"/> as the shared <typeparamref name="T"/> (the context's own services).</summary>
    public void SetPlain<T>(T instance) where T : class => plain[typeof(T)] = instance;

    /// <summary>The registration for the scene-object service <paramref name="type"/>, made empty on the first call.</summary>
    public Registration Component(Type type)
    {
        if (!components.TryGetValue(type, out var registration)) components[type] = registration = new Registration();
        return registration;
    }

    /// <summary>Forgets every registration and plain service.</summary>
    public void Clear()
    {
        plain.Clear();
        components.Clear();
    }
}
