using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>How far a block may leave the platform at its ends.</summary>
public enum HideType { FullyHide = 0, HideForMiddle = 1, DontHide = 2 }

/// <summary>The side where a run's blocks start.</summary>
public enum SpawnSide { Left = 0, Right = 1, Random = 2 }

/// <summary>One run of consecutive platforms with obstacle blocks, and the records it makes for them.</summary>
[Serializable]
public sealed class ObstacleBlocksPattern : PatternBase
{
    /// <summary>Block size per platform of a run.</summary>
    [Serializable]
    public sealed class Size
    {
        public SizeType type = SizeType.Fixed;
        public float fixedSize = 0.1f;
        public RangedFloat rangedSize = new(0.1f, 0.2f);
        public List<float> listOfSizes = new() { 0.1f, 0.2f };
        public AnimationCurve curveSize = new(new Keyframe(0f, 0.1f), new Keyframe(1f, 0.4f));

        public float Evaluate(float progress, PseudoRandom random) => type switch
        {
            SizeType.Fixed => fixedSize,
            SizeType.Range => rangedSize.GetRandom(random),
            SizeType.List => listOfSizes.GetRandomElement(random),
            SizeType.Curve => curveSize.Evaluate(progress),
            _ => 1f,
        };
    }

    public enum SizeType { Fixed = 0, Range = 1, List = 2, Curve = 3 }

    /// <summary>Start offset of each block of a run.</summary>
    [Serializable]
    public sealed class Offset
    {
        public OffsetType type = OffsetType.Fixed;
        public float fixedOffset;
        public RangedFloat rangedOffset = new(0f);
        public RangedFloat rangedOffsetInc = new(0f);
        public AnimationCurve curveOffsetDistribution = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));

        /// <summary>Sets the record's start offset from the accumulator and advances it.</summary>
        public void Setup(Obstacle obstacle, ref float offsetAccumulator, float progress, PseudoRandom random)
        {
            if (type == OffsetType.Curve)
            {
                var v = curveOffsetDistribution.Evaluate(progress);
                offsetAccumulator = v;
                obstacle.startupOffset = v;
                return;
            }
            obstacle.startupOffset = offsetAccumulator;
            switch (type)
            {
                case OffsetType.Fixed:
                    offsetAccumulator += fixedOffset;
                    break;
                case OffsetType.Range:
                    offsetAccumulator = rangedOffset.GetRandom(random);
                    break;
                case OffsetType.RangeIncreased:
                    offsetAccumulator += rangedOffsetInc.GetRandom(random);
                    break;
            }
        }
    }

    public enum OffsetType { Fixed = 0, Range = 1, RangeIncreased = 2, Curve = 3 }

    /// <summary>The run's platforms carry no block.</summary>
    public bool noObstacles;
    /// <summary>On normal levels each platform of the run carries a boost item instead of a block.</summary>
    public bool boostItem;
    /// <summary>Platforms in the run, drawn per use.</summary>
    public RangedInt numBlocks = new(4, 10);
    /// <summary>Factor on the level's default obstacle speed.</summary>
    public float movingSpeed = 0.67f;
    /// <summary>A second block moves mirrored at 1 − x.</summary>
    public bool twoObstacles;
    /// <summary>With two blocks, each keeps to its half of the platform.</summary>
    public bool halfRange;
    /// <summary>Every (value + 1)-th platform of the run has its block hidden.</summary>
    public ToggleInt insertEmptyEveryStep = new(1, false);
    public bool randomizePingPong;
    public bool pingPong = true;
    /// <summary>Speed is divided by the platform width.</summary>
    public bool sameSpeed;
    public Size size = new();
    public RangedFloat startupDelay = new(0f);
    public RangedFloat boundsDelay = new(0f);
    public RangedFloat chunkDelay = new(0f);
    public Offset offset = new();
    public HideType hideType = HideType.HideForMiddle;
    public SpawnSide spawnSide = SpawnSide.Random;

    /// <summary>The longest run a pattern may make; a whole authored tower is at most about 150 platforms.</summary>
    public const int MaxRunLength = 200;

    public int GetNumPlatforms(PseudoRandom random) => numBlocks.GetRandom(random);

    internal override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        // Both ends of the range are reachable, so both must make a run of a sensible length.
        if (!InRunRange(numBlocks.minValue) || (!numBlocks.singleValue && !InRunRange(numBlocks.maxValue)))
            return $"numBlocks is {numBlocks}; a run holds 1 to {MaxRunLength} platforms";
        if (insertEmptyEveryStep.enabled && insertEmptyEveryStep.value < 0)
            return $"insertEmptyEveryStep is {insertEmptyEveryStep.value}; it counts platforms, 0 or more";
        if (size.type == SizeType.List && size.listOfSizes.Count == 0) return "size lists no sizes";
        return PatternNumbers.Number(nameof(movingSpeed), movingSpeed)
            ?? PatternNumbers.Number("size.fixedSize", size.fixedSize)
            ?? PatternNumbers.Range("size.rangedSize", size.rangedSize)
            ?? PatternNumbers.List("size.listOfSizes", size.listOfSizes)
            ?? PatternNumbers.Curve("size.curveSize", size.curveSize)
            ?? PatternNumbers.Range(nameof(startupDelay), startupDelay)
            ?? PatternNumbers.Range(nameof(boundsDelay), boundsDelay)
            ?? PatternNumbers.Range(nameof(chunkDelay), chunkDelay)
            ?? PatternNumbers.Number("offset.fixedOffset", offset.fixedOffset)
            ?? PatternNumbers.Range("offset.rangedOffset", offset.rangedOffset)
            ?? PatternNumbers.Range("offset.rangedOffsetInc", offset.rangedOffsetInc)
            ?? PatternNumbers.Curve("offset.curveOffsetDistribution", offset.curveOffsetDistribution);
    }

    private static bool InRunRange(int count) => count is >= 1 and <= MaxRunLength;

    public void Generate(List<Obstacle> obstacles, float defaultSpeed, PseudoRandom random) =>
        Generate(numBlocks.GetRandom(random), obstacles, defaultSpeed, random);

    /// <summary>Replaces the list's contents with <paramref name="numObstacles"/> new records of this run (taken from
    /// <paramref name="spare"/> while it holds any).</summary>
    public void Generate(int numObstacles, List<Obstacle> obstacles, float defaultSpeed, PseudoRandom random, Stack<Obstacle>? spare = null)
    {
        obstacles.Clear();
        for (var i = 0; i < numObstacles; i++) obstacles.Add(Obstacle.Take(spare));
        InitObstacles(obstacles, defaultSpeed, random);
    }

    /// <summary>Fills the run's records; the draw order is fixed, since levels depend on it.</summary>
    public void InitObstacles(List<Obstacle> obstacles, float defaultSpeed, PseudoRandom random)
    {
        float range = twoObstacles && halfRange ? 0.5f : 1f;
        var right = spawnSide switch
        {
            SpawnSide.Left => false,
            SpawnSide.Right => true,
            _ => random.Bool01(),
        };
        float acc = 0f;
        var chunk = chunkDelay.GetRandom(random);
        var pp = randomizePingPong ? random.Bool() : pingPong;
        var bounds = boundsDelay.GetRandom(random);
        float start = right ? range : 0f;
        float dir = start < range * 0.5f ? 1f : -1f;
        var n = obstacles.Count;
        for (var i = 0; i < n; i++)
        {
            var o = obstacles[i];
            o.pattern = this;
            o.pingPong = pp;
            o.hidden = insertEmptyEveryStep.enabled && (i + 1) % (insertEmptyEveryStep.value + 1) == 0;
            o.direction = dir;
            o.speed = movingSpeed * defaultSpeed;
            o.x = start;
            if (twoObstacles) o.secondX = 1f - start;
            // A run of one record has no spread; it stands for the run's start.
            float t = n == 1 ? 0f : (float)i / (n - 1);
            offset.Setup(o, ref acc, t, random);
            o.size = size.Evaluate(t, random);
            o.boundsDelay = bounds;
            o.startupDelay = chunk + startupDelay.GetRandom(random);
            o.ResetStartState();
        }
    }

    public override string ToString() => patternName;
}
