namespace Vorn.Engine;

/// <summary>A sent <see cref="WebRequest"/> as an operation routines can yield; done when the request is.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) { Request = request; }

    public WebRequest Request { get; }

    internal void Done() => Finish();
}
