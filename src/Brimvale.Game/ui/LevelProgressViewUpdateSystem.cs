using Brimvale.Ecs;

namespace Brimvale;

/// <summary>Feeds the HUD's progress slider with the character's height on its tower.</summary>
public sealed class LevelProgressViewUpdateSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState gameState = null!;
    private UI UI = null!;

    public void Run()
    {
        if (!TowerUtility.TryGetCharacterTower(_world, gameState, out var coordinates, out _, out var tower) || tower.Height <= 0) return;
        UI.GameHUD.ProgressSlider.NormalizedValue = coordinates.Floor / tower.Height;
    }
}
