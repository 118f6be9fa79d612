/*
 * Covers who owns which skin and how that survives a restart. Progress lives in Prefs under
 * StoredKeys.SkinProgress, while a file named "skins" is the older form, which LoadStatus takes
 * over, discards or sets aside. Most tests call LoadStatus first, change ownership through Buy or
 * CountAdVideo, and then look at the entries in memory or at a second collection from Reloaded.
 * Each test gets a reset runtime and its own temporary directory, which Dispose removes from use.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Skins;

public sealed class CharacterCollectionTests : IDisposable
{
    private readonly TempDataDir _dir;
    private readonly CharacterCollection _skins;

    public CharacterCollectionTests()
    {
        Runtime.Reset();
        _dir = new TempDataDir();
        _skins = SkinFixture.Collection();
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Where the older progress file would lie. Tests write it to stage a takeover, or check that
    /// it is absent.
    /// </summary>
    private string FilePath => _dir.File("skins");

    /// <summary>What the next start of the game scene sees: a new collection loading the same directory.</summary>
    private CharacterCollection Reloaded()
    {
        // Saving and loading again sends the values through the file, so the new collection sees
        // only what was really stored.
        Prefs.Save();
        Prefs.Load();
        var c = SkinFixture.Collection();
        c.LoadStatus();
        return c;
    }

    [Fact]
    public void FreshInstallWearsTheDefaultSkinAndWritesNothing()
    {
        _skins.LoadStatus();

        Assert.Equal("blob", _skins.CurrentSkinId);
        Assert.Same(_skins.DefaultSkin, _skins.GetCurrentSkin());
        // The default skin is owned through an entry made in memory; merely loading does not store
        // it.
        var entry = Assert.Single(_skins.SkinProgressData.Skins);
        Assert.Equal(("blob", 0, true), (entry.Id, entry.Amount, entry.Bought));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(_dir.Path + "/skins", _skins.SkinProgressDataFileName);
    }

    [Fact]
    public void FirstPurchaseWritesBothEntriesInOrderAsOneLine()
    {
        _skins.LoadStatus();
        _skins.Buy(_skins.Get("bot"));

        // The exact text pins key names, entry order and the lack of spaces. The default skin's
        // entry is stored along with the bought one.
        Assert.Equal("{\"Skins\":[{\"Id\":\"blob\",\"Amount\":0,\"Bought\":true},{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}",
            Prefs.GetString(StoredKeys.SkinProgress));
        var again = Reloaded();
        Assert.True(again.SkinProgressData.IsBought("bot"));
        Assert.Equal(2, again.SkinProgressData.Skins.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(20, true)]
    public void LevelSkinIsOwnedFromItsOneBasedLevel(int zeroBasedLevel, bool owned)
    {
        // The argument counts from 0 and the price from 1: 3 means level 4, one short of the
        // star's level 5, while 4 means level 5 and owns it.
        _skins.LoadStatus();
        var star = _skins.Get("star"); // level 5

        Assert.Equal(owned, _skins.IsSkinBought(zeroBasedLevel, star));
        // Ownership by level is worked out on each question and leaves no entry behind.
        Assert.DoesNotContain(_skins.SkinProgressData.Skins, s => s.Id == "star");
    }

    [Fact]
    public void AdsSkinCountsDownAndKeepsEveryCountAcrossRestarts()
    {
        _skins.LoadStatus();
        var ghost = _skins.Get("ghost");
        // A first look at an ad skin starts its count at the price, here 3 videos.
        Assert.Equal(3, _skins.SkinProgressData.GetStatus(ghost).Amount);

        // The count goes 3, 2, 1 and the result stays false, since the skin is not yet earned.
        Assert.False(_skins.CountAdVideo(ghost));
        Assert.False(_skins.CountAdVideo(ghost));
        // A restart after two of three videos still needs only one more.
        var restarted = Reloaded();
        var status = restarted.SkinProgressData.GetStatus(restarted.Get("ghost"));
        Assert.Equal((1, false), (status.Amount, status.Bought));

        // The third video uses up the last count, and the result turns true at the moment the skin
        // becomes owned.
        Assert.True(restarted.CountAdVideo(restarted.Get("ghost")));
        Assert.True(restarted.IsSkinBought(0, restarted.Get("ghost")));
        Assert.True(Reloaded().SkinProgressData.IsBought("ghost"));
    }

    [Fact]
    public void BuyingKeepsTheCountOfAnExistingEntry()
    {
        _skins.LoadStatus();
        var ghost = _skins.Get("ghost");
        // Asking for the status adds the entry, at index 1 behind the default skin. Buying then
        // only marks it, so the 3 videos still stand in Amount.
        _skins.SkinProgressData.GetStatus(ghost);
        _skins.Buy(ghost);

        var entry = _skins.SkinProgressData.Skins[1];
        Assert.Equal(("ghost", 3, true), (entry.Id, entry.Amount, entry.Bought));
        Assert.Equal(2, _skins.SkinProgressData.Skins.Count);
    }

    [Fact]
    public void AllBoughtIgnoresLevelAndAdsSkins()
    {
        _skins.LoadStatus();
        _skins.Buy(_skins.Get("bot"));
        _skins.Buy(_skins.Get("wizard"));
        Assert.False(_skins.AllBought);
        // With bot and wizard owned, saturn is the only money skin left, which makes the random
        // pick certain.
        Assert.Same(_skins.Get("saturn"), _skins.GiveRandomSkin());

        _skins.Buy(_skins.Get("saturn"));

        Assert.True(_skins.AllBought);
        // Skins earned by level or by ads are still unowned here, yet AllBought is true and the
        // random pick has nothing to give.
        Assert.False(_skins.IsSkinBought(0, _skins.Get("star")));
        Assert.False(_skins.IsSkinBought(0, _skins.Get("ghost")));
        Assert.Null(_skins.GiveRandomSkin());
    }

    [Fact]
    public void RandomSkinIsAnUnownedMoneySkinAndBuysNothing()
    {
        _skins.LoadStatus();
        // The seed makes the draws repeatable, and 200 of them give each of the three candidates
        // ample chance to turn up.
        Rng.Seed(7);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(_skins.GiveRandomSkin()!.Name);

        Assert.Equal(new[] { "bot", "saturn", "wizard" }, seen.OrderBy(s => s));
        // Only the default skin's entry is there, so a pick alone neither buys nor records
        // anything.
        Assert.Single(_skins.SkinProgressData.Skins);
    }

    [Fact]
    public void FirstOfTwoDuplicateEntriesDecides()
    {
        File.WriteAllText(FilePath, "{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0,\"Bought\":false},{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}");
        _skins.LoadStatus();
        // The first entry says false and the second true, so the false result shows that lookup
        // stops at the first match.
        Assert.False(_skins.SkinProgressData.IsBought("bot"));

        _skins.Buy(_skins.Get("bot"));

        // Buying changes that same first entry. The duplicate stays, and no entry for the default
        // skin is added, so the count remains 2.
        Assert.True(_skins.SkinProgressData.Skins[0].Bought);
        Assert.Equal(2, _skins.SkinProgressData.Skins.Count);
    }

    [Fact]
    public void ProgressFileOfOlderVersionsIsTakenIntoTheStoreOnceAndRemoved()
    {
        File.WriteAllText(FilePath, "{\"Skins\":[{\"Id\":\"blob\",\"Amount\":0,\"Bought\":true},{\"Id\":\"wizard\",\"Amount\":2,\"Bought\":false}]}");
        _skins.LoadStatus();

        Assert.False(File.Exists(FilePath));
        var again = Reloaded();
        // The file is already gone, so the amount of 2 can only have come from the store.
        Assert.Equal(2, again.SkinProgressData.GetStatus(again.Get("wizard")).Amount);
        Assert.Contains("wizard", File.ReadAllText(Prefs.FilePath));
    }

    [Fact]
    public void OlderFileLeftBesideAStoredProgressIsRemovedUnread()
    {
        _skins.LoadStatus();
        _skins.Buy(_skins.Get("bot"));
        Prefs.Save();
        // A stop between storing and removing leaves both.
        File.WriteAllText(FilePath, "{\"Skins\":[]}");

        // The leftover file has an empty list. Had it been read in place of the stored progress,
        // bot would no longer be owned.
        var again = Reloaded();
        Assert.True(again.SkinProgressData.IsBought("bot"));
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The rows cover broken JSON, wrong shapes and types, missing or unknown keys, and values that
    /// parse but make no sense. Any one of them rejects the whole file; no usable entries are
    /// picked out of it.
    /// </summary>
    [Theory]
    [InlineData("{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0,\"Bou")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"Skins\":{}}")]
    [InlineData("{\"Skins\":[{\"Id\":\"bot\",\"Amount\":\"two\"}]}")]
    [InlineData("{\"Skins\":[{\"Id\":\"bot\",\"Amount\":1.5}]}")]
    [InlineData("{\"Skins\":[{\"Id\":7}]}")]
    [InlineData("{\"Skinz\":[{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}")]          // key renamed
    [InlineData("{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0}]}")]                           // key missing
    [InlineData("{\"Version\":2,\"Skins\":[]}")]                                          // unknown key
    [InlineData("{\"Skins\":[{\"Id\":\"bot\",\"Amount\":-1,\"Bought\":false}]}")]          // negative count
    [InlineData("{\"Skins\":[{\"Id\":\"unicorn\",\"Amount\":0,\"Bought\":true}]}")]        // unknown skin
    [InlineData("{\"Skins\":[null]}")]
    public void UnusableOlderFileIsKeptAsideAndTheDefaultSkinKept(string content)
    {
        File.WriteAllText(FilePath, content);
        // Bot is worn but not owned, to check below that a rejected file does not hand it over.
        _skins.CurrentSkinId = "bot";

        _skins.LoadStatus();

        Assert.False(File.Exists(FilePath));
        // The rejected text is kept unchanged under a numbered name, so the player's data can
        // still be examined.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt-1"));
        var entry = Assert.Single(_skins.SkinProgressData.Skins);
        Assert.Equal("blob", entry.Id);
        Assert.False(_skins.IsSkinBought(0, _skins.Get("bot")));
        Assert.Contains(Log.Recent, line => line.Contains("skins.corrupt-1"));
        // The next purchase starts a good file again.
        _skins.Buy(_skins.Get("wizard"));
        Assert.True(Reloaded().SkinProgressData.IsBought("wizard"));
    }

    [Fact]
    public void FailedWriteIsLoggedAndTheProgressStaysInMemory()
    {
        _skins.LoadStatus();
        // The folder occupies the path of the preferences file, so writing there fails while
        // memory is unaffected.
        Directory.CreateDirectory(Prefs.FilePath); // a folder where the file should go

        _skins.Buy(_skins.Get("bot"));

        Assert.True(_skins.SkinProgressData.IsBought("bot"));
        Assert.False(Prefs.Commit());
        Assert.Contains(Log.Recent, line => line.Contains("could not save"));
    }

    [Theory]
    [InlineData("", "blob")]
    [InlineData("wizard", "wizard")]
    [InlineData("removed_skin", "blob")]
    public void CurrentSkinFallsBackToTheDefault(string stored, string expected)
    {
        // The first row stores nothing and so tests a missing key. The last stores a name that the
        // collection does not hold, and both end at the default skin.
        if (stored.Length > 0) Prefs.SetString("CurrentSkinKey", stored);
        Assert.Equal(expected, _skins.GetCurrentSkin()!.Name);
    }
}
