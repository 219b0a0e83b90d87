using TapTree.Server;
using TapTree.Server.Observability;

try
{
    var app = await ServerHost.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e)
{
    return StartupFailure.Report(e, args, Console.Error);
}
