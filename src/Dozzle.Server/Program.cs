using Dozzle.Server;

var app = ServerApp.Build(args);
await app.RunAsync();

/// <summary>The entry point, named so the tests can start the real server in process.</summary>
public partial class Program;
