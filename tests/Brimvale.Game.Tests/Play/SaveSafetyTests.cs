/*
 * Boots the game through GameRun against save files in a data directory, then compares the live
 * state, the messages shown and logged, and the bytes on disk. Files for the damage and
 * old-version cases are planted in the beforeBoot callback, so they are in place when the game
 * starts. GoodSave, Seal and Escaped put these files together as plain text rather than through
 * the game's own writer, which keeps the expected format independent of the code under test. The
 * fault hook, the last toast and the recent log are static, so they are shared beyond a single
 * GameRun.
 */
using System.Text;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The player's progress through damaged files, refused writes and saves of older versions.</summary>
public sealed class SaveSafetyTests
{
    /// <summary>
    /// Serves as the nested skin string in sealed saves, as the whole skin file of an earlier
    /// version, and as the exact text expected after that file is moved. A change in spacing or key
    /// order therefore reaches all three uses.
    /// </summary>
    private const string SkinsOfAGoodSave = "{\"Skins\":[{\"Id\":\"blob\",\"Amount\":0,\"Bought\":true},{\"Id\":\"cube_bot\",\"Amount\":0,\"Bought\":true}]}";

    // A save of today's form that is whole in every byte but is not the player's progress.
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "a progress key renamed", "{\"int\":{\"Currency\":120,\"CurrentLevl\":4},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped(SkinsOfAGoodSave) + "\"}}" },
        { "currency missing", "{\"int\":{\"CurrentLevel\":4},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped(SkinsOfAGoodSave) + "\"}}" },
        { "currency of the wrong type", "{\"int\":{\"CurrentLevel\":4},\"float\":{\"Currency\":120.5},\"string\":{\"SkinProgress\":\"" + Escaped(SkinsOfAGoodSave) + "\"}}" },
        { "negative currency", "{\"int\":{\"Currency\":-3,\"CurrentLevel\":4},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped(SkinsOfAGoodSave) + "\"}}" },
        { "negative level", "{\"int\":{\"Currency\":120,\"CurrentLevel\":-1},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped(SkinsOfAGoodSave) + "\"}}" },
        { "unknown skin", "{\"int\":{\"Currency\":120,\"CurrentLevel\":4},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped("{\"Skins\":[{\"Id\":\"unicorn\",\"Amount\":0,\"Bought\":true}]}") + "\"}}" },
        { "the Skins key renamed", "{\"int\":{\"Currency\":120,\"CurrentLevel\":4},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped("{\"Skinz\":[]}") + "\"}}" },
    };

    /// <summary>
    /// Each row goes through Seal and so carries a matching checksum; only a check of the content
    /// itself can reject it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void ASaveOfTheWrongShapeIsDamageTheBackupIsRestoredAndThePlayerIsToldOnce(string what, string data)
    {
        byte[]? good = null;
        using var run = new GameRun(beforeBoot: dir =>
        {
            // The backup holds 120 and level 4, while the main file gets the row's bad data.
            good = GoodSave(dir);
            File.WriteAllBytes(dir.File(Prefs.FileName), Seal(data));
        });
        run.UntilTitle();
        run.Seconds(0.5f);

        // Some rows also carry 120 and level 4, so currency alone does not prove a restore. In the
        // unknown-skin row it is the bought cube_bot that can only have come from the backup.
        Assert.True(120 == run.State.Currency, what);
        Assert.Equal(4, run.State.CurrentLevel);
        Assert.True(run.Startup.CharacterCollection.SkinProgressData.IsBought("cube_bot"));
        Assert.Single(AtomicFile.DamagedCopies(run.Data.File(Prefs.FileName)));
        Assert.Equal("Your save was damaged; it was restored from the backup.", Toast.LastMessage);
        Assert.Single(Log.Recent, l => l.Contains("Prefs:") && l.Contains("damaged"));
        // Byte equality means the backup's content was put back as it stood, not written anew from
        // the loaded state.
        Assert.Equal(good, File.ReadAllBytes(run.Data.File(Prefs.FileName)));
    }

    [Fact]
    public void AFailedPurchaseWriteChargesNothingOwnsNothingAndTellsThePlayer()
    {
        using var run = new GameRun();
        run.UntilTitle();
        run.State.Currency = 2000;
        // Puts the 2000 on disk first, so the snapshot below is a real save to compare with after
        // the failure.
        ProgressCommit.Store(run.State);
        var skins = run.Startup.CharacterCollection;
        var bot = skins.Get("cube_bot");
        var onDisk = File.ReadAllBytes(Prefs.FilePath);
        try
        {
            // Throws at this one step and lets the others pass. The hook is static, so the finally
            // block must clear it even when an assertion fails, or later writes would throw too.
            AtomicFile.FaultHook = step => { if (step == "temp-written") throw new IOException("No space left on device"); };
            bool stored = ProgressCommit.Purchase(run.State, skins, () =>
            {
                run.State.Currency -= bot.Price.Amount;
                skins.Buy(bot);
            });

            Assert.False(stored);
            Assert.Equal(2000, run.State.Currency);
            Assert.False(skins.SkinProgressData.IsBought("cube_bot"));
            Assert.Equal(ProgressCommit.PurchaseFailed, Toast.LastMessage);
            Assert.Contains(Log.Recent, l => l.Contains("No space left on device"));
            // Ten more frames give a delayed write the chance to show itself.
            run.Step(10);
            Assert.Equal(onDisk, File.ReadAllBytes(Prefs.FilePath));
        }
        finally { AtomicFile.FaultHook = null; }

        // The game goes on and the next purchase lands, both halves together.
        Assert.True(ProgressCommit.Purchase(run.State, skins, () =>
        {
            run.State.Currency -= bot.Price.Amount;
            skins.Buy(bot);
        }));
        Assert.Equal(2000 - bot.Price.Amount, OnDisk.Int(run.Data, StoredKeys.Currency));
        Assert.Contains("cube_bot", OnDisk.String(run.Data, StoredKeys.SkinProgress));
    }

    [Fact]
    public void SavesOfTheEarlierVersionLoadAndMoveToTodaysFormOnFirstStart()
    {
        using var run = new GameRun(beforeBoot: dir =>
        {
            // The old form has no format number or checksum around it, and the skins sit in a file
            // of their own.
            File.WriteAllText(dir.File(Prefs.FileName),
                "{\n  \"int\": {\n    \"Currency\": 310,\n    \"CurrentLevel\": 6\n  },\n  \"float\": {},\n  \"string\": {\n    \"CurrentSkinKey\": \"cube_bot\"\n  }\n}");
            File.WriteAllText(dir.File(CharacterCollection.FileName), SkinsOfAGoodSave);
        });
        run.UntilTitle();

        Assert.Equal(310, run.State.Currency);
        Assert.Equal(6, run.State.CurrentLevel);
        Assert.Equal("cube_bot", run.Startup.CharacterCollection.GetCurrentSkin()!.Name);
        Assert.False(File.Exists(run.Data.File(CharacterCollection.FileName)));
        Assert.StartsWith("{\"format\":2,", File.ReadAllText(Prefs.FilePath));
        Assert.Equal(SkinsOfAGoodSave, OnDisk.String(run.Data, StoredKeys.SkinProgress));
        Assert.Equal(310, OnDisk.Int(run.Data, StoredKeys.Currency));
        Assert.True(File.Exists(Prefs.FilePath + Prefs.BackupSuffix));
    }

    [Fact]
    public void CollectedGemsAreOnDiskBeforeTheirFlightEnds()
    {
        using var run = new GameRun();
        run.UntilTitle();
        run.State.Points = 9;
        run.UI.WinScreen.Show();
        run.UI.WinScreen.OnRegularButtonClick();
        // No frame is stepped after the click, so the 9 points must reach the disk within the
        // click itself.
        Assert.Equal(9, OnDisk.Int(run.Data, StoredKeys.Currency));
    }

    private static byte[] GoodSave(TempDataDir dir)
    {
        var bytes = Seal("{\"int\":{\"Currency\":120,\"CurrentLevel\":4},\"float\":{},\"string\":{\"SkinProgress\":\"" + Escaped(SkinsOfAGoodSave) + "\"}}");
        File.WriteAllBytes(dir.File(Prefs.FileName + Prefs.BackupSuffix), bytes);
        return bytes;
    }

    // Today's file form around the given data, with its checksum.
    private static byte[] Seal(string data)
    {
        // The hash covers exactly the bytes that follow "data": in the envelope; even an added
        // space there would break the match.
        var raw = Encoding.UTF8.GetBytes(data);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(raw));
        return Encoding.UTF8.GetBytes("{\"format\":2,\"sha256\":\"" + hash + "\",\"data\":" + data + "}");
    }

    /// <summary>
    /// Escapes quotes only, which is enough for the skin texts used here. Input that already
    /// contains a backslash would come out wrong.
    /// </summary>
    private static string Escaped(string json) => json.Replace("\"", "\\\"");
}
