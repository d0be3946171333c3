/*
 * Builds a version 1 SQLite store by hand in a temporary folder, starts the real server on that
 * folder and reads the result through the HTTP API. The order matters: the store is written and
 * closed before the application starts, since the start is what migrates it. The checks then cover
 * the level board with its ranks, the overall board and the refusal of a look-alike name.
 */
using System.Net.Http.Json;
using Dozzle.Server.Boards;
using Microsoft.Data.Sqlite;

namespace Dozzle.Server.Tests;

/// <summary>A store written by the server before counted ranks: migrated at start with every player, score and name kept.</summary>
public sealed class MigrationTests
{
    [Fact]
    public async Task A_first_version_store_keeps_its_players_and_bests_and_gets_its_boards_counted()
    {
        // The fresh GUID gives each run a folder of its own, so an earlier run's database cannot
        // be picked up.
        var folder = Path.Combine(Path.GetTempPath(), "dozzle-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var db = new SqliteConnection($"Data Source={Path.Combine(folder, "boards.db")}"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                // The first version's schema as it shipped, with two players whose names now look alike.
                cmd.CommandText = """
                    CREATE TABLE schema_version (version INTEGER NOT NULL);
                    INSERT INTO schema_version VALUES (1);
                    CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL);
                    CREATE TABLE level_scores (player_id TEXT NOT NULL REFERENCES players (id), level INTEGER NOT NULL, hinted INTEGER NOT NULL, score BIGINT NOT NULL,
                        hint_level INTEGER NOT NULL, content_hash TEXT NOT NULL, shot_log TEXT NOT NULL, drags_hash TEXT NOT NULL, achieved_at BIGINT NOT NULL,
                        PRIMARY KEY (player_id, level, hinted));
                    CREATE INDEX level_scores_board ON level_scores (level, hinted, score DESC);
                    CREATE INDEX level_scores_drags ON level_scores (level, drags_hash);
                    INSERT INTO players VALUES ('a', 'Alice', 'ALICE', 'ha', 1), ('b', 'AIice', 'AIICE', 'hb', 2), ('c', 'Cyd', 'CYD', 'hc', 3);
                    INSERT INTO level_scores VALUES ('a', 10, 0, 1500, 0, 'x', '{}', 'd1', 10), ('a', 3, 0, 1300, 0, 'x', '{}', 'd2', 11),
                        ('b', 10, 0, 1600, 0, 'x', '{}', 'd3', 12), ('c', 10, 1, 9000, 2, 'x', '{}', 'd4', 13);
                    """;
                cmd.ExecuteNonQuery();
            }
            // Disposing a pooled SQLite connection can leave the file open in the pool, so the
            // pools are emptied before the server opens the same database.
            SqliteConnection.ClearAllPools();
            using var app = new ServerApplication(StoreKind.Sqlite, new() { ["Dozzle:DataFolder"] = folder });
            var client = app.CreateClient();
            var level = (await client.GetFromJsonAsync<BoardView>("/v1/boards/level-10"))!.Entries;
            // Cyd's 9000 is stored with hinted = 1 and is absent here, so the unhinted 1600 and
            // 1500 take ranks 1 and 2.
            Assert.Equal([("AIice", 1600L, 1L), ("Alice", 1500L, 2L)], level.Select(e => (e.Name, e.Score, e.Rank)));
            var overall = (await client.GetFromJsonAsync<BoardView>("/v1/boards/overall"))!.Entries;
            // Alice leads overall by her sum, 1500 on level 10 plus 1300 on level 3, although
            // AIice beats her on level 10.
            Assert.Equal([("Alice", 2800L), ("AIice", 1600L)], overall.Select(e => (e.Name, e.Score)));
            // Both old names stay; the look-alike is taken for anyone new.
            Assert.Equal(System.Net.HttpStatusCode.Conflict, (await client.PostAsJsonAsync("/v1/players", new { name = "ALlCE" })).StatusCode);
        }
        finally
        {
            // The application is disposed on leaving the try block, so its pooled connections can
            // be closed here and the folder deleted. A folder still in use is left behind without
            // failing the test.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
