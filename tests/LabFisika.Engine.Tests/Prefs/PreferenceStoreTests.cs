/*
 * Exercises the preference store as a typed key-value map: defaults, replacement across kinds,
 * exact key matching, deletion, snapshot order, bitwise floats and access without allocation. Each
 * test creates its own store, so no state passes between them; only the allocation test also opens
 * one on a folder. Set and AssertOnlyKind serve the kind-replacement theory, and the constants in
 * the two must match.
 */
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests
{
    /// <summary>
    /// Has to be public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Kind
    {
        Int,
        Float,
        String,
    }

    [Fact]
    public void MissingKeysReadAsDefaults()
    {
        using var store = PreferenceStore.InMemory();

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(0.5f, store.GetFloat("missing", 0.5f));
        Assert.Equal("x", store.GetString("missing", "x"));
        // Asked after the reads, so it also shows that reading a missing key, even with a default,
        // does not create it.
        Assert.False(store.HasKey("missing"));
    }

    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.String)]
    [InlineData(Kind.String, Kind.Int)]
    [InlineData(Kind.String, Kind.Float)]
    public void SettingAnotherKindReplacesTheValue(Kind first, Kind second)
    {
        using var store = PreferenceStore.InMemory();

        Set(store, "key", first);
        AssertOnlyKind(store, "key", first);

        Set(store, "key", second);
        AssertOnlyKind(store, "key", second);
        // One entry means the second kind took the place of the first; values kept separately per
        // kind would leave two.
        Assert.Single(store.Snapshot());
    }

    /// <summary>
    /// The pairs include differences in case, a trailing space and Unicode form: U+00E9 is one code
    /// point, while e followed by U+0301 displays as the same letter, so a culture-aware comparison
    /// could treat them as equal.
    /// </summary>
    [Theory]
    [InlineData("Volume", "volume")]
    [InlineData("i", "I")]
    [InlineData("key", "key ")]
    [InlineData("\u00e9", "e\u0301")]
    [InlineData("", " ")]
    public void KeysCompareExactly(string key, string lookalike)
    {
        using var store = PreferenceStore.InMemory();

        store.SetInt(key, 5);

        Assert.Equal(5, store.GetInt(key));
        Assert.False(store.HasKey(lookalike));
        Assert.Equal(0, store.GetInt(lookalike));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("a", 1);
        store.SetString("b", "two");

        store.DeleteKey("a");
        // Deleting a key that was never set must neither throw nor disturb the other entries.
        store.DeleteKey("never set");

        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal("two", store.GetString("b"));
    }

    [Fact]
    public void DeleteAllRemovesEverythingAndTheStoreKeepsWorking()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteAll();

        Assert.Empty(store.Snapshot());
        Assert.False(store.HasKey("a"));
        store.SetInt("a", 4);
        Assert.Equal(4, store.GetInt("a"));
    }

    [Fact]
    public void SnapshotIsSortedOrdinallyAndLeavesUnusedFieldsEmpty()
    {
        using var store = PreferenceStore.InMemory();
        store.SetString("b", "text");
        store.SetFloat("B", 1.5f);
        store.SetInt("\u00e9", 3);
        store.SetInt("a", 2);

        IReadOnlyList<PreferenceEntry> entries = store.Snapshot();

        // Ordinal order follows the UTF-16 code values: B is 0x42, a is 0x61, b is 0x62 and the
        // accented letter is 0xE9. A linguistic sort would normally put a before B.
        Assert.Equal(["B", "a", "b", "\u00e9"], entries.Select(e => e.Key));
        Assert.Equal(new PreferenceEntry("B", PreferenceKind.Float, 0, 1.5f, ""), entries[0]);
        Assert.Equal(new PreferenceEntry("a", PreferenceKind.Int, 2, 0f, ""), entries[1]);
        Assert.Equal(new PreferenceEntry("b", PreferenceKind.String, 0, 0f, "text"), entries[2]);
    }

    [Fact]
    public void FloatsAreComparedBitwiseSoNegativeZeroAndNaNAreKept()
    {
        using var store = PreferenceStore.InMemory();

        store.SetFloat("z", 0f);
        // In C# 0f == -0f is true, so a store that used == to skip unchanged writes would keep the
        // positive zero and fail the sign check below.
        store.SetFloat("z", -0f);
        store.SetFloat("n", float.NaN);

        Assert.True(float.IsNegative(store.GetFloat("z")));
        Assert.True(float.IsNaN(store.GetFloat("n")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PerFrameReadsAndWritesDoNotAllocate(bool persistent)
    {
        using var folder = new TempFolder();
        using PreferenceStore store = persistent
            ? PreferenceStore.Open(folder.Path, new MemoryLog(), TimeSpan.FromMilliseconds(1))
            : PreferenceStore.InMemory();
        const string Text = "Budi";
        store.SetInt("score", 0);
        store.SetFloat("volume", 0f);
        store.SetString("name", Text);

        // The first pass warms up the code. The lock makes its wait event the first time the
        // writer thread holds it at the same moment, once in the store's life, so the steady
        // state is the least any later pass allocated.
        long allocated = long.MaxValue;
        for (int pass = 0; pass < 4; pass++)
        {
            // This counter covers the calling thread only, so allocations made by a background
            // writer are not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 1000; frame++)
            {
                // In the measured passes the score differs from the previous one on each frame,
                // also when a new pass goes from 999 back to 0, so these are real changes. The
                // name is rewritten with the same constant.
                store.SetInt("score", frame);
                store.SetFloat("volume", frame * 0.001f);
                store.SetString("name", Text);
                _ = store.GetInt("score");
                _ = store.GetFloat("volume");
                _ = store.GetString("name");
                _ = store.GetInt("missing");
                _ = store.HasKey("name");
            }

            if (pass > 0)
            {
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        // The minimum is taken over passes 1 to 3. One pass without allocation is enough, while a
        // cost paid on each frame would show up in all three.
        Assert.Equal(0, allocated);
    }

    private static void Set(PreferenceStore store, string key, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int:
                store.SetInt(key, 42);
                break;
            case Kind.Float:
                store.SetFloat(key, 4.2f);
                break;
            default:
                store.SetString(key, "forty-two");
                break;
        }
    }

    private static void AssertOnlyKind(PreferenceStore store, string key, Kind kind)
    {
        Assert.True(store.HasKey(key));
        // A read as the wrong kind must return the caller's default, and the defaults differ from
        // the stored values. For Kind.Int the three reads give 42, -1 and "default".
        Assert.Equal(kind == Kind.Int ? 42 : -1, store.GetInt(key, -1));
        Assert.Equal(kind == Kind.Float ? 4.2f : -1f, store.GetFloat(key, -1f));
        Assert.Equal(kind == Kind.String ? "forty-two" : "default", store.GetString(key, "default"));
    }
}
