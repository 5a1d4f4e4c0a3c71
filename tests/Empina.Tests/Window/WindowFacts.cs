using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>A test that needs a real window: skipped, with the reason, where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Skip = "needs a display: " + problem;
        }
    }
}

/// <summary>A table of window cases: skipped, with the reason, where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Skip = "needs a display: " + problem;
        }
    }
}

/// <summary>Window tests run one after another: raylib holds one window per process.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
