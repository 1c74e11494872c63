namespace Vorn.Engine;

/// <summary>Something a routine can yield to wait on: it resumes on the first frame on which <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
