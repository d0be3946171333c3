using Dozzle.Server;
using Dozzle.Server.Hosting;

if (args.Contains("--bench")) return await ServerBench.RunAsync(args);
if (args is ["levels", ..]) return await Dozzle.Server.Levels.LevelOperator.RunAsync(args[1..], Console.Out);

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;

/// <summary>The entry point, named so the tests can start the real server in process.</summary>
public partial class Program;
