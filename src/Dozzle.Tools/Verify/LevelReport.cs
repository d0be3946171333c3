using System.Globalization;

namespace Dozzle.Tools.Verify;

/// <summary>A span of aim at one pull that wins throughout, from <see cref="Lo"/> to <see cref="Hi"/> tenths of a degree (counter-clockwise from +x).</summary>
public sealed record AimWindow(int Lo, int Hi, float Pull)
{
    /// <summary>The walk that measured it reached its limit: the window is at least this wide.</summary>
    public bool Capped { get; init; }
    public double Degrees => (Hi - Lo) / (double)LevelSearch.StepsPerDegree;
    public int Centre => (Lo + Hi) / 2;
    public static double Normalised(int tenths) => ((tenths % 3600) + 3600) % 3600 / (double)LevelSearch.StepsPerDegree;
}

/// <summary>
/// The deciding shot's widest window at release moments spread over one period of the board's moving pieces,
/// and the margin they leave: the window that a quarter of the moments give or less. On a timing puzzle only the
/// moments of its longest run that win count, and that run must last <see cref="LevelSearch.TimingSeconds"/>.
/// </summary>
public sealed record Moments(IReadOnlyList<double> Widths, double PeriodSeconds, double Threshold, bool Timing)
{
    public static Moments Of(double[] widths, double period, double threshold, bool timing) => new(widths, period, threshold, timing);

    /// <summary>Moments whose window walk reached its limit: wider than they read.</summary>
    public IReadOnlyList<bool> Capped { get; init; } = [];

    /// <summary>The margin reads "at least": every moment as narrow as it or narrower was cut short by the walk's limit.</summary>
    public bool MarginCapped => Capped.Count == Widths.Count && Enumerable.Range(0, Widths.Count).Where(i => Widths[i] <= Margin + 1e-9).All(i => Capped[i]);

    bool Wins(int i) => Widths[i] >= Threshold - 1e-9;

    /// <summary>The longest run of neighbouring moments, round the period, wide enough to pass.</summary>
    public IReadOnlyList<double> WinningRun
    {
        get
        {
            var n = Widths.Count;
            if (Enumerable.Range(0, n).All(Wins)) return Widths;
            var start = Enumerable.Range(0, n).First(i => !Wins(i));
            List<double> best = [], run = [];
            for (var j = 1; j <= n; j++)
            {
                var i = (start + j) % n;
                if (Wins(i)) { run.Add(Widths[i]); if (run.Count > best.Count) best = [.. run]; }
                else run = [];
            }
            return best;
        }
    }

    public double WinningSeconds => WinningRun.Count * PeriodSeconds / Widths.Count;

    public double Share => Enumerable.Range(0, Widths.Count).Count(Wins) / (double)Widths.Count;

    /// <summary>The window at the low quarter of the moments (on a timing puzzle, of the run that wins).</summary>
    public double Margin => Percentile(Timing ? WinningRun : Widths);

    static double Percentile(IReadOnlyList<double> widths)
    {
        if (widths.Count == 0) return 0;
        var sorted = widths.Order().ToList();
        return sorted[(int)Math.Floor(0.25 * (sorted.Count - 1))];
    }
}

/// <summary>What the verifier found on one level: how many shots win, how wide the easiest route's shots are, and the verdict.</summary>
public sealed record LevelReport(string Level)
{
    /// <summary>The loader's message when the level did not load; nothing else is filled then.</summary>
    public string? Refusal { get; init; }
    public int Budget { get; init; }
    /// <summary>The fewest shots that won, or null when no win was found within the budget.</summary>
    public int? Shots { get; init; }
    /// <summary>How deep the search went.</summary>
    public int Depth { get; init; }
    /// <summary>The route to store: the best-scoring one wide enough to pass, else the best-scoring one.</summary>
    public Solution? Best { get; init; }
    /// <summary>The best score any winning shot found made, wide or not, and its stars.</summary>
    public int TopScore { get; init; }
    public int TopStars { get; init; }

    /// <summary>Every shot of the easiest route must be at least this wide.</summary>
    public double Threshold { get; init; }
    /// <summary>What the level brings in, from the levels file.</summary>
    public string? Introduces { get; init; }

    /// <summary>The window of each shot of the easiest route (the one whose narrowest shot is widest), in degrees.</summary>
    public IReadOnlyList<double> Route { get; init; } = [];
    /// <summary>Which of <see cref="Route"/>'s windows reached the walk's limit of <see cref="ShotWindows.MaxSteps"/> steps each way.</summary>
    public IReadOnlyList<bool> RouteCapped { get; init; } = [];
    /// <summary>The route's narrowest shot, and on a moving board no more than its release moments leave; null with no win.</summary>
    public double? Margin => Route.Count == 0 ? null : Moments is { } m ? Math.Min(Route.Min(), m.Margin) : Route.Min();
    /// <summary>The widest window of the easiest route's deciding shot.</summary>
    public AimWindow? Deciding { get; init; }
    /// <summary>The pulls that win at the middle of <see cref="Deciding"/>; past the force cap every pull is the same shot.</summary>
    public (float Low, float High) PullRange { get; init; }
    /// <summary>Screen pixels of a 1280 x 720 window that one degree of aim spans at full pull.</summary>
    public double PixelsPerDegree { get; init; }

    /// <summary>Winning cells of the grid and of the grid turned by half a step, over the depths that won.</summary>
    public int GridWins { get; init; }
    public int TurnedWins { get; init; }
    /// <summary>The widest route to gold (its narrowest shot), or null when no gold win was seen.</summary>
    public double? Gold { get; init; }
    /// <summary>Share of first shots that lose the level outright (a hole, an alarm), for budgets of two or more.</summary>
    public double? LostShare { get; init; }
    /// <summary>The deciding shot's windows over one period of the moving pieces, or null on a still board.</summary>
    public Moments? Moments { get; init; }
    /// <summary>The widest deciding window at full pull, or null when no shot at full pull wins.</summary>
    public double? FullPull { get; init; }
    public bool FullPullCapped { get; init; }
    /// <summary>Why the route needs a softer pull, from the design notes: then full pull need not pass.</summary>
    public string? SoftPull { get; init; }
    /// <summary>What the timing puzzle asks, from the design notes.</summary>
    public string? Timing { get; init; }

    /// <summary>Faults seen on the way: game errors, replays that did not repeat.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];
    public int Trials { get; init; }
    public TimeSpan Elapsed { get; init; }

    public bool IsWinnable => Refusal is null && Shots is not null;

    /// <summary>Why the level fails, empty when it passes.</summary>
    public IReadOnlyList<string> Reasons
    {
        get
        {
            if (Refusal is not null) return ["refused: " + Refusal];
            if (Shots is null) return [$"NOT winnable within its budget of {Budget} shot{(Budget == 1 ? "" : "s")} (searched {Depth} deep)"];
            var reasons = new List<string>();
            if (TurnedWins == 0) reasons.Add("grid-aligned win: no win on the grid turned by half a step");
            else if (GridWins == 0) reasons.Add("grid-aligned win: wins only on the grid turned by half a step");
            if (Route.Count > 0 && Route.Min() is var m && m < Threshold - 1e-9)
            {
                var narrowest = Route.ToList().IndexOf(m) + 1;
                var which = Route.Count == 1 ? "the winning shot" : $"shot {narrowest} of the easiest route";
                reasons.Add(Invariant($"{which} is {m:0.0}° wide ({m * PixelsPerDegree:0.0} px){(m * PixelsPerDegree < 1 ? ", pixel-exact" : "")}, below the threshold {Threshold:0.0}°"));
            }
            if (Moments is { } moments)
            {
                if (moments.Timing && moments.WinningSeconds < LevelSearch.TimingSeconds - 1e-9)
                    reasons.Add(Invariant($"timing puzzle: the release moments that win last {moments.WinningSeconds:0.0} s of each {moments.PeriodSeconds:0.0} s, under {LevelSearch.TimingSeconds:0.0} s"));
                else if (moments.Margin < Threshold - 1e-9)
                    reasons.Add(moments.Timing
                        ? Invariant($"timing puzzle: at a quarter of the moments that win the widest shot is {moments.Margin:0.0}° or narrower, below the threshold {Threshold:0.0}°")
                        : Invariant($"at a quarter of the release moments over {moments.PeriodSeconds:0.0} s the widest shot is {moments.Margin:0.0}° or narrower, below the threshold {Threshold:0.0}° (a timing puzzle must say so in the design notes)"));
            }
            if (SoftPull is null && (FullPull ?? 0) < Threshold - 1e-9)
                reasons.Add(FullPull is { } f
                    ? Invariant($"at full pull the widest winning shot is {f:0.0}°, below the threshold {Threshold:0.0}°")
                    : "no shot at full pull wins");
            if (Gold is not { } g) reasons.Add("gold not reached");
            else if (g < LevelRules.GoldDegrees - 1e-9) reasons.Add(Invariant($"gold only {g:0.0}° wide, below {LevelRules.GoldDegrees:0.0}°"));
            return reasons;
        }
    }

    public bool Passed => Reasons.Count == 0;

    /// <summary>"Level N: PASS | ..." or "Level N: FAIL: why; why | ...": the verdict first, then the figures.</summary>
    public string Line()
    {
        var reasons = Reasons;
        var head = reasons.Count == 0 ? $"{Level}: PASS" : $"{Level}: FAIL: {string.Join("; ", reasons)}";
        if (!IsWinnable || Deciding is not { } w || Best is null) return head;
        var k = Shots!.Value;
        string Width(double d, bool capped) => (capped ? "≥" : "") + d.ToString("0.0", CultureInfo.InvariantCulture) + "°";
        var narrowest = Route.ToList().IndexOf(Route.Min());
        var marginCapped = narrowest < RouteCapped.Count && RouteCapped[narrowest] && (Moments is not { } mm || mm.Margin > Route.Min() || mm.MarginCapped);
        var text = Invariant($"{head} | {k} shot{(k == 1 ? "" : "s")} (budget {Budget}), margin {Width(Margin!.Value, marginCapped)} ({Margin * PixelsPerDegree:0.0} px)");
        if (Route.Count > 1) text += Invariant($", easiest route {Route.Count} shots ({string.Join(" ", Route.Select((d, i) => Width(d, i < RouteCapped.Count && RouteCapped[i])))})");
        text += Invariant($", deciding shot {Width(w.Degrees, w.Capped)} at {AimWindow.Normalised(w.Lo):0.0}-{AimWindow.Normalised(w.Hi):0.0}° pull {PullRange.Low:0.00}-{PullRange.High:0.00}");
        text += Invariant($", grid {GridWins} wins, turned grid {TurnedWins} wins");
        text += Gold is { } g ? Invariant($", gold {g:0.0}°") : ", no gold";
        if (LostShare is { } lost) text += Invariant($", first shots lost outright {lost * 100:0}%");
        text += FullPull is { } full ? $", at full pull {Width(full, FullPullCapped)}" : ", no win at full pull";
        if (SoftPull is not null) text += $" (a softer pull: {SoftPull})";
        if (Moments is { } mo)
            text += mo.Timing
                ? Invariant($", timing puzzle: release moments that win {mo.WinningSeconds:0.0} s of each {mo.PeriodSeconds:0.0} s, a quarter of them {Width(mo.Margin, mo.MarginCapped)} or narrower")
                : mo.MarginCapped
                    ? Invariant($", release moments over {mo.PeriodSeconds:0.0} s: every one {Width(mo.Margin, true)}")
                    : Invariant($", release moments over {mo.PeriodSeconds:0.0} s: a quarter {mo.Margin:0.0}° or narrower, {mo.Share * 100:0}% at least {Threshold:0.0}°");
        text += Invariant($", best score {TopScore} ({StarName(TopStars)})");
        if (Best.ExpectedScore != TopScore) text += Invariant($", stored route scores {Best.ExpectedScore}");
        text += Invariant($", threshold {Threshold:0.0}°");
        if (Introduces is not null) text += $" (introduces {Introduces})";
        if (marginCapped || w.Capped || RouteCapped.Any(c => c) || FullPullCapped || Moments?.MarginCapped == true)
            text += Invariant($"; ≥: the walk reached its limit, {ShotWindows.MaxSteps / (double)LevelSearch.StepsPerDegree:0}° each way from the shot it started at ({LevelSearch.MomentCapDegrees:0}° at a release moment)");
        return text;
    }

    static string StarName(int stars) => stars switch { 3 => "gold", 2 => "silver", 1 => "bronze", _ => "no star" };

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
