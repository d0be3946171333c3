/*
 * Reads the saved rows into memory at open and judges whether they are what the last commit left.
 * OpenDatabase calls LoadRows first, which checks each row's mac, picks the value to trust and
 * tallies all rows in a StoreSummary. CheckSummary then compares that tally with the summary row
 * and the seal file, so it must run after the load and on the same summary object. The collections
 * filled here become the store's live state, and a true result from CheckSummary makes a writable
 * open commit once to reseal.
 */
using Dozzle.Engine.Logging;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Storage;

public sealed partial class SqlitePreferenceStore
{
    static Loaded LoadRows(SqliteConnection connection, InstallationKey key, Logger log)
    {
        var cache = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var damaged = new HashSet<string>(StringComparer.Ordinal);
        var rowSeals = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var actual = new StoreSummary();
        // A read-only open does not create tables, so a missing one gives an empty store rather
        // than an error.
        if (!TableExists(connection, "prefs")) return new Loaded(cache, damaged, rowSeals, actual);

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value, mac, prev_kind, prev_value, prev_mac FROM prefs";
        SqliteDataReader reader;
        try
        {
            reader = command.ExecuteReader();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // This exception type makes a writable Open set the database aside and start a fresh
            // one.
            throw new StoreFormatException($"its table is not the one this game writes: {e.Message}");
        }

        using (reader)
        {
            while (reader.Read())
            {
                // The tally comes before any check, so rows that are ignored or damaged below
                // still count towards the comparison with the seals.
                var rowSeal = RowSeal(reader.GetValue(3));
                actual.Toggle(rowSeal);
                actual.Count++;
                if (reader.GetValue(0) is not string name)
                {
                    log.Warning("The progress store holds a row whose key is not text; it is ignored.");
                    continue;
                }
                // Kept for damaged rows too: DeleteKey looks here to learn that a row exists when
                // the cache has no value for it.
                rowSeals[name] = rowSeal;
                var current = ReadValue(reader, 1, 2);
                if (current is { } c && key.Verify(name, c, reader.GetValue(3) as byte[]))
                {
                    cache[name] = c;
                    continue;
                }

                // The key stays marked even if the earlier value is recovered, so that Write does
                // not skip a Set of that same value and the bad row is replaced.
                damaged.Add(name);
                var previous = ReadValue(reader, 4, 5);
                if (previous is { } p && key.Verify(name, p, reader.GetValue(6) as byte[]))
                {
                    cache[name] = p;
                    log.Warning($"The saved value of \"{name}\" fails its check (edited or damaged); its last proven value is used.");
                }
                else
                {
                    log.Warning($"The saved value of \"{name}\" fails its check (edited or damaged) and has no proven earlier value; it reads as unset.");
                }
            }
        }
        return new Loaded(cache, damaged, rowSeals, actual);
    }

    // A mac of the wrong shape still counts in the digest, so removing that row shows too.
    static byte[] RowSeal(object mac) =>
        mac is byte[] { Length: StoreSummary.DigestLength } bytes ? bytes : SHA256.HashData(mac as byte[] ?? []);

    /// <summary>
    /// Compares the rows with the summary sealed inside the database and with the seal file, and
    /// reports, once, anything that does not add up. The seal file may lag one commit behind (a
    /// crash between the two writes); it may never be ahead. A store and seal that agree (a whole
    /// folder put back from a backup) are taken silently. Sets the loaded summary's commit number
    /// and returns whether the store must be sealed afresh.
    /// </summary>
    static bool CheckSummary(SqliteConnection connection, string databasePath, string sealPath, InstallationKey key, Logger log, StoreSummary actual, List<string> problems)
    {
        // Two facts are kept apart: hasInside says a summary row exists, inside is set only when
        // that row also verifies.
        StoreSummary? inside = null;
        var hasInside = false;
        if (TableExists(connection, "summary"))
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT sequence, count, digest, mac FROM summary WHERE id = 1";
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                hasInside = true;
                if (reader.GetValue(0) is long sequence && reader.GetValue(1) is long count && reader.GetValue(2) is byte[] { Length: StoreSummary.DigestLength } digest
                    && key.VerifySummary(sequence, count, digest, reader.GetValue(3) as byte[]))
                {
                    inside = new StoreSummary { Sequence = sequence, Count = count };
                    digest.CopyTo(inside.Digest, 0);
                }
            }
        }
        if (hasInside && inside is null) problems.Add("its summary fails its check");
        else if (inside is not null && !inside.SameRows(actual)) problems.Add("rows were deleted, added or put back to earlier values");

        var seal = StoreSummary.TryRead(sealPath, key, out var sealProblem);
        if (sealProblem != null) problems.Add(sealProblem);
        // A missing or unproven summary counts as commit 0, so a valid seal at commit 5 also
        // reports the store as older.
        var sequenceInside = inside?.Sequence ?? 0;
        if (seal is not null)
        {
            if (!hasInside && actual.Count == 0) problems.Add("it is empty though its seal proves saved progress (cut short or replaced)");
            else if (seal.Sequence > sequenceInside) problems.Add($"it is older than its seal (commit {sequenceInside}, the seal proves {seal.Sequence}): an earlier copy was put back or its log was lost");
            else if (seal.Sequence == sequenceInside && !seal.SameRows(actual)) problems.Add("it does not match its seal");
        }
        else if (hasInside && sealProblem == null) problems.Add($"its seal file {SealFileName} is missing");

        // Takes the higher number so that the resealing commit passes both. With 5 inside and 7 in
        // the seal, it continues from 7. With 7 inside and 6 in the seal, nothing is reported, but
        // the store is still resealed.
        actual.Sequence = Math.Max(sequenceInside, seal?.Sequence ?? 0);
        if (problems.Count > 0)
            log.Warning($"The progress store {databasePath} does not add up: {string.Join("; ", problems)}. The progress that can still be proven is kept.");
        // A store from before seals, a fresh one, or any mismatch: seal what is there now.
        return problems.Count > 0 || !hasInside || seal is null || seal.Sequence != sequenceInside;
    }

    static bool TableExists(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() is long n && n > 0;
    }

    /// <summary>
    /// Null means the columns hold no usable value; a row without an earlier value ends here, as
    /// its NULLs are not long.
    /// </summary>
    static PreferenceValue? ReadValue(SqliteDataReader reader, int kindColumn, int valueColumn)
    {
        if (reader.GetValue(kindColumn) is not long kind || kind is not ((long)PreferenceKind.Int or (long)PreferenceKind.Float)) return null;
        // Checked before the cast, which would wrap: 4294967297 would become 1 and could match a
        // mac made for 1.
        if (reader.GetValue(valueColumn) is not long bits || bits is < int.MinValue or > int.MaxValue) return null;
        return new PreferenceValue((PreferenceKind)kind, (int)bits);
    }
}
