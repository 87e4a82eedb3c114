namespace KestruneSDK;

/// <summary>The services root; class-wide accessors of the services live here.</summary>
public partial class Kestrune
{
    private static KestruneAnalytics? _analytics;

    /// <summary>The process's one analytics object.</summary>
    public static KestruneAnalytics Analytics => _analytics ??= new KestruneAnalytics();
}
