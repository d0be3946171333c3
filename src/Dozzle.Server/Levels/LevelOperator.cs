namespace Dozzle.Server.Levels;

/// <summary>
/// The operator's look at reported levels: "levels hidden" lists the levels reports took out of the lists,
/// "levels restore ID" puts one back. Settings (--Dozzle:PostgresConnection=... and the like) as for the server.
/// </summary>
public static class LevelOperator
{
    public const string Usage = "usage: Dozzle.Server levels hidden | levels restore ID [--Dozzle:Setting=value ...]";

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var words = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var settings = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (words is not (["hidden"] or ["restore", _]))
        {
            output.WriteLine(Usage);
            return 2;
        }
        await using var app = ServerApp.Build(settings);
        var store = app.Services.GetRequiredService<LevelStore>();
        if (words[0] == "hidden")
        {
            var hidden = await store.HiddenAsync(CancellationToken.None);
            if (hidden.Count == 0) output.WriteLine("No level is hidden.");
            foreach (var (level, reports) in hidden)
                output.WriteLine($"{level.Id}  {reports} report{(reports == 1 ? "" : "s")}  \"{level.Name}\" by {level.AuthorName}");
            return 0;
        }
        var id = words[1];
        if (LevelApi.IsId(id) && await store.RestoreAsync(id, CancellationToken.None))
        {
            output.WriteLine($"{id} is back in the lists.");
            return 0;
        }
        output.WriteLine($"No hidden level has the id \"{id}\".");
        return 1;
    }
}
