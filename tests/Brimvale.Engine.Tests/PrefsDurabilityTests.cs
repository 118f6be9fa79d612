/*
 * Puts the store through damaged files, interrupted writes and refused writes. Most tests save a
 * known state with StoreGoodState, harm the main file, the backup or a write in progress, and then
 * load and compare with AssertGoodState. Write failures are injected through AtomicFile.FaultHook,
 * which is called with the name of the step just reached and fails the write by throwing. That
 * hook is static, so Dispose clears it.
 */
using Brimvale.Engine.Tests.Fixtures;

namespace Brimvale.Engine.Tests;

/// <summary>Damage, interrupted writes and refused writes of the key-value store.</summary>
public sealed class PrefsDurabilityTests : IDisposable
{
    private readonly TempDataDirectory _dir;
    private string MainPath => _dir.File(Prefs.FileName);
    private string BackupPath => MainPath + Prefs.BackupSuffix;

    public PrefsDurabilityTests()
    {
        Runtime.Reset();
        _dir = new TempDataDirectory();
    }

    public void Dispose()
    {
        // A hook left behind by a failed check would break writes in later tests, so it is cleared
        // here as well as in the tests.
        AtomicFile.FaultHook = null;
        _dir.Dispose();
    }

    private static void StoreGoodState()
    {
        Prefs.SetInt("Currency", 250);
        Prefs.SetInt("CurrentLevel", 7);
        Prefs.SetFloat("MusicVolume", 0.5f);
        // The value is itself JSON, so its quotes must be escaped inside the file, which gives the
        // damage tests escape sequences to hit.
        Prefs.SetString("SkinProgress", "{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}");
        Prefs.Save();
    }

    private static void AssertGoodState()
    {
        Assert.Equal(250, Prefs.GetInt("Currency"));
        Assert.Equal(7, Prefs.GetInt("CurrentLevel"));
        Assert.Equal(0.5f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal("{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}", Prefs.GetString("SkinProgress"));
    }

    /// <summary>
    /// Prefix keeps only the bytes before the position. FlipLowBit turns, for example, the digit 0
    /// into 1. FlipCaseBit turns a into A, which a checksum comparison that ignores case would miss
    /// in the hex digits. Space puts in a space, or a tab where a space already stands, so the byte
    /// always changes.
    /// </summary>
    public enum Damage { Prefix, FlipLowBit, FlipCaseBit, Space }

    // Every prefix and every single-byte change of a reference save, with and without a backup beside it.
    [Theory]
    [InlineData(Damage.Prefix, true)]
    [InlineData(Damage.FlipLowBit, true)]
    [InlineData(Damage.FlipCaseBit, true)]
    [InlineData(Damage.Space, true)]
    [InlineData(Damage.Prefix, false)]
    [InlineData(Damage.FlipLowBit, false)]
    public void EveryCutOrChangedByteRestoresTheBackupOrDefaultsAndKeepsTheDamagedCopy(Damage damage, bool withBackup)
    {
        StoreGoodState();
        var reference = File.ReadAllBytes(MainPath);
        // A save leaves the same bytes in the main file and the backup, which is why the reference
        // can serve as both below.
        Assert.Equal(reference, File.ReadAllBytes(BackupPath));
        for (int i = 0; i < reference.Length; i++)
        {
            byte[] damaged;
            // Position 0 gives an empty file and the last position a file that lacks only its
            // final byte.
            if (damage == Damage.Prefix) damaged = reference[..i];
            else
            {
                damaged = (byte[])reference.Clone();
                damaged[i] = damage switch
                {
                    Damage.FlipLowBit => (byte)(damaged[i] ^ 0x01),
                    Damage.FlipCaseBit => (byte)(damaged[i] ^ 0x20),
                    _ => damaged[i] == (byte)' ' ? (byte)'\t' : (byte)' ',
                };
            }
            // Every round starts without old copies, since the check below expects exactly one.
            foreach (var old in AtomicFile.DamagedCopies(MainPath)) File.Delete(old);
            File.WriteAllBytes(MainPath, damaged);
            if (withBackup) File.WriteAllBytes(BackupPath, reference);
            else if (File.Exists(BackupPath)) File.Delete(BackupPath);

            Prefs.Load();

            var where = $"byte {i} of {reference.Length} ({damage})";
            if (withBackup)
            {
                AssertGoodState();
                Assert.Equal(PrefsRecovery.RestoredNotice, Prefs.TakeNotice());
                // Loading must also repair the disk: the main file holds the good bytes again, not
                // only the values in memory.
                Assert.True(reference.AsSpan().SequenceEqual(File.ReadAllBytes(MainPath)), "main file written back from the backup at " + where);
            }
            else
            {
                // With neither a good main file nor a backup, no value may survive from the state
                // in memory before the load.
                Assert.False(Prefs.HasKey("Currency"), "defaults at " + where);
                Assert.Equal(PrefsRecovery.LostNotice, Prefs.TakeNotice());
            }
            var kept = AtomicFile.DamagedCopies(MainPath);
            Assert.True(kept.Count == 1, "one damaged copy kept at " + where);
            // The copy must hold the damaged bytes unchanged, so that nothing is lost which might
            // still be recovered by hand.
            Assert.Equal(damaged, File.ReadAllBytes(kept[0]));
        }
    }

    [Fact]
    public void DamagedMainAndBackupFallBackToTheNewestWholeTempFileThenRemoveAllTemps()
    {
        StoreGoodState();
        var good = File.ReadAllBytes(MainPath);
        File.WriteAllText(MainPath, "{\"format\":2,");
        File.WriteAllText(BackupPath, "");
        // Recovery finds temp files by this name pattern: a dot, the store's file name, a part
        // that varies, and .tmp.
        var older = _dir.File("." + Prefs.FileName + ".older.tmp");
        var newer = _dir.File("." + Prefs.FileName + ".newer.tmp");
        var cut = _dir.File("." + Prefs.FileName + ".cut.tmp");
        File.WriteAllBytes(older, good);
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddMinutes(-2));
        File.WriteAllBytes(newer, good);
        File.SetLastWriteTimeUtc(newer, DateTime.UtcNow.AddMinutes(-1));
        // This file has the latest time but only 20 bytes of the state, so recovery can't go by
        // time alone; it must check that a candidate is whole.
        File.WriteAllBytes(cut, good[..20]);

        Prefs.Load();

        AssertGoodState();
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
        Assert.Single(AtomicFile.DamagedCopies(MainPath));
        Assert.Single(AtomicFile.DamagedCopies(BackupPath));
    }

    [Fact]
    public void MissingMainFileIsRestoredFromTheBackup()
    {
        StoreGoodState();
        File.Delete(MainPath);
        Prefs.Load();
        AssertGoodState();
        Assert.True(File.Exists(MainPath));
    }

    [Fact]
    public void FileOfTheOlderFormLoadsAndIsRewrittenInTodaysFormWithABackup()
    {
        // The older form holds the three sections directly, without a format number or checksum.
        File.WriteAllText(MainPath, "{\n  \"int\": {\n    \"Currency\": 40\n  },\n  \"float\": {},\n  \"string\": {\n    \"CurrentSkinKey\": \"bot\"\n  }\n}");
        Assert.Equal(40, Prefs.GetInt("Currency"));
        Assert.Equal("bot", Prefs.GetString("CurrentSkinKey"));
        // Nothing has called Save, so it was the load behind the first read that rewrote the file.
        var text = File.ReadAllText(MainPath);
        Assert.StartsWith("{\"format\":2,\"sha256\":", text);
        Assert.Equal(text, File.ReadAllText(BackupPath));
        // No values were lost, so the player gets no notice.
        Assert.Null(Prefs.TakeNotice());
    }

    [Fact]
    public void ShapeCheckRefusalIsDamageAndTheBackupIsUsed()
    {
        StoreGoodState();
        var good = File.ReadAllBytes(BackupPath);
        Prefs.SetInt("Currency", -5);
        Prefs.Save();
        // The save put -5 into both files. Putting the earlier bytes back leaves a main file that
        // is intact but unacceptable beside a backup with 250.
        File.WriteAllBytes(BackupPath, good);

        // A validator returns null to accept the values or a reason to refuse them, and the reason
        // ends up in the log. Setting it makes the next read go back to the files: memory held -5
        // until now, yet the read gives 250.
        Prefs.Validator = (values, _) => values.GetInt("Currency") < 0 ? "negative currency" : null;
        Assert.Equal(250, Prefs.GetInt("Currency"));
        Assert.Equal(PrefsRecovery.RestoredNotice, Prefs.TakeNotice());
        Assert.Contains(Log.Recent, l => l.Contains("negative currency"));
    }

    [Fact]
    public void FailedWriteKeepsValuesInMemoryReportsOnceAndRetriesUntilTheDiskTakesThem()
    {
        StoreGoodState();
        var before = File.ReadAllBytes(MainPath);
        string? reported = null;
        Prefs.WriteFailed += OnFailed;
        try
        {
            // Throws once the temp file has been written but before it replaces the main file, as
            // a full disk might.
            AtomicFile.FaultHook = step => { if (step == "temp-written") throw new IOException("No space left on device"); };
            Prefs.SetInt("Currency", 300);
            Assert.False(Prefs.Commit());
            Assert.Equal("No space left on device", reported);
            Assert.True(Prefs.WriteFailing);
            // The game goes on with the new value although the disk still holds the old one.
            Assert.Equal(300, Prefs.GetInt("Currency"));
            Assert.Equal(before, File.ReadAllBytes(MainPath));
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

            // Frames go on; the retry waits its interval and fails again without another report.
            reported = null;
            // 200 steps are about 3.3 seconds of game time, enough for a retry to run into the
            // same fault.
            for (int i = 0; i < 200; i++) GameLoop.Step(1 / 60f);
            Assert.Null(reported);
            Assert.Single(Log.Recent, l => l.Contains("could not save") && l.Contains("No space left"));

            AtomicFile.FaultHook = null;
            // 130 steps are about 2.2 seconds, which must cover the wait until the next retry. A
            // longer retry interval would need more steps here.
            for (int i = 0; i < 130; i++) GameLoop.Step(1 / 60f);
            Assert.False(Prefs.WriteFailing);
            Prefs.Load();
            Assert.Equal(300, Prefs.GetInt("Currency"));
        }
        finally { Prefs.WriteFailed -= OnFailed; }

        void OnFailed(string why) => reported = why;
    }

    [Fact]
    public void RestoringASnapshotUndoesAChangeButKeepsItsEarlierPendingValues()
    {
        StoreGoodState();
        // Left unsaved on purpose: the snapshot has to hold pending values, not only those on
        // disk.
        Prefs.SetInt("HintSeen", 1);
        var snapshot = Prefs.Capture();
        Prefs.SetInt("Currency", 0);
        Prefs.SetString("SkinProgress", "{\"Skins\":[]}");
        Prefs.Restore(snapshot);
        AssertGoodState();
        Assert.Equal(1, Prefs.GetInt("HintSeen"));
        // Restoring must leave HintSeen marked as unsaved. If it cleared the mark, nothing would
        // be written here and the reload would lose the value.
        Prefs.SaveIfUnsaved();
        Prefs.Load();
        Assert.Equal(1, Prefs.GetInt("HintSeen"));
    }

    [Theory]
    [InlineData("temp-written")]
    [InlineData("temp-synced")]
    public void WriteStoppedBeforeTheRenameLeavesTheOldFileWhole(string step)
    {
        StoreGoodState();
        AtomicFile.FaultHook = s => { if (s == step) throw new IOException("stopped at " + s); };
        Prefs.SetInt("Currency", 1);
        Assert.False(Prefs.Commit());
        AtomicFile.FaultHook = null;
        // Drops the value 1 still held in memory and reads the file, which the stopped write must
        // not have touched.
        Prefs.Load();
        AssertGoodState();
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsLeftAloneAndTheWriteFails()
    {
        // Reading a folder as a file fails, so the default is returned. The folder may not be
        // moved aside or replaced, so the write has to report failure.
        Directory.CreateDirectory(MainPath);
        Assert.Equal(3, Prefs.GetInt("Currency", 3));
        Prefs.SetInt("Currency", 4);
        Assert.False(Prefs.Commit());
        Assert.True(Directory.Exists(MainPath));
    }
}
