// The local server: `dotnet run --project src/Mornavel.Server [-- --urls A;B] [--data DIR] [--postgres CONN] [--settings FILE]`.
using Mornavel.Server.Hosting;

try
{
    var options = ServerOptions.FromArgs(args);
    // A database that cannot be reached is said in one line before anything starts (a node joins no cluster then).
    if (GameServer.DatabaseProblem(options) is { } problem)
    {
        Console.Error.WriteLine("Mornavel server: the database cannot be reached: " + problem);
        return 1;
    }
    // The methods a start compiles are recorded beside the data, and the next start compiles them ahead on other cores.
    Mornavel.Server.Data.DataFiles.PrivateDirectory(options.DataDir);
    System.Runtime.ProfileOptimization.SetProfileRoot(options.DataDir);
    System.Runtime.ProfileOptimization.StartProfile("server-start.jitprofile");
    // The server listens while its database is checked: a program waiting for it gets its greeting sooner.
    var app = GameServer.Build(options, schemaWhileListening: true);
    Console.WriteLine("Mornavel server on " + string.Join(", ", options.Urls) + (options.PostgresConnectionString is { Length: > 0 } ? " (PostgreSQL)" : " (SQLite " + options.SqlitePath + ")"));
    Console.WriteLine(GameServer.SettingsLine(app));
    if (options.IsClusterNode) Console.WriteLine("Mornavel server: node of the cluster " + options.ClusterId + " at " + options.ClusterAddress + ":" + options.ClusterPort);
    var schema = GameServer.SchemaReadiness(app);
    app.Run();
    return schema.IsFaulted ? 1 : 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: [--urls http://127.0.0.1:18480;http://127.0.0.1:18481] [--data DIR] [--postgres CONNECTION] [--settings FILE] [--no-rooms] [--exit-when-unheld] [--cluster NAME --cluster-port N [--cluster-address IP] [--cluster-drain SECONDS]]");
    return 2;
}
catch (Exception e) when (e is not ArgumentException)
{
    // A start that failed (the cluster could not be joined, an address could not be taken): one line, no stack.
    Console.Error.WriteLine("Mornavel server: the start failed: " + e.GetBaseException().Message);
    return 1;
}
