namespace Vorn.Engine;

/// <summary>A component told when the rectangle of its object's <see cref="RectLayout"/> changed size or place.</summary>
internal interface IRectChangeReceiver
{
    void RectChanged();
}
