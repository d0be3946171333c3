using System.Globalization;
using Dozzle.Server.Levels;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Dozzle.Server.Web.Pages;

/// <summary>The published levels, in the orders the game's list has, a page at a time.</summary>
public sealed class MadeLevelsModel(LevelStore store) : PageModel
{
    public static readonly (string Sort, string Label)[] Sorts = [("new", "Newest"), ("plays", "Most won"), ("rating", "Best rated"), ("difficulty", "Hardest")];

    public string Sort { get; private set; } = "new";
    public string SortLabel => Sorts.First(s => s.Sort == Sort).Label.ToLowerInvariant() + " first";
    public int PageNumber { get; private set; }
    public IReadOnlyList<PublishedLevel> Levels { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string? sort, int? page, CancellationToken ct)
    {
        if (LevelApi.Sort(sort) is not { } order) return NotFound();
        Sort = order.ToString().ToLowerInvariant();
        PageNumber = Math.Clamp(page ?? 0, 0, 10_000);
        Levels = await store.PageAsync(order, PageNumber, ct);
        return Page();
    }

    /// <summary>The measured difficulty in the level check's words: the shots that win it and its narrowest window.</summary>
    public static string DifficultyText(PublishedLevel l) => l.Shots is { } shots
        ? string.Create(CultureInfo.InvariantCulture, $"{shots} shot{(shots == 1 ? "" : "s")}, {l.Margin ?? 0:0.0}° to spare")
        : "not measured yet";
}
