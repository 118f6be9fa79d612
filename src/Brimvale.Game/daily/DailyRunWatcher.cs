using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// In a daily scene: when the run ends (the win screen, or the result screen after the final death) it
/// counts the day for the streak, pays the daily bonus once a day and says so.
/// </summary>
public sealed class DailyRunWatcher : Behaviour
{
    public EcsStartup Startup = null!;
    public UI UI = null!;
    private bool _done;

    public DailyFinish? Result { get; private set; }

    protected override void LateUpdate()
    {
        if (_done || Startup.World == null) return;
        RestartScreen? screen = UI.WinScreen.IsVisible ? UI.WinScreen
            : UI.LoseScreen.IsVisible && UI.LoseScreen.RestartScreen.IsVisible ? UI.LoseScreen.RestartScreen : null;
        if (screen == null) return;
        _done = true;
        var state = Startup.GameState;
        var result = DailyProgress.Finish(state, state.DailyDate, DailyTower.Today);
        Result = result;
        if (!result.Counted) return;
        screen.TotalRubins.SetAmount(state.Currency);
        var streak = result.Streak == 1 ? "1 day" : result.Streak.ToString(CultureInfo.InvariantCulture) + " days";
        Toast.Show(result.BonusPaid ? $"Daily bonus +{DailyProgress.Bonus} gems · streak {streak}" : $"Daily streak {streak}");
    }
}
