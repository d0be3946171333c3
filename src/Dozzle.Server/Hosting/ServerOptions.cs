namespace Dozzle.Server.Hosting;

/// <summary>The server's settings, from appsettings.json, the environment (Dozzle__...) or the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>A PostgreSQL connection string; when empty the server keeps its store in SQLite under <see cref="DataFolder"/>.</summary>
    public string PostgresConnection { get; set; } = "";
    /// <summary>Where the SQLite store lives; empty means the user's local data folder, never the working directory.</summary>
    public string DataFolder { get; set; } = "";

    public string ResolvedDataFolder => DataFolder.Length > 0 ? DataFolder
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "dozzle-mouse-server");
    /// <summary>The game content scores are re-played in; empty means the content shipped beside the server.</summary>
    public string ContentFolder { get; set; } = "";
    // A shot log holds every frame's time: ten minutes of play at 240 frames a second fit.
    public int MaxBodyBytes { get; set; } = 2 * 1024 * 1024;
    public int ReplaySeconds { get; set; } = 10;
    /// <summary>Re-plays run side by side up to this many; 0 means one per core.</summary>
    public int ReplayConcurrency { get; set; }
    public int RequestsPerMinutePerCaller { get; set; } = 120;
    public int ReportsPerMinutePerPlayer { get; set; } = 30;
    public int MaxTop { get; set; } = 100;
    /// <summary>New players one address may register in an hour.</summary>
    public int RegistrationsPerHourPerAddress { get; set; } = 5;
    /// <summary>One-time codes one address may try in ten minutes.</summary>
    public int LinkTriesPer10MinutesPerAddress { get; set; } = 10;
    /// <summary>How long a name given up by a rename stays its old holder's before another player may take it.</summary>
    public double RenamedNameHoldHours { get; set; } = 24 * 7;
    /// <summary>
    /// The proxies (addresses, or networks as address/prefix, comma-separated) whose X-Forwarded-For is believed;
    /// from anyone else the header is ignored and the connection's address counts.
    /// </summary>
    public string KnownProxies { get; set; } = "127.0.0.1,::1";
}
