using Dozzle.Server.Storage;

namespace Dozzle.Server.Web.Pages;

/// <summary>A board's rows as a table: 0 for the overall board, else the level (its rows link to their wins).</summary>
public sealed record BoardTable(int Level, IReadOnlyList<BoardEntry> Entries, string Caption, string? Me);
