using Jellyfall.Testing;

namespace Jellyfall.WindowTests;

/// <summary>A test that needs an X display: skipped, with the reason, when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRun.CanRun) Skip = "no X display and no xvfb-run: window tests need one (the CI script installs Xvfb)";
    }
}

/// <summary>A table of cases that need an X display, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowRun.CanRun) Skip = "no X display and no xvfb-run: window tests need one (the CI script installs Xvfb)";
    }
}

/// <summary>Runs the real executable in a window: directly on a display, else under xvfb-run.</summary>
public static class WindowRun
{
    public static bool HasDisplay => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanRun => HasDisplay || GameProcess.OnPath("xvfb-run");

    public static ProcessResult Run(params string[] args) =>
        GameProcess.Run(args, wrapper: HasDisplay ? null : "xvfb-run", timeoutSeconds: 180);
}
