using System.Globalization;
using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

/// <summary>The measured window of each shot of a stored solution; null for a shot that no longer does its job.</summary>
public sealed record StoredMargin(string Level, IReadOnlyList<double?> Windows, double Threshold, string? Problem = null)
{
    public double? Margin => Windows.Count == 0 || Windows.Any(w => w is null) ? null : Windows.Min();

    public bool Passed => Problem is null && Margin is { } m && m >= Threshold - 1e-9;

    public string Line()
    {
        if (Problem is not null) return $"{Level}: FAIL: {Problem}";
        var shots = string.Join(", ", Windows.Select((w, i) => w is { } d
            ? string.Create(CultureInfo.InvariantCulture, $"shot {i + 1} {d:0.0}°")
            : $"shot {i + 1} no longer does its job"));
        var verdict = Passed ? "PASS" : string.Create(CultureInfo.InvariantCulture, $"FAIL: the stored route is narrower than the threshold {Threshold:0.0}°");
        return $"{Level}: {verdict} | stored route {shots}";
    }
}

/// <summary>A quick check of the stored solutions: the window of each stored shot at a tenth of a degree, the earlier shots replayed as recorded.</summary>
public static class StoredMargins
{
    public static StoredMargin Measure(ContentStore content, string level, LevelRules rules, int threads = 0)
    {
        var file = $"{Solution.Folder}/{Solution.FileName(level)}";
        Solution solution;
        try
        {
            solution = Solution.Parse(content.TryReadText(file) ?? throw new FormatException($"no stored solution {file}; run verify-levels --write"), file);
        }
        catch (FormatException e) { return new StoredMargin(level, [], rules.Threshold(level), e.Message); }
        return Measure(content, solution, rules, threads);
    }

    public static StoredMargin Measure(ContentStore content, Solution solution, LevelRules rules, int threads = 0)
    {
        var threshold = rules.Threshold(solution.Level);
        // Each window walk loads the level some hundred times over: its files are read once.
        content = content.ReadOnce();
        try { LevelTrial.Open(content, solution.Level); }
        catch (LevelRefusedException e) { return new StoredMargin(solution.Level, [], threshold, "refused: " + e.Message); }
        var player = new ShotPlayer(content, solution.Level);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 };
        var windows = new double?[solution.Shots.Count];
        Parallel.For(0, windows.Length, parallel, i => windows[i] = ShotWindows.Measure(player, solution.Shots, i, parallel));
        return new StoredMargin(solution.Level, windows, threshold);
    }
}
