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
        var character = gameState.Character!.Entity;
        var coordinates = _world.Get<TowerCoordinates>(character);
        var towerId = _world.Get<TowerId>(character);
        if (coordinates == null || towerId == null) return;
        var tower = _world.Get<Tower>(towerId.value);
        if (tower == null || tower.Height <= 0) return;
        UI.GameHUD.ProgressSlider.NormalizedValue = coordinates.Floor / tower.Height;
    }
}
