using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Watches one game scene for the run in it: it starts with the start press and ends with the win
/// screen, the result screen after the final death, or the scene going away first. The recorder and
/// the player both use it, so a run ends at the same point of the same frame in both.
/// </summary>
public sealed class RunTracker
{
    private EcsStartup? _startup;

    public bool Started { get; private set; }
    public bool Ended { get; private set; }
    public RunOutcome Outcome { get; private set; }
    /// <summary>The checksum of each kind of record at the end, to say what differs.</summary>
    public IReadOnlyList<ChecksumPart> Parts => _parts;
    private readonly List<ChecksumPart> _parts = new(128);
    private int _preparedTypes;

    public void Attach(EcsStartup startup)
    {
        _startup = startup;
        _preparedTypes = -1;
        Started = Ended = false;
        Outcome = default;
    }

    public void Detach() => _startup = null;

    /// <summary>After a frame: notes the start, and true in the frame the run ended.</summary>
    public bool AfterFrame(int frame)
    {
        var startup = _startup;
        if (startup?.World == null || Ended) return false;
        var world = startup.World;
        if (world.RecordTypeCount != _preparedTypes)
        {
            // A frame that made a new kind of record (the scene's build, the tower's) makes the checksum's code
            // for it too, so the end of the run does not.
            WorldChecksum.Prepare(world);
            _preparedTypes = world.RecordTypeCount;
        }
        var state = startup.GameState;
        var character = state.Character;
        if (!Started)
        {
            if (character == null || !world.IsAlive(character.Entity) || !world.Has<Started>(character.Entity)) return false;
            Started = true;
        }
        var ui = startup.UI;
        if (ui.WinScreen.IsVisible) return End(RunOutcomeKind.Win, 100, ui.WinScreen.AlreadyCredited, frame);
        if (ui.LoseScreen.IsVisible && ui.LoseScreen.RestartScreen.IsVisible)
            return End(RunOutcomeKind.Death, Percent(startup), state.Points, frame);
        return false;
    }

    /// <summary>The scene is going away (or the game quits) with the run unfinished: true if that ends a run.</summary>
    public bool Abandon(int frame)
    {
        if (_startup?.World == null || !Started || Ended) return false;
        return End(RunOutcomeKind.Abandoned, Percent(_startup), _startup.GameState.Points, frame);
    }

    private bool End(RunOutcomeKind kind, int percent, int points, int frame)
    {
        Ended = true;
        ulong checksum = WorldChecksum.Compute(_startup!.World!, _startup.GameState, _parts);
        Outcome = new RunOutcome(kind, percent, points, checksum, frame);
        return true;
    }

    /// <summary>The character's height as a share of its tower, in whole percent.</summary>
    public static int Percent(EcsStartup startup)
    {
        var world = startup.World!;
        var character = startup.GameState.Character!.Entity;
        var towerId = world.Get<TowerId>(character);
        var c = world.Get<TowerCoordinates>(character);
        var tower = towerId != null ? world.Get<Tower>(towerId.value) : null;
        if (c == null || tower == null || tower.Height <= 0) return 0;
        return Math.Clamp(MathUtil.RoundToInt(c.Floor * 100f / tower.Height), 0, 100);
    }
}
