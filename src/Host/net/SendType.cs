namespace vorn.framework;

/// <summary>Request methods as numbers. The HTTP engine takes its method as text ("GET", "POST") and never uses these.</summary>
public enum SendType
{
    None = 0,
    Get = 1,
    Post = 2,
}
