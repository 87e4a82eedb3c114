/*
 * Synthesises the game sounds, exports them to one folder and prints length and peak level for
 * each, then renders the two music tracks beside them and reopens those files to report their
 * length. Failures of argument or file access become an exit code and one line on the error
 * writer.
 */
using System.Globalization;
using Platform;

namespace Jellyfall;

/// <summary>The export-sounds command.</summary>
public static class SoundExport
{
    /// <summary>Writes every game sound as a WAV file into the folder given; no window, no display needed.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 1 || args[0].StartsWith('-') || string.IsNullOrWhiteSpace(args[0]))
        {
            errors.WriteLine("jellyfall: export-sounds takes one folder: jellyfall export-sounds DIR");
            return CommandLine.ExitUsage;
        }
        try
        {
            GameSounds.SynthesiseAll();
            foreach (var path in GameSounds.ExportAll(args[0]))
            {
                var clip = GameSounds.Get(Path.GetFileNameWithoutExtension(path));
                // The floor of 1e-9 keeps the logarithm finite: a silent clip reports -180.0 dBFS,
                // a peak of 0.5 reports -6.0.
                var peakDb = 20 * Math.Log10(Math.Max(1e-9, clip.Peak()));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}  {clip.Length:0.000} s  peak {peakDb:0.0} dBFS"));
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"synthesised in {GameSounds.LastSynthesisMilliseconds:0} ms"));
            var music = Path.Combine(args[0], GameMusic.Main + ".wav");
            var fever = Path.Combine(args[0], GameMusic.Fever + ".wav");
            GameMusic.Render(music, fever);
            foreach (var path in new[] { music, fever })
            {
                // Opened only to read the frame count and rate; the stream is disposed at the end
                // of each pass.
                using var stream = WavFileStream.Open(path);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}  {(double)stream.FrameCount / stream.Frequency:0.000} s  (music, streamed in play)"));
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music rendered in {GameMusic.LastRenderMilliseconds:0} ms"));
            return CommandLine.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the four exception types in the filter end here; others propagate. This handler
            // removes nothing already written.
            errors.WriteLine($"jellyfall: could not write the sounds to '{args[0]}': {e.Message}");
            return CommandLine.ExitFailure;
        }
    }
}
