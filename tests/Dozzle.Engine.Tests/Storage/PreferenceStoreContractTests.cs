/*
 * Checks that the memory and SQLite preference stores behave alike. Each entry in Scripts has an
 * Act that writes and a Check that reads, and Cases crosses the entries with both store names.
 * Behaves runs Act and then Check on one store; for SQLite it closes the store, opens it again
 * from the same folder and repeats Check, which shows that the data reached the disk. A new script
 * added to the dictionary is picked up for both stores without further changes.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Engine.Tests.Storage;

/// <summary>
/// What every store must do, run against both stores; the SQLite store is also reopened and
/// must read the same afterwards.
/// </summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "memory", "sqlite" })
            foreach (var name in Scripts.Keys)
                data.Add(store, name);
        return data;
    }

    /// <summary>
    /// Values that a detour through text, rounding or a column without room for them could change:
    /// 0.1 has no exact binary form, and NaN, infinity and negative zero are easily lost.
    /// </summary>
    static readonly (string, float)[] OddFloats =
    [
        ("tenth", 0.1f), ("negzero", -0f), ("nan", float.NaN), ("inf", float.PositiveInfinity),
        ("tiny", float.Epsilon), ("huge", float.MaxValue), ("neg", -1234.5f),
    ];

    /// <summary>
    /// Check runs twice against SQLite, before and after reopening, so it must only read; a write
    /// there would alter what the second run sees.
    /// </summary>
    static readonly Dictionary<string, (Action<IPreferenceStore> Act, Action<IPreferenceStore> Check)> Scripts = new()
    {
        ["missing key reads the default"] = (_ => { }, s =>
        {
            Assert.Equal(0, s.GetInt("Level 3_levelhighscore"));
            Assert.Equal(7, s.GetInt("Level 3_levelhighscore", 7));
            Assert.Equal(0f, s.GetFloat("x"));
            Assert.Equal(1.5f, s.GetFloat("x", 1.5f));
            Assert.False(s.HasKey("x"));
        }),
        ["ints round trip, extremes included"] = (s =>
        {
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetInt("neg", -1);
            s.SetInt("zero", 0);
        }, s =>
        {
            Assert.Equal(int.MinValue, s.GetInt("min"));
            Assert.Equal(int.MaxValue, s.GetInt("max"));
            // The default of 5 differs from the stored value, so a lost key can't pass for a
            // stored one.
            Assert.Equal(-1, s.GetInt("neg", 5));
            Assert.Equal(0, s.GetInt("zero", 5)); // a stored 0 is not the default
            Assert.True(s.HasKey("zero"));
        }),
        ["floats round trip bit for bit"] = (s =>
        {
            foreach (var (key, value) in OddFloats) s.SetFloat(key, value);
        }, s =>
        {
            // Bits are compared because -0f equals 0f as a number, so a lost sign would go
            // unnoticed. The default of 99 isn't among the values, so a missing key fails.
            foreach (var (key, value) in OddFloats)
                Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(s.GetFloat(key, 99f)));
        }),
        ["the other type reads as the default"] = (s =>
        {
            s.SetFloat("f", 3f);
            s.SetInt("i", 4);
        }, s =>
        {
            Assert.Equal(0, s.GetInt("f"));
            Assert.Equal(5, s.GetInt("f", 5));
            Assert.Equal(0f, s.GetFloat("i"));
            Assert.Equal(2.5f, s.GetFloat("i", 2.5f));
            // HasKey asks about the key alone, whatever type is stored under it.
            Assert.True(s.HasKey("f"));
            Assert.True(s.HasKey("i"));
        }),
        ["a later write of the other type replaces the value"] = (s =>
        {
            s.SetInt("k", 10);
            s.SetFloat("k", 0.25f);
        }, s =>
        {
            Assert.Equal(0.25f, s.GetFloat("k"));
            // A key holds one value of one type: after SetFloat the int 10 is gone, and GetInt
            // falls back to its default.
            Assert.Equal(0, s.GetInt("k"));
        }),
        ["DeleteKey removes that key only"] = (s =>
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.DeleteKey("a");
            // Deleting a key that isn't there is allowed and changes nothing.
            s.DeleteKey("never written");
        }, s =>
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(0, s.GetInt("a"));
            Assert.Equal(2, s.GetInt("b"));
        }),
        ["DeleteAll clears everything and writes go on"] = (s =>
        {
            s.SetInt("a", 1);
            s.SetFloat("b", 2f);
            s.DeleteAll();
            s.SetInt("c", 3);
        }, s =>
        {
            Assert.False(s.HasKey("a"));
            Assert.False(s.HasKey("b"));
            Assert.Equal(3, s.GetInt("c"));
        }),
        ["keys are exact text"] = (s =>
        {
            s.SetInt("Level 1_levelhighscore", 1);
            s.SetInt("Level 10_levelhighscore", 10);
            s.SetInt("", 5);
            s.SetInt("Fromage ☺ clé", 6);
        }, s =>
        {
            Assert.Equal(1, s.GetInt("Level 1_levelhighscore"));
            Assert.Equal(10, s.GetInt("Level 10_levelhighscore"));
            // Differs from a stored key in the case of one letter, and must not match it.
            Assert.Equal(0, s.GetInt("level 1_levelhighscore"));
            Assert.Equal(5, s.GetInt(""));
            Assert.Equal(6, s.GetInt("Fromage ☺ clé"));
        }),
        ["a batch reads its own writes and keeps them all, nested batches included"] = (s =>
        {
            s.SetInt("a", 1);
            s.WriteBatch(() =>
            {
                // Reads the 1 written before the batch and stores 2; the later read of a inside
                // the batch must see that 2, so that c becomes 2 * 10 = 20.
                s.SetInt("a", s.GetInt("a") + 1);
                // The inner batch joins the outer one, and its write is kept along with the rest.
                s.WriteBatch(() => s.SetFloat("b", 2.5f));
                s.DeleteKey("gone");
                s.SetInt("c", s.GetInt("a") * 10);
            });
        }, s =>
        {
            Assert.Equal(2, s.GetInt("a"));
            Assert.Equal(2.5f, s.GetFloat("b"));
            Assert.Equal(20, s.GetInt("c"));
        }),
        ["a batch that throws keeps none of its writes"] = (s =>
        {
            s.SetInt("a", 1);
            s.SetInt("d", 4);
            // By the time it fails, the batch has overwritten a, added b and deleted d, so undoing
            // it has to handle all three: a returns to 1, b disappears and d is back with 4.
            var thrown = Record.Exception(() => s.WriteBatch(() =>
            {
                s.SetInt("a", 2);
                s.SetInt("b", 3);
                s.DeleteKey("d");
                // Thrown in the inner batch, the exception passes through both and reaches the
                // caller with its type unchanged; the writes of the outer batch are undone as
                // well.
                s.WriteBatch(() => throw new InvalidOperationException("midway"));
            }));
            Assert.IsType<InvalidOperationException>(thrown);
            s.SetInt("e", 5); // the store goes on as before the batch
        }, s =>
        {
            Assert.Equal(1, s.GetInt("a"));
            Assert.False(s.HasKey("b"));
            Assert.Equal(4, s.GetInt("d"));
            Assert.Equal(5, s.GetInt("e"));
        }),
        ["a batch may clear the store and write anew"] = (s =>
        {
            s.SetInt("a", 1);
            s.WriteBatch(() =>
            {
                // DeleteAll is part of the batch like any other write, and b, written after it,
                // remains.
                s.DeleteAll();
                s.SetInt("b", 2);
            });
        }, s =>
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
        }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Behaves(string store, string script)
    {
        var (act, check) = Scripts[script];
        var log = new MemoryLogSink();
        if (store == "memory")
        {
            var memory = new MemoryPreferenceStore();
            act(memory);
            check(memory);
            // A memory store has nothing to reopen, so its case ends here.
            return;
        }

        // The using block closes the store before the second Open, so the reopened one can't lean
        // on anything the first still held in memory.
        using (var sqlite = SqlitePreferenceStore.Open(_folder.Path, new Logger(false, log)))
        {
            act(sqlite);
            check(sqlite);
        }
        using (var reopened = SqlitePreferenceStore.Open(_folder.Path, new Logger(false, log)))
            check(reopened);
        // Neither opening, running the script nor reopening may log a line, and that includes the
        // script whose batch throws.
        Assert.Empty(log.Lines);
    }
}
