namespace LevelTuning;

/// <summary>The obstacle weights the curve gives each generated level: per pattern, a weight rounded to three decimals
/// for generated levels 1 to <see cref="ObstacleCurve.GeneratedLevels"/>.</summary>
public sealed class CurveWeights
{
    /// <summary>Weights by pattern name (lethal and room patterns), index n − 1 for generated level n.</summary>
    public readonly Dictionary<string, double[]> ByPattern = new(StringComparer.Ordinal);

    /// <summary>A lethal pattern with what the weights need of it: its tier and the generated level it debuts at.</summary>
    public sealed record Entry(CurvePattern Pattern, int Tier, int DebutIndex);

    /// <summary>Computes the weights of every generated level, each from the variant <paramref name="variantAt"/> gives it.</summary>
    /// <param name="displayed">The displayed level of generated level n.</param>
    public static CurveWeights Compute(ObstacleCurve curve, IReadOnlyList<Entry> patterns, Func<int, int> displayed, Func<int, Variant> variantAt)
    {
        var w = new CurveWeights();
        var n = curve.GeneratedLevels;
        foreach (var p in patterns) w.ByPattern[p.Pattern.Name] = new double[n];
        foreach (var name in curve.RoomPatterns) w.ByPattern[name] = new double[n];
        for (var level = 1; level <= n; level++) w.Fill(curve, patterns, level, displayed(level), variantAt(level));
        return w;
    }

    /// <summary>The weights of one generated level <paramref name="n"/> (displayed as <paramref name="level"/>).</summary>
    private void Fill(ObstacleCurve curve, IReadOnlyList<Entry> patterns, int n, int level, Variant variant)
    {
        var families = curve.Families;
        var featured = new[] { families[n * curve.FeaturedStep % families.Length], families[(n * curve.FeaturedStep + curve.FeaturedSecond) % families.Length] };
        // Each live pattern's weight within its tier: ramped in after its debut, shared with newer ones of its kind, featured.
        var within = new double[patterns.Count];
        var live = new bool[patterns.Count];
        for (var i = 0; i < patterns.Count; i++)
        {
            var p = patterns[i];
            if (n < p.DebutIndex) continue;
            live[i] = true;
            var age = n - p.DebutIndex;
            var x = p.Pattern.Debut != 0 ? Math.Min(1.0, curve.RampFrom + age / curve.RampLevels) : 1.0;
            var newer = 0;
            foreach (var q in patterns)
                if (q.Pattern.Family == p.Pattern.Family && q.Tier == p.Tier && q.DebutIndex > p.DebutIndex && n >= q.DebutIndex && q.Pattern.Debut != 0) newer++;
            x *= Math.Max(curve.NewerFloor, Math.Pow(curve.NewerFactor, newer));
            if (p.Pattern.Family == featured[0] || p.Pattern.Family == featured[1]) x *= p.Tier < curve.FeaturedHardTier ? curve.FeaturedBoost : curve.FeaturedHardBoost;
            within[i] = x;
        }

        var mix = curve.IsBreather(n) ? (double[])curve.BreatherShares.Clone() : curve.MixAt(level);
        for (var t = ObstacleCurve.Tiers - 1; t >= 1; t--)
        {
            var any = false;
            for (var i = 0; i < patterns.Count && !any; i++) any = live[i] && patterns[i].Tier == t;
            if (any) continue;
            mix[t - 1] += mix[t];
            mix[t] = 0.0;
        }
        // Tiers above the middle grow with lambda, those below shrink.
        for (var t = 0; t < mix.Length; t++) mix[t] *= Math.Pow(variant.Lambda, t - 1.5);
        var sum = 0.0;
        foreach (var m in mix) sum += m;
        for (var t = 0; t < mix.Length; t++) mix[t] /= sum;

        var lethal = new double[patterns.Count];
        for (var t = 0; t < ObstacleCurve.Tiers; t++)
        {
            var total = 0.0;
            for (var i = 0; i < patterns.Count; i++)
                if (live[i] && patterns[i].Tier == t) total += within[i];
            for (var i = 0; i < patterns.Count; i++)
                if (live[i] && patterns[i].Tier == t) lethal[i] = mix[t] * within[i] / total * curve.LethalWeight;
        }
        for (var i = 0; i < patterns.Count; i++)
        {
            var p = patterns[i];
            // A pattern is sure to show in its first levels.
            if (p.Pattern.Debut != 0 && n - p.DebutIndex >= 0 && n - p.DebutIndex < curve.SureLevels) lethal[i] = Math.Max(lethal[i], curve.SureWeight);
            if (live[i]) ByPattern[p.Pattern.Name][n - 1] = TuningNumbers.Round(lethal[i], 3);
        }

        var breather = curve.IsBreather(n);
        foreach (var (name, weight) in curve.RoomAt(level))
        {
            var x = weight;
            if (breather && curve.RoomBreatherFactor.TryGetValue(name, out var f)) x *= f;
            if (curve.ScaledByGap.Contains(name)) x *= variant.GapScale;
            ByPattern[name][n - 1] = TuningNumbers.Round(x, 3);
        }
    }

    /// <summary>A list without the tail that repeats its last value (the content's <c>infinity</c> holds it).</summary>
    public static List<double> Trimmed(IEnumerable<double> weights)
    {
        var list = weights.ToList();
        while (list.Count > 1 && list[^1] == list[^2]) list.RemoveAt(list.Count - 1);
        return list;
    }
}
