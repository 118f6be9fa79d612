using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// The screens are kept across loads and renewed: after a scene that used them, a reload must give screens in
/// exactly the state a fresh build gives, field by field, and they must then behave as fresh ones do.
/// </summary>
public sealed class KeptScreensTests
{
    /// <summary>A scene that leaves marks everywhere: the shop and the settings opened (their lazily made parts), the
    /// pause panel, a death high enough for the continue countdown, the skip, the result with the focus moved, the collect.</summary>
    private static void UseEveryScreen(GameRun run)
    {
        run.UntilTitle();
        run.UI.TapToStartScreen.OnSkinScreenClick();
        run.Step(10);
        run.UI.SkinScreen.OnBackButtonClick();
        run.UI.TapToStartScreen.OnSettingsClick();
        run.Step(5);
        run.UI.SettingsScreen.Hide();
        run.Step(2);
        run.StartRun();
        run.UI.PauseScreen.Pause();
        run.Step(3);
        run.UI.PauseScreen.Resume();
        DieHigh(run);
        var offer = run.UI.LoseScreen.ContinueScreen;
        Assert.True(offer.IsVisible, "the continue offer");
        // Part of the countdown, the skip control out, then on to the result.
        run.Seconds(3.5f);
        Assert.True(offer.NoThanks.ActiveSelf);
        offer.OnSkipButtonClick();
        run.Step(2);
        var result = run.UI.LoseScreen.RestartScreen;
        Assert.True(result.IsVisible, "the result panel after the death");
        run.Device = InputDevice.Keyboard;
        run.Key(UiFocus.Down);
        run.Seconds(0.5f);
        result.OnRegularButtonClick();
        run.Seconds(0.3f);
    }

    // High enough on the tower for the continue offer.
    private static void DieHigh(GameRun run)
    {
        if (!run.UI.GameHUD.IsVisible) run.StartRun();
        run.Seconds(1.5f);
        run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = 0;
        run.Coordinates.Floor = MathF.Round(run.Tower.Height * 0.7f);
        run.Seconds(1.5f);
        run.DieHere();
        run.Seconds(1f);
    }

    private static void UntilReloaded(GameRun run)
    {
        int loads = Runtime.Current.Scenes.LoadCount;
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload");
        run.UntilTitle();
    }

    private static string Screens(GameRun run) =>
        UiState.Describe(run.UI.SceneObject, run.UI.PauseScreen.SceneObject.Transform.Parent!.SceneObject);

    /// <summary>
    /// The same session twice: once as the game plays it (the screens renewed at the reload), once with the kept
    /// screens thrown away as the reload begins, so the next scene builds them anew. Same seed, same frames, same
    /// clock, so only keeping can make them differ. Returns what <paramref name="look"/> saw in each.
    /// </summary>
    private static (string Kept, string Built) Twice(int seed, Func<GameRun, string> look)
    {
        string Session(bool keep)
        {
            using var run = new GameRun(seed: seed);
            UseEveryScreen(run);
            var used = run.UI;
            var carry = Runtime.Current.Scenes.Carry;
            // Runs after the scene's own callback, which has just kept the screens.
            if (!keep) carry.BeforeUnload(() => carry.Take<GameScene.KeptUi>()?.Drop());
            UntilReloaded(run);
            Assert.Equal(keep, ReferenceEquals(used, run.UI));
            return look(run);
        }
        return (Session(keep: true), Session(keep: false));
    }

    [Fact]
    public void AfterAReloadTheScreensAreInTheStateOfAFreshBuild()
    {
        var (kept, built) = Twice(5, Screens);
        Assert.Contains("\"CONTINUE?\"", built);
        UiState.AssertSame(built, kept);
    }

    [Fact]
    public void ALoseScreenShownBeforeAReloadShowsAndCountsAsAFreshOneAfterIt()
    {
        var (kept, built) = Twice(9, run =>
        {
            DieHigh(run);
            var offer = run.UI.LoseScreen.ContinueScreen;
            Assert.True(offer.IsVisible, "the continue offer after a death high enough");
            Assert.False(offer.NoThanks.ActiveSelf, "the skip control waits again");
            return Screens(run);
        });
        UiState.AssertSame(built, kept);
    }
}

/// <summary>Every object, placement, behaviour and field of UI trees as text, references as paths in the trees.</summary>
internal static class UiState
{
    // Caches stamped with global counters: their numbers follow the session, not the screen's state.
    private static readonly HashSet<string> Cache = new()
    {
        "RectTransform._cacheVersion", "RectTransform._cacheTransformRevision", "RectTransform._origin", "RectTransform._scale",
        "RectTransform._localSize", "RectTransform._canvas",
        // A label's character storage, kept and reused across renewals: its text is described instead.
        "Label._chars", "Label._runChars",
        // Handlers made once per object and kept across renewals: what they subscribe shows on the controls' events.
        "TapToStartScreen._onStart", "TapToStartScreen._onSkins", "TapToStartScreen._onSettings", "TapToStartScreen._onDaily",
        "TapToStartScreen._onMode", "GameHUD._onPause", "SoundButton._onSoundChanged", "SoundButton._onClick",
    };

    public static string Describe(params SceneObject[] roots)
    {
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) Index(r, r.Name, paths);
        var sb = new StringBuilder();
        foreach (var r in roots) Describe(r, paths, sb);
        return sb.ToString();
    }

    public static void AssertSame(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Min(e.Length, a.Length); i++)
            if (e[i] != a[i])
                Assert.Fail($"line {i + 1} differs:\n fresh: {e[i]}\n kept:  {a[i]}\n(context: {Context(e, i)})");
        Assert.Equal(e.Length, a.Length);
    }

    private static string Context(string[] lines, int at)
    {
        for (int i = at; i >= 0; i--)
            if (!lines[i].StartsWith(' ')) return lines[i];
        return "";
    }

    private static void Index(SceneObject o, string path, Dictionary<object, string> paths)
    {
        paths[o] = path;
        paths[o.Transform] = path;
        for (int i = 0; i < o.Behaviours.Count; i++) paths[o.Behaviours[i]] = path + "#" + o.Behaviours[i].GetType().Name + i;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var c = o.Transform.GetChild(i).SceneObject;
            Index(c, path + "/" + i + ":" + c.Name, paths);
        }
    }

    private static void Describe(SceneObject o, Dictionary<object, string> paths, StringBuilder sb)
    {
        var t = o.Transform;
        sb.Append(paths[o]).Append(o.ActiveSelf ? " on" : " off").Append(" layer ").Append(o.Layer).Append(' ').Append(o.Tag)
            .Append(' ').Append(Text(t.LocalPosition)).Append(' ').Append(Text(t.LocalRotation)).Append(' ')
            // A pulse follows the session's clock, so its scale says when, not what.
            .Append(o.GetBehaviour<Pulse>() != null ? "pulsing" : Text(t.LocalScale)).Append('\n');
        foreach (var b in o.Behaviours)
        {
            sb.Append("  ").Append(b.GetType().Name).Append(b.Enabled ? " enabled" : " disabled").Append('\n');
            if (b is Label label) sb.Append("    text = \"").Append(label.TextSpan).Append("\"\n");
            for (var type = b.GetType(); type != null && type != typeof(Behaviour); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!Cache.Contains(type.Name + "." + f.Name))
                        sb.Append("    ").Append(type.Name).Append('.').Append(f.Name).Append(" = ").Append(Value(f.GetValue(b), paths, 0)).Append('\n');
        }
        for (int i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i).SceneObject, paths, sb);
    }

    private static string Value(object? v, Dictionary<object, string> paths, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case Vector2 v2: return Text(v2.X, v2.Y);
            case Vector3 v3: return Text(v3);
            case Quaternion q: return Text(q);
            case Delegate d: return "delegate×" + d.GetInvocationList().Length + " " + string.Join(",", d.GetInvocationList().Select(x => x.Method.Name));
        }
        if (paths.TryGetValue(v, out var path)) return "→" + path;
        var type = v.GetType();
        if (v is SceneObject or Transform or Behaviour) return "outside " + type.Name + (v is Behaviour { SceneObject: { } so } ? " on " + so.Name : "");
        if (type.IsPrimitive || type.IsEnum || v is decimal || v is Color) return Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        if (v is IEnumerable items && depth < 2)
            return "[" + string.Join(", ", items.Cast<object?>().Select(x => Value(x, paths, depth + 1))) + "]";
        if (type.IsValueType && depth < 2)
            return type.Name + "{" + string.Join(", ", type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => f.Name + "=" + Value(f.GetValue(v), paths, depth + 1))) + "}";
        return type.Name;
    }

    private static string Text(Vector3 v) => Text(v.X, v.Y, v.Z);
    private static string Text(Quaternion q) => Text(q.X, q.Y, q.Z, q.W);
    private static string Text(params float[] xs) => string.Join(",", xs.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));
}
