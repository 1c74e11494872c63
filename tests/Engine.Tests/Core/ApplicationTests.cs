/*
 * Checks that Application.IsPlaying follows a runtime's lifetime: true from creation, before the
 * first step, through stepping, and false again after disposal.
 */
namespace Vorn.Engine.Tests.Core;

public sealed class ApplicationTests
{
    [Fact]
    public void Playing_while_a_loop_runs_and_not_after_it_is_disposed()
    {
        Assert.False(Application.IsPlaying);
        var rt = GameRuntime.CreateHeadless();
        try
        {
            Assert.True(Application.IsPlaying);
            rt.Step();
            Assert.True(Application.IsPlaying);
        }
        finally { rt.Dispose(); }
        Assert.False(Application.IsPlaying);
    }
}
