namespace vorn.framework;

/// <summary>A plain service with an initialisation step. The host never calls through this interface; services implement it for their owners.</summary>
public interface IHelper
{
    /// <summary>Prepares the service for use.</summary>
    void Init();
}
