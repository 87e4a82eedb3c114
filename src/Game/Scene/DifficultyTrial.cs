using Platform;

/// <summary>Plays one level again and again with the autoplay bot, headless, and counts the wins: the measure of a level's difficulty.</summary>
/// <remarks>
/// Every attempt starts from nothing: a new engine, a new game world and an empty save (upgrades at level 0, no fever
/// charge), the level built as the main menu builds it. The bot waits a random moment before play starts, as a player
/// reads the menu first, so attempts meet the blocks at different phases. Nothing is saved; the caller chooses the
/// data folder (an empty temporary one).
/// </remarks>
public static class DifficultyTrial
{
    /// <summary>Game seconds after which an attempt that is still standing counts as lost.</summary>
    public const float AttemptTimeLimit = FlowAutopilot.LevelTimeLimit;

    /// <summary>Longest wait, in seconds, between the level's start and the press of play.</summary>
    public const float MenuWaitLimit = 2f;

    /// <summary>How the bot plays: attempts per seed, seeds, and its human timing.</summary>
    public sealed record Settings(int Attempts = 10, int Seeds = 1, float Reaction = 0f, float Jitter = 0f);

    /// <summary>The outcome of every attempt at one level.</summary>
    public readonly record struct LevelResult(int Level, int Attempts, int Wins, double WonSeconds, bool Bonus)
    {
        public double WinRate => Attempts == 0 ? 0 : (double)Wins / Attempts;

        /// <summary>Mean game seconds from the press of play to the win, over the won attempts; 0 with none.</summary>
        public double MeanWonSeconds => Wins == 0 ? 0 : WonSeconds / Wins;
    }

    /// <summary>Plays <see cref="Settings.Attempts"/> attempts per seed at level <paramref name="level"/>.</summary>
    public static LevelResult Play(int level, Settings settings)
    {
        var wins = 0;
        var wonSeconds = 0.0;
        var bonus = false;
        for (var seed = 1; seed <= settings.Seeds; seed++)
            for (var attempt = 1; attempt <= settings.Attempts; attempt++)
            {
                var seconds = PlayAttempt(level, AttemptSeed(level, seed, attempt), settings, out bonus);
                if (seconds is not { } s) continue;
                wins++;
                wonSeconds += s;
            }
        return new LevelResult(level, settings.Attempts * settings.Seeds, wins, wonSeconds, bonus);
    }

    /// <summary>One attempt from a fresh start; the game seconds to the win, or null when the ball burst or time ran out.</summary>
    public static float? PlayAttempt(int level, int seed, Settings settings, out bool bonusLevel)
    {
        using var host = new HeadlessHost { VisualsOff = true };
        var world = GameScene.BuildWorld();
        host.RunFrame();
        var bot = world.SceneObject.AddComponent<AutoplayBot>();
        bot.world = world;
        bot.reaction = settings.Reaction;
        bot.jitter = settings.Jitter;
        bot.seed = seed;
        world.currentLevel!.Value = level;
        world.StartLevel();
        bonusLevel = world.IsBonusLevel;
        // Its own stream: the bot's timing error draws from the seed itself.
        var wait = new Random(seed ^ 0x2545F491).NextDouble() * MenuWaitLimit;
        host.RunSeconds((float)wait);
        world.CompletelyStartPlaying();
        var start = Time.FrameElapsed;
        host.RunUntil(() => world.IsGameOver, AttemptTimeLimit);
        // The ball bursts, or the stack empties and the level is finished.
        return world.IsGameOver && world.PlatformsStack.Count == 0 ? Time.FrameElapsed - start : null;
    }

    /// <summary>A seed for each attempt that depends only on the level, the seed number and the attempt, so a level
    /// gives the same result in whichever worker and order it is played.</summary>
    public static int AttemptSeed(int level, int seed, int attempt)
    {
        unchecked
        {
            var h = (uint)level * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u ^ (uint)attempt * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}
