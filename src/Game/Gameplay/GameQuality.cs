using Framework.View;
using Platform;

/// <summary>The game's quality adaption: adapts automatically from the start and maps levels 1..3 onto the engine presets 0..2.</summary>
public class GameQuality : QualityAdaptionBase
{
    protected override void InternalStart() => EnableAutomaticAdaption(true);

    protected override void SwitchToCurrentQuality()
    {
        switch (_currentQualityLevel)
        {
            case 1: QualitySettings.SetQualityLevel(0); break;
            case 2: QualitySettings.SetQualityLevel(1); break;
            case 3: QualitySettings.SetQualityLevel(2); break;
        }
    }
}
