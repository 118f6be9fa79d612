/*
 * Holds the store's save path to two promises: the bytes on disk stay the same as those of a plain
 * reference writer, and repeated saves allocate no more than SaveFloor. ReferenceFile builds the
 * expected file from a list of values, and Store feeds the same values to Prefs. The allocation
 * tests measure Set and Commit together with AllocationMeter. The last tests cover a file that
 * reads back wrong and a data folder that has vanished.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brimvale.Engine.Tests.Fixtures;

namespace Brimvale.Engine.Tests;

/// <summary>Saves of the store write the same bytes as the first form of the writer, from kept buffers.</summary>
public sealed class PrefsSaveCostTests : IDisposable
{
    // What a save after the first may allocate: nothing on Linux, where the writes are direct system calls;
    // elsewhere the three OS file handles (temp file, read-back, backup's temp file).
    private static long SaveFloor => OperatingSystem.IsLinux() ? 0 : 3 * 64;

    private readonly TempDataDirectory _dir;
    private string MainPath => _dir.File(Prefs.FileName);

    public PrefsSaveCostTests()
    {
        Runtime.Reset();
        _dir = new TempDataDirectory();
    }

    public void Dispose()
    {
        AtomicFile.FaultHook = null;
        _dir.Dispose();
    }

    // The store's file as it was written with a MemoryStream, a new JSON writer and a hex string per save.
    private static byte[] ReferenceFile(IEnumerable<(string Key, object Value)> values)
    {
        var list = values.ToList();
        // Ordinal order goes by character code, not by language: b, B, _, ä and "a b" come out as
        // B, _, "a b", b, ä.
        var keys = list.Select(v => v.Key).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        // A key may be listed more than once. GroupBy keeps the order of the list, so Last is the
        // value set most recently, as in the store.
        var last = list.GroupBy(v => v.Key).ToDictionary(g => g.Key, g => g.Last().Value);
        using var ms = new MemoryStream();
        // The writer has its own block so that it is flushed into the stream before the bytes are
        // taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // The three sections come in this fixed order, and an empty one is still written. A
            // key appears only in the section of its latest value, so Volume set to 1 and then
            // 0.25f is found under float alone.
            foreach (var (section, type) in new[] { ("int", typeof(int)), ("float", typeof(float)), ("string", typeof(string)) })
            {
                w.WriteStartObject(section);
                foreach (var key in keys.Where(k => last[k].GetType() == type))
                {
                    switch (last[key])
                    {
                        case int i: w.WriteNumber(key, i); break;
                        case float f: w.WriteNumber(key, f); break;
                        case string s: w.WriteString(key, s); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        var data = ms.ToArray();
        // The checksum covers just the bytes of the data object, in lower-case hex, and the
        // closing brace of the outer object is added after them.
        var head = Encoding.UTF8.GetBytes("{\"format\":2,\"sha256\":\"" + Convert.ToHexStringLower(SHA256.HashData(data)) + "\",\"data\":");
        return [.. head, .. data, (byte)'}'];
    }

    private static void Store((string Key, object Value) v)
    {
        // The type of the boxed value picks the setter, so 1 and 1f end up in different sections.
        switch (v.Value)
        {
            case int i: Prefs.SetInt(v.Key, i); break;
            case float f: Prefs.SetFloat(v.Key, f); break;
            default: Prefs.SetString(v.Key, (string)v.Value); break;
        }
    }

    public static TheoryData<string, (string Key, object Value)[]> States => new()
    {
        { "empty", [] },
        { "ints", [("Currency", 250), ("CurrentLevel", 7), ("Negative", -2147483648)] },
        { "floats", [("MusicVolume", 0.5f), ("Tiny", 1e-7f), ("Big", float.MaxValue), ("Third", 1f / 3), ("Zero", -0f)] },
        { "strings needing escapes", [("SkinProgress", "{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}"),
            ("Path", "C:\\games\\x"), ("Odd", "tab\tline\nnul\0 <&'>"), ("Name", "Zoë ✓ 🙂"), ("Empty", "")] },
        { "keys in ordinal order", [("b", 1), ("B", 2), ("_", 3), ("ä", 4), ("a b", 5), ("A", 6.5f), ("Ä", "x")] },
        { "a key changing kind", [("Volume", 1), ("Volume", 0.25f), ("Label", "x"), ("Label", 3)] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void ASaveWritesTheSameBytesAsTheFirstFormOfTheWriter(string what, (string Key, object Value)[] values)
    {
        foreach (var v in values) Store(v);
        // The "empty" case relies on Save writing a file even when no value has been set.
        Prefs.Save();
        var expected = ReferenceFile(values);
        Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(MainPath)), what);
        Assert.Equal(expected, File.ReadAllBytes(MainPath + Prefs.BackupSuffix));
    }

    [Fact]
    public void KeysAddedAndRemovedBetweenSavesAreWrittenInOrder()
    {
        var values = new List<(string Key, object Value)> { ("m", 1), ("c", 2), ("x", 3) };
        foreach (var v in values) Store(v);
        Prefs.Save();
        // The same number of keys, but another set: the kept order must not be reused.
        Prefs.DeleteKey("x");
        Prefs.SetInt("a", 4);
        Prefs.Save();
        // Three keys before and three after, but x has gone and a is new, so the order is now a,
        // c, m.
        Assert.Equal(ReferenceFile([("m", 1), ("c", 2), ("a", 4)]), File.ReadAllBytes(MainPath));
        Prefs.DeleteAll();
        Prefs.SetString("z", "last");
        Prefs.Save();
        // This file is much shorter than the one before; bytes left over in a kept buffer would
        // show up here.
        Assert.Equal(ReferenceFile([("z", "last")]), File.ReadAllBytes(MainPath));
        Prefs.Load();
        Assert.Equal("last", Prefs.GetString("z"));
        Assert.False(Prefs.HasKey("m"));
    }

    [Fact]
    public void SavesAfterTheFirstAllocateNothingButTheirFileHandles()
    {
        Prefs.SetInt("CurrentLevel", 7);
        Prefs.SetFloat("MusicVolume", 0.5f);
        Prefs.SetString("SkinProgress", "{\"Skins\":[{\"Id\":\"bot\",\"Amount\":0,\"Bought\":true}]}");
        // Ten saves first, so that one-time work such as growing the buffers is over before the
        // measuring starts.
        for (int i = 0; i < 10; i++)
        {
            Prefs.SetInt("Currency", i);
            Prefs.Save();
        }

        const int saves = 100;
        // The total is divided by 100 as an integer, so the result is the whole number of bytes
        // per save.
        long perSave = AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < saves; i++)
            {
                // A longer number now and then: the file's length changes too.
                Prefs.SetInt("Currency", i % 7 == 0 ? 1_000_000 + i : i);
                Assert.True(Prefs.Commit());
            }
        }) / saves;

        Assert.True(perSave <= SaveFloor, $"a save allocated {perSave} bytes");
        Prefs.Load();
        // The last round has i = 99, which is not a multiple of 7, so 99 itself is stored.
        Assert.Equal(99, Prefs.GetInt("Currency"));
    }

    [Fact]
    public void TheFirstSavesAfterLoadingALargerStoreThanAnyBeforeAllocateNothingButTheirFileHandles()
    {
        // Larger than any store this process wrote before, written as another session left it.
        var values = new List<(string Key, object Value)> { ("Currency", 5), ("SkinProgress", new string('s', 3000)) };
        for (int level = 0; level < 4000; level++) values.Add(("BestProgress" + level, 0.5f));
        // Written straight to disk, so the writer hasn't met a store of this size. Only the load
        // can tell it how much room to set aside.
        File.WriteAllBytes(MainPath, ReferenceFile(values));
        Prefs.Load();

        // A changed value, then a level's first best: its first save grows nothing.
        long changed = AllocationMeter.Measure(() =>
        {
            Prefs.SetInt("Currency", 6);
            Assert.True(Prefs.Commit());
        }, attempts: 1);
        // Built outside the measured part, because joining the strings allocates.
        var key = "BestProgress" + 4000;
        long added = AllocationMeter.Measure(() =>
        {
            Prefs.SetFloat(key, 0.25f);
            Assert.True(Prefs.Commit());
        }, attempts: 1);
        Assert.True(changed <= SaveFloor && added <= SaveFloor, $"the first saves allocated {changed} and {added} bytes");
        // Added at the end and not changed in place: ReferenceFile takes the last value of a key,
        // so 6 replaces 5.
        values.Add(("Currency", 6));
        values.Add((key, 0.25f));
        Assert.Equal(ReferenceFile(values), File.ReadAllBytes(MainPath));
    }

    [Fact]
    public void AFileThatDoesNotReadBackAsWrittenFailsTheSave()
    {
        Prefs.SetInt("Currency", 5);
        Prefs.Save();
        var good = File.ReadAllBytes(MainPath);
        // Something changes the file between its rename and the read-back (a disk returning other bytes).
        AtomicFile.FaultHook = step =>
        {
            // Swaps the final brace for a space, so the length stays the same and only a
            // comparison of the contents can notice the change. The hook runs at other steps too,
            // hence the check of the step's name.
            if (step == "folder-synced" && File.Exists(MainPath) && File.ReadAllBytes(MainPath).Length > 10)
                File.WriteAllBytes(MainPath, good.AsSpan(0, good.Length - 1).ToArray().Append((byte)' ').ToArray());
        };
        Prefs.SetInt("Currency", 6);
        Assert.False(Prefs.Commit());
        Assert.Contains("did not read back", Prefs.LastWriteError);
        // The backup still holds 5: it may only be replaced once the main file has read back
        // correctly, or one bad write could spoil both.
        Assert.Equal(good, File.ReadAllBytes(MainPath + Prefs.BackupSuffix));
    }

    [Fact]
    public void ASaveAfterTheFolderWasRemovedMakesItAgain()
    {
        Prefs.SetInt("Currency", 5);
        Prefs.Save();
        // Takes away the folder after a successful save, so a save can't rely on the folder it
        // used last time still being there.
        Directory.Delete(_dir.Path, recursive: true);
        Prefs.SetInt("Currency", 6);
        Assert.True(Prefs.Commit());
        Prefs.Load();
        Assert.Equal(6, Prefs.GetInt("Currency"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }
}
