using System.Diagnostics;

namespace Jellyfall.Testing;

/// <summary>Result of running the real executable.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Errors);

/// <summary>Starts the built Jellyfall executable the way a player or a script would.</summary>
public static class GameProcess
{
    /// <summary>Jellyfall.dll beside the test binaries (the test project references the executable project).</summary>
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Jellyfall.dll");

    /// <summary>Runs "dotnet Jellyfall.dll args"; environment entries set to null are removed.</summary>
    public static ProcessResult Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? wrapper = null, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper != null)
        {
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(Assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        return Run(info, timeoutSeconds);
    }

    /// <summary>Runs a prepared process (output and errors redirected) to its end, or kills it after the time-out.</summary>
    public static ProcessResult Run(ProcessStartInfo info, int timeoutSeconds)
    {
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(info.FileName)} {string.Join(' ', info.ArgumentList)} did not finish in {timeoutSeconds} s");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
