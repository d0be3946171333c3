/*
 * Checks that a level board survives the trip through LevelCode.Encode and Decode, and that codes
 * which are damaged, too new or out of bounds are refused. The tests start from one sample board,
 * which a case may alter before it is encoded, and compare boards with Same, which allows for
 * rounding to the code's steps. EncodeUnchecked builds the codes that Encode would refuse, so the
 * reading side is tested by itself. The last test takes the same codes through MadeLevels, on a
 * folder held in memory.
 */
using System.Numerics;
using Dozzle.Engine.Storage;

namespace Dozzle.Game.Tests.Level;

/// <summary>Share codes: a board to one line and back, and every code that is not a level refused with its reason.</summary>
public sealed class LevelCodeTests
{
    /// <summary>
    /// A piece's settings are keyed by their index in PieceKinds.Settings. Looking the index up by
    /// name keeps these tests right if that table is reordered.
    /// </summary>
    static readonly int Size = PieceKinds.SettingIndex("BoxCollider2D.Size");
    static readonly int Image = PieceKinds.SettingIndex("VectorImageRenderer.Image");
    static readonly int Paired = PieceKinds.SettingIndex("ObstacleTrigger.pairedObstacle");
    static readonly int Speed = PieceKinds.SettingIndex("ObstacleMoving.moveSpeed");

    /// <summary>A cheese, a wall, a switch with its gate, and a mover: every shape of setting.</summary>
    static LevelBoard Board(Action<List<BoardPiece>>? change = null)
    {
        // The order matters: the cases below change p[1] (the wall), p[3] (the switch) and p[4]
        // (the mover), and the switch's setting 2 is the zero-based index of the PairedWall. Add
        // new pieces at the end.
        var pieces = new List<BoardPiece>
        {
            new("Cheese", new Vector2(-6.5f, 0), 0, new Dictionary<int, double[]>()),
            new("ObstacleSquare", new Vector2(2.5004f, 1.3f), 15, new Dictionary<int, double[]> { [Size] = [0.6, 2.4], [Image] = [PieceKinds.ImageIndex("block_square")] }),
            new("PairedWall", new Vector2(4, 0), 0, new Dictionary<int, double[]>()),
            new("TriggerButton", new Vector2(0.5f, -4.31f), 180, new Dictionary<int, double[]> { [Paired] = [2] }),
            new("MovingBlock", new Vector2(-2, 2), 0, new Dictionary<int, double[]> { [Speed] = [0.8] }),
        };
        // Runs before the board is built, so a case can replace or add pieces; null leaves the
        // sample as it is.
        change?.Invoke(pieces);
        return new LevelBoard("Zigzag", 3, new Vector2(6, 0), pieces)
        {
            Stage = 2,
            AuthorShots = [new BoardShot(new Vector2(-6.5f, 0), new Vector2(-7.780274f, -0.6807338f), 2, 4)],
        };
    }

    /// <summary>
    /// Compares in two ways: names, kinds and whole numbers must be equal, while places, angles and
    /// settings may differ by the rounding of their step.
    /// </summary>
    static void Same(LevelBoard a, LevelBoard b)
    {
        // Comparing the piece counts here first keeps the index into b.Pieces in range in the loop
        // below.
        Assert.Equal((a.Name, a.Stage, a.SleepBudget, a.Pieces.Count), (b.Name, b.Stage, b.SleepBudget, b.Pieces.Count));
        for (var i = 0; i < a.Pieces.Count; i++)
        {
            var (p, q) = (a.Pieces[i], b.Pieces[i]);
            Assert.Equal(p.Kind, q.Kind);
            // If each axis is off by at most half a step, the distance is at most about 0.71 of a
            // step, so one whole step is a sufficient limit.
            Assert.True(Vector2.Distance(p.Position, q.Position) <= PieceKinds.LengthStep, $"piece {i + 1} moved from {p.Position} to {q.Position}");
            // A plain difference without wrapping: 0 and 360 degrees would count as different.
            Assert.InRange(q.Rotation - p.Rotation, -PieceKinds.AngleStep / 2, PieceKinds.AngleStep / 2);
            // Sorted, because a dictionary promises no order for its keys.
            Assert.Equal(p.Settings.Keys.Order(), q.Settings.Keys.Order());
            // Each setting has its own step. The extra 1e-9 lets a value that lies exactly between
            // two steps pass despite floating-point error.
            foreach (var (k, v) in p.Settings)
                for (var j = 0; j < v.Length; j++)
                    Assert.InRange(q.Settings[k][j] - v[j], -PieceKinds.Settings[k].Step / 2 - 1e-9, PieceKinds.Settings[k].Step / 2 + 1e-9);
        }
        // The author's win is kept bit for bit: a replay must play the same.
        Assert.Equal(a.AuthorShots, b.AuthorShots);
    }

    [Fact]
    public void A_board_comes_back_from_its_code_on_its_steps_and_a_chat_s_line_breaks_do_not_matter()
    {
        var board = Board();
        var code = LevelCode.Encode(board);
        Assert.StartsWith(LevelCode.Prefix, code);
        Assert.All(code, c => Assert.True(char.IsAsciiLetterOrDigit(c), $"'{c}' is no letter or digit"));
        var back = LevelCode.Decode(code);
        Same(board, back);
        // On its steps already, so a second trip changes nothing.
        Assert.Equal(code, LevelCode.Encode(back));
        // Puts a line break and two spaces after every 20 characters, so Decode has to skip white
        // space inside the code, not just at its ends.
        var broken = string.Join("\n  ", code.Chunk(20).Select(c => new string(c)));
        Same(board, LevelCode.Decode(broken));
    }

    [Fact]
    public void A_code_damaged_at_any_character_or_cut_short_anywhere_is_refused_with_a_reason()
    {
        var code = LevelCode.Encode(Board());
        const string alphabet = "123456789ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz";
        for (var i = 0; i < code.Length; i++)
        {
            // The next character of the alphabet, and one that is no part of a code.
            var next = alphabet[(alphabet.IndexOf(code[i], StringComparison.Ordinal) + 1) % alphabet.Length];
            foreach (var c in new[] { next, '0' })
            {
                var damaged = code[..i] + c + code[(i + 1)..];
                var e = Assert.Throws<LevelCodeException>(() => LevelCode.Decode(damaged));
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }
        // Starts at 0, so the empty string is tried too, and stops one short of the whole code,
        // which is valid.
        for (var n = 0; n < code.Length; n++)
            Assert.Throws<LevelCodeException>(() => LevelCode.Decode(code[..n]));
        // Swapping the last character for 'z', or for 'y' if it is 'z' already, guarantees a real
        // change while the prefix stays whole. The reason is therefore damage, not a text that is
        // no code.
        Assert.Contains("damaged", Assert.Throws<LevelCodeException>(() => LevelCode.Decode(code[..^1] + (code[^1] == 'z' ? 'y' : 'z'))).Message);
        Assert.Contains("not a level code", Assert.Throws<LevelCodeException>(() => LevelCode.Decode("hello there")).Message);
    }

    [Fact]
    public void A_code_from_a_newer_game_is_refused_as_such()
    {
        var code = LevelCode.EncodeUnchecked(Board(), version: LevelCode.Version + 1);
        Assert.Contains("newer version", Assert.Throws<LevelCodeException>(() => LevelCode.Decode(code)).Message);
    }

    // A null reason: the code has no way to say it (a code holds whole steps, never NaN).
    public static TheoryData<string, Func<LevelBoard>, string?> OutOfBounds => new()
    {
        { "NaN place", () => Board(p => p[1] = p[1] with { Position = new Vector2(float.NaN, 0) }), null },
        { "1e308 place", () => Board(p => p[1] = p[1] with { Position = new Vector2(0, (float)1e308) }), "far past any bound" },
        { "past the edge", () => Board(p => p[1] = p[1] with { Position = new Vector2(12, 0) }), "off the board" },
        { "negative size", () => Board(p => p[1] = p[1] with { Settings = new Dictionary<int, double[]> { [Size] = [-1, 2] } }), "outside" },
        { "1e308 size", () => Board(p => p[1] = p[1] with { Settings = new Dictionary<int, double[]> { [Size] = [1e308, 2] } }), "far past any bound" },
        { "100k pieces", () => Board(p => p.AddRange(Enumerable.Repeat(p[1], 100_000))), "holds" },
        { "no such picture", () => Board(p => p[1] = p[1] with { Settings = new Dictionary<int, double[]> { [Image] = [999] } }), "no picture" },
        { "a switch of itself", () => Board(p => p[3] = p[3] with { Settings = new Dictionary<int, double[]> { [Paired] = [3] } }), "does not have" },
        { "a switch of a piece not there", () => Board(p => p[3] = p[3] with { Settings = new Dictionary<int, double[]> { [Paired] = [40] } }), "does not have" },
        { "too fast", () => Board(p => p[4] = p[4] with { Settings = new Dictionary<int, double[]> { [Speed] = [500] } }), "outside" },
        { "two cheeses", () => Board(p => p.Add(p[0])), "2 cheeses" },
        { "no sleep", () => Board() with { SleepBudget = 0 }, "sleep budget" },
        { "no such stage", () => Board() with { Stage = 7 }, "stage 7" },
        { "a NaN shot", () => Board() with { AuthorShots = [new BoardShot(new Vector2(float.NaN, 0), Vector2.Zero, 2, 4)] }, "author's win" },
        { "a name of control characters", () => Board() with { Name = "a\u0007b" }, "control character" },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_level_out_of_bounds_is_neither_shared_nor_read_from_a_code(string what, Func<LevelBoard> make, string? reason)
    {
        var board = make();
        // Encode checks the board before it writes a code, so a bad level is stopped on the
        // sharing side.
        Assert.Throws<LevelCodeException>(() => LevelCode.Encode(board));
        // A code made by hand holds what it likes; the reading game still refuses it, and says why.
        var code = LevelCode.EncodeUnchecked(board);
        // A NaN cannot be written as a whole step, so the decoded board holds an ordinary number
        // in its place and has no problem to report.
        if (reason is null)
        {
            Assert.Null(LevelCode.Decode(code).Problem());
            return;
        }
        var e = Assert.Throws<LevelCodeException>(() => LevelCode.Decode(code));
        // The case's name goes into the failure text, which shows which row failed and what the
        // message was instead.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Made_levels_are_kept_whole_under_their_own_names_and_a_refused_code_writes_nothing()
    {
        var files = new MemoryDataFolder();
        var levels = new MadeLevels(files);
        var id = levels.Save(Board());
        var code = LevelCode.Encode(Board() with { Name = "Another" });
        var pasted = levels.Import(code);
        // The same code with a line break after it gives the same id, so pasting twice makes no
        // second file: one save and two imports leave two files.
        Assert.Equal(pasted, levels.Import(code + "\n"));
        Assert.Equal(new[] { $"levels/{id}.json", $"levels/{pasted}.json" }.Order(), files.List("levels"));
        Assert.Equal(["Another", "Zigzag"], levels.List().Select(l => l.Name));
        Same(Board(), levels.Load(id)!.Board!);

        // ToList takes a copy of paths and texts now; the pairs compare by value, so the check
        // below notices a changed text as well as a new file.
        var before = files.List("levels").Select(f => (f, files.ReadText(f))).ToList();
        foreach (var bad in new[] { code[..^3], "DZ0", LevelCode.EncodeUnchecked(Board(), version: 9) })
            Assert.Throws<LevelCodeException>(() => levels.Import(bad));
        Assert.Throws<LevelCodeException>(() => levels.Save(Board() with { SleepBudget = 99 }));
        // An id becomes part of a file path, so one that climbs out of the folder is refused with
        // an ArgumentException, unlike a bad board.
        Assert.Throws<ArgumentException>(() => levels.Save(Board(), "../progress"));
        Assert.Equal(before, files.List("levels").Select(f => (f, files.ReadText(f))).ToList());

        // A file changed by hand is listed with what is wrong, and the others still read.
        files.WriteText($"levels/{pasted}.json", "{\"name\": \"Another\", \"code\": \"DZ1111\"}");
        var listed = levels.List();
        Assert.NotNull(listed.Single(l => l.Id == pasted).Problem);
        Assert.NotNull(listed.Single(l => l.Id == id).Board);
        // Load answers such an id with null, where Save throws.
        Assert.Null(levels.Load("../x"));
    }
}
