namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>A value type holding a reference, so it cannot live in its userdata's bytes and travels boxed.</summary>
public struct Tagged
{
    public string Tag;
    public int Count;
    public Tagged(string tag, int count) { Tag = tag; Count = count; }
    public void Bump() => Count++;
}
