/*
 * Starts the game on damaged files and checks what is left afterwards. Broken saves are written
 * into the data folder before the boot, and the run must still reach the title and later write
 * saves that can be read. Broken content is a copy of the shipped folder with one edit, and there
 * the boot must throw a located error and leave the runtime without a scene.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Broken saves found at start-up: moved aside, logged, defaults used, and the game reaches its title screen.</summary>
public sealed class StartupBadInputTests
{
    /// <summary>
    /// Each row is a save's file name and its whole text. Some rows do not parse at all; others are
    /// valid JSON of the wrong shape, such as a list where an object of values belongs.
    /// </summary>
    public static TheoryData<string, string> BrokenSaves => new()
    {
        { Prefs.FileName, "{\"int\":{\"Currency\":12" },   // truncated mid-write
        { Prefs.FileName, "" },
        { Prefs.FileName, "\0\0\0\0\0\0" },                  // zeroed by a crash
        { Prefs.FileName, "{\"int\":[1,2]}" },
        { CharacterCollection.FileName, "{\"Skins\":[{\"Id\":\"Default\",\"Bou" },
        { CharacterCollection.FileName, "" },
        { CharacterCollection.FileName, "[]" },
        { CharacterCollection.FileName, "{\"Skins\":[{\"Id\":\"Default\",\"Bought\":\"yes\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void ABrokenSaveIsMovedAsideAndTheGameStartsOnDefaults(string file, string content)
    {
        // The callback runs before the boot, so the start-up's own load is what meets the bad
        // text.
        using var run = new GameRun(beforeBoot: data => File.WriteAllText(data.File(file), content));
        run.UntilTitle();

        var path = run.Data.File(file);
        // The player's text must survive unchanged under the new name, so moving it aside loses
        // nothing.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-1"));
        Assert.Contains(Log.Recent, l => l.StartsWith("[Warn]") && l.Contains(file) && l.Contains("corrupt"));
        Assert.Equal(0, run.State.Currency);
        var skins = run.Startup.CharacterCollection;
        Assert.Same(skins.DefaultSkin, skins.GetCurrentSkin());

        // Play goes on, and what it saves is a good file again.
        run.State.Currency = 7;
        run.State.Save();
        skins.SaveStatus();
        run.Step();
        // Loads the file again, so that the 7 is read back from the disk and not from values still
        // in memory.
        Prefs.Load();
        Assert.Equal(7, Prefs.GetInt(StoredKeys.Currency));
        Assert.True(skins.SkinProgressData.Skins.Count > 0);
        // There is no assertion around this call: the test fails here if the stored skin progress
        // does not parse.
        SkinProgressData.FromJson(OnDisk.String(run.Data, StoredKeys.SkinProgress)!);
    }
}

/// <summary>Broken content stops the boot before any scene is built, with the file, the place in it and the problem.</summary>
public sealed class StartupBrokenContentTests
{
    /// <summary>
    /// A reset runtime has no scene or roots left by an earlier test, which the last assertions of
    /// the boot test depend on.
    /// </summary>
    public StartupBrokenContentTests() => Runtime.Reset();

    [Theory]
    [InlineData("levels.json", "\"kind\": \"Brimvale/Level Collections\"", "\"kind\": \"Brimvale/Level Colections\"", "kind", "unknown kind 'Brimvale/Level Colections'")]
    [InlineData("obstacles.json", "\"properties\": [\"Deadly\"]", "\"properties\": [\"Deadlyy\"]", ".properties[0]", "no asset named 'Deadlyy'")]
    [InlineData("colors.json", "\"color\": \"#", "\"color\": \"#zz", ".color", "")]
    public void BootThrowsTheContentErrorAndBuildsNothing(string file, string from, string to, string pathEnd, string problem)
    {
        using var data = new TempDataDir();
        var dir = Path.Combine(data.Path, "content");
        Directory.CreateDirectory(dir);
        // The other content files stay as shipped, so the error can come just from the one edit
        // below.
        foreach (var f in Directory.GetFiles(ContentLoader.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Guards the edit: if the shipped text no longer holds the searched piece, the test says
        // so here instead of failing on a negative slice index.
        Assert.True(at >= 0, $"{file} holds '{from}'");
        // Swaps the first match and keeps the text on both sides of it.
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
        // Puts a known content object in place, so the last assertion can tell that the failed
        // boot did not replace it.
        var shipped = GameScene.Content = GameRun.Shipped;

        var e = Assert.Throws<ContentException>(() => GameApp.Boot(new GameOptions { ContentDir = dir, Headless = true }));
        Assert.Equal(file, e.File);
        Assert.EndsWith(pathEnd, e.JsonPath);
        Assert.Contains(problem, e.Problem);
        Assert.Equal("", Runtime.Current.Scenes.ActiveSceneName);
        Assert.Empty(Runtime.Current.Roots);
        Assert.Same(shipped, GameScene.Content);
    }
}
