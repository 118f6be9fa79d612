/*
 * Checks that the key-value store keeps values and their kinds across a reload, when it writes,
 * and what it does with a damaged file. It also covers the atomic file writes beneath it and the
 * choice of data directory. Each test gets its own temporary data directory, set up after the
 * runtime reset and removed in Dispose. Prefs reads its file on first use, so a test can put a
 * file in place before it asks for a value.
 */
using Brimvale.Engine.Tests.Fixtures;

namespace Brimvale.Engine.Tests;

public sealed class PrefsAndFilesTests : IDisposable
{
    private readonly TempDataDirectory _dir;

    public PrefsAndFilesTests()
    {
        Runtime.Reset();
        _dir = new TempDataDirectory();
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ValuesSurviveSaveAndReloadWithTheirTypes()
    {
        Prefs.SetInt("Currency", 1234);
        // A whole-number float: the file must record its kind, or it could come back as an int.
        // The GetInt call below must therefore return its default of -1.
        Prefs.SetFloat("Volume", 1f);
        Prefs.SetFloat("Tiny", 1e-7f);
        Prefs.SetString("CurrentSkinKey", "skin \"blue\" ✓");
        Prefs.SetInt("Gone", 1);
        Prefs.DeleteKey("Gone");
        Prefs.Save();

        // Reads the file again, so the values checked below come from disk and not from memory.
        Prefs.Load();
        Assert.Equal(1234, Prefs.GetInt("Currency"));
        Assert.Equal(1f, Prefs.GetFloat("Volume"));
        Assert.Equal(1e-7f, Prefs.GetFloat("Tiny"));
        Assert.Equal("skin \"blue\" ✓", Prefs.GetString("CurrentSkinKey"));
        Assert.False(Prefs.HasKey("Gone"));
        Assert.Equal(-1, Prefs.GetInt("Volume", -1)); // a float is not read as an int
        Assert.Equal(9, Prefs.GetInt("Missing", 9));
        Assert.Equal("d", Prefs.GetString("Missing", "d"));
    }

    [Fact]
    public void ChangeIsSavedAtEndOfFrameAndOnlyWhenSomethingChanged()
    {
        var path = _dir.File(Prefs.FileName);
        Prefs.SetInt("Level", 3);
        // Setting a value only marks the store as changed; the write comes at the end of the step.
        Assert.False(File.Exists(path));
        GameLoop.Step(1 / 60f);
        Assert.Contains("\"Level\":3", File.ReadAllText(path));

        var written = File.GetLastWriteTimeUtc(path);
        // Sets the file's time back an hour, so that any rewrite would show whatever the clock's
        // resolution.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        Prefs.SetInt("Level", 3); // same value: nothing to write
        GameLoop.Step(1 / 60f);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void QuitSavesPendingChanges()
    {
        Prefs.SetString("SoundState", "off");
        // No step runs between the change and the quit, so Quit itself has to write it.
        Application.Quit();
        Prefs.Load();
        Assert.Equal("off", Prefs.GetString("SoundState"));
    }

    [Theory]
    [InlineData("{\"int\":{\"Currency\":12")]             // truncated
    [InlineData("")]                                      // empty file
    [InlineData("\0\0\0\0")]                              // zeroed after a crash
    [InlineData("[1,2,3]")]                               // not an object
    [InlineData("{\"int\":{\"Currency\":\"lots\"}}")]     // wrong type
    [InlineData("{\"int\":{\"Currency\":99999999999}}")]  // does not fit an int
    public void CorruptFileIsMovedAsideAndDefaultsAreUsed(string content)
    {
        var path = _dir.File(Prefs.FileName);
        File.WriteAllText(path, content);

        // This first read loads the file, finds the damage and moves the file aside before it
        // returns the default.
        Assert.Equal(5, Prefs.GetInt("Currency", 5));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-1"));
        Assert.Contains(Log.Recent, l => l.StartsWith("[Warn]") && l.Contains("corrupt"));

        // The game carries on and saves a fresh file.
        Prefs.SetInt("Currency", 6);
        GameLoop.Step(1 / 60f);
        Prefs.Load();
        Assert.Equal(6, Prefs.GetInt("Currency"));
    }

    [Fact]
    public void DamagedCopiesNeverReplaceEarlierOnesAndOnlyTheNewestFewAreKept()
    {
        var path = _dir.File(Prefs.FileName);
        for (int i = 1; i <= AtomicFile.KeptDamagedCopies + 2; i++)
        {
            File.WriteAllText(path, "{broken " + i);
            // Without a backup the load has nothing to restore, so each round deals with the
            // damaged file alone.
            File.Delete(path + Prefs.BackupSuffix);
            Prefs.Load();
        }
        var kept = AtomicFile.DamagedCopies(path);
        Assert.Equal(AtomicFile.KeptDamagedCopies, kept.Count);
        // With N copies kept, N + 2 files are damaged and the first two copies dropped, so the
        // oldest one left is number 3. The list runs from oldest to newest.
        Assert.Equal("{broken 3", File.ReadAllText(kept[0]));
        Assert.Equal("{broken " + (AtomicFile.KeptDamagedCopies + 2), File.ReadAllText(kept[^1]));
    }

    [Fact]
    public void AtomicWriteReplacesTargetAndLeavesNoTempFile()
    {
        // The folder "sub" doesn't exist yet; the first write has to create it.
        var path = _dir.File("sub/skins");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second");
        Assert.True(AtomicFile.TryReadAllText(path, out var text, out var error));
        Assert.Equal("second", text);
        Assert.Null(error);
        Assert.Equal(new[] { "skins" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        // A missing file gives false and an error text, not an exception.
        Assert.False(AtomicFile.TryReadAllText(_dir.File("none"), out _, out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void FailedAtomicWriteCleansUpItsTempFile()
    {
        var path = _dir.File("target");
        AtomicFile.WriteAllText(path, "kept");
        Directory.CreateDirectory(path + "-dir");
        // Renaming a file over a directory fails after the temp file was written.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path + "-dir", "lost"));
        Assert.Equal("kept", File.ReadAllText(path));
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void ChangingDataDirectoryKeepsEachDirectorysValues()
    {
        Prefs.SetInt("Level", 1);
        // Creating the second directory also makes it the current one. Level 1 was never saved
        // explicitly, so the switch has to write it out for the last check to find it.
        using var other = new TempDataDirectory();
        Assert.False(Prefs.HasKey("Level"));
        Prefs.SetInt("Level", 2);
        Prefs.Save();
        Application.SetDataDirectory(_dir.Path);
        Assert.Equal(1, Prefs.GetInt("Level"));
    }

    [Fact]
    public void DataDirectoryIsCreatedOnFirstUse()
    {
        // Two levels are missing, so the parent has to be created as well.
        var dir = Path.Combine(_dir.Path, "nested", "data");
        Application.SetDataDirectory(dir);
        Assert.Equal(dir, Application.PersistentDataPath);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void LinuxDefaultFollowsXdgDataHomeAndIgnoresRelativeValues()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when a check fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/brimvale", Application.DefaultDataDirectory());
            // A relative path is ignored and the default under the home directory is used.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "brimvale"), Application.DefaultDataDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}
