using System.Diagnostics;
using System.Globalization;
using Framework.States;
using Platform;

/// <summary>Logs how long the process took to show the main menu, then quits (the command line's --exit-on-menu).</summary>
/// <remarks>It looks at the end of each frame, after the states have run: the frame in which the menu is first
/// initialised is the one the host draws next, so the figure is process start to that frame's draw.</remarks>
public sealed class StartupProbe : Component
{
    private bool _done;

    protected override void LateUpdate()
    {
        if (_done || GameStateManager.Active is not MainMenu { Initialized: true }) return;
        _done = true;
        StartupTimeline.Mark("main menu shown");
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[StartupProbe] main menu at frame {0}, {1:0} ms after process start", Time.FrameCount, sinceStart.TotalMilliseconds));
        Application.Quit();
    }
}
