using Dalga.Engine.Core;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>What goes in comes out: in memory, and after the store was written and opened again.</summary>
public sealed class PreferenceValueTests
{
    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MinValue, int.MaxValue, 3300 };

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, 25f, 2.3f, float.Epsilon, -float.Epsilon, 1e-40f, float.MaxValue, float.MinValue,
        16777217f, 123456.789f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    public static TheoryData<string> Strings => new()
    {
        "", "42", "two\nlines\r\nand a tab\t", "\"quoted\" and \\backslash\\ and 'single'", "İğüşöçı ĞÜŞÖÇ Kısım51",
        "nul\0inside", "line\u2028separator", "🚤 boat", "lone \uD800 high", "\uDC00 lone low", "</script>",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_survives_reopening(int value)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("Level", value);
            Assert.Equal(value, store.GetInt("Level"));
        }
        using var reopened = folder.Open();
        Assert.Equal(value, reopened.GetInt("Level"));
        Assert.Empty(folder.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_survives_reopening_bit_for_bit(float value)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open()) store.SetFloat("Hiz", value);
        using var reopened = folder.Open();
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("Hiz")));
        Assert.Empty(folder.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_survives_reopening_unchanged(string value)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open()) store.SetString("Kilit", value);
        using var reopened = folder.Open();
        Assert.Equal(value, reopened.GetString("Kilit"), StringComparer.Ordinal);
        Assert.Empty(folder.Log.Lines);
    }

    [Fact]
    public void Many_keys_of_all_types_survive_together()
    {
        using var folder = new StoreFolder();
        var keys = new[] { "", "a\"b", "İç\nsatır", "🚤", "Level", "level" };
        using (var store = folder.Open())
        {
            for (int i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i] + "/i", i);
                store.SetFloat(keys[i] + "/f", i + 0.25f);
                store.SetString(keys[i] + "/s", keys[i]);
            }
            // A key may change its type; the last write decides.
            store.SetInt("changes", 5);
            store.SetString("changes", "now text");
        }
        using var reopened = folder.Open();
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i, reopened.GetInt(keys[i] + "/i"));
            Assert.Equal(i + 0.25f, reopened.GetFloat(keys[i] + "/f"));
            Assert.Equal(keys[i], reopened.GetString(keys[i] + "/s"));
        }
        Assert.Equal("now text", reopened.GetString("changes"));
        Assert.Equal(0, reopened.GetInt("changes"));
        Assert.Equal(3 * keys.Length + 1, reopened.Snapshot().Count);
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_read_as_the_default()
    {
        using var log = new EngineLog { ToConsole = false };
        using var store = new PreferenceStore(null, log, Environment.CurrentManagedThreadId);
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(0f, store.GetFloat("Hiz"));
        Assert.Equal("", store.GetString("Kilit"));
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Equal(20f, store.GetFloat("Hiz", 20f));
        Assert.Equal("none", store.GetString("Kilit", "none"));
        Assert.False(store.HasKey("Level"));

        store.SetInt("Level", 5);
        Assert.True(store.HasKey("Level"));
        Assert.Equal(0f, store.GetFloat("Level"));
        Assert.Equal("", store.GetString("Level"));
        Assert.Equal(5, store.GetInt("Level"));
    }

    [Fact]
    public void A_string_written_as_null_reads_as_empty()
    {
        using var log = new EngineLog { ToConsole = false };
        using var store = new PreferenceStore(null, log, Environment.CurrentManagedThreadId);
        store.SetString("Kilit", null!);
        Assert.True(store.HasKey("Kilit"));
        Assert.Equal("", store.GetString("Kilit", "default"));
    }

    [Fact]
    public void Keys_that_cannot_be_saved_are_refused()
    {
        using var log = new EngineLog { ToConsole = false };
        using var store = new PreferenceStore(null, log, Environment.CurrentManagedThreadId);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800key", 1));
        Assert.False(store.HasUnsavedChanges);
    }

#if DEBUG
    [Fact]
    public void Another_thread_may_not_touch_the_store()
    {
        using var log = new EngineLog { ToConsole = false };
        using var store = new PreferenceStore(null, log, Environment.CurrentManagedThreadId);
        Exception? error = null;
        var t = new Thread(() => { try { store.GetInt("Level"); } catch (Exception e) { error = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
#endif
}
