using System.Net;
using TapTree.Engine.Platform;
using TapTree.Game;
using TapTree.Server;

namespace KorSDK;

/// <summary>
/// The back end started inside the game process when no server is configured, so a fresh machine
/// plays without any set-up. Its data lives in DATA-DIR/backend; disposing this stops the server.
/// </summary>
public sealed class EmbeddedBackEnd(EmbeddedServer server, string? scratch = null) : IDisposable
{
    /// <summary>Folder of the embedded back end inside the game's data folder.</summary>
    public const string Folder = "backend";

    public EmbeddedServer Server { get; } = server;

    /// <summary>
    /// Starts the server when <paramref name="settings"/> name none; null when a server is configured.
    /// Runs beside the window's set-up: the caller awaits it before the first frame.
    /// </summary>
    public static Task<EmbeddedBackEnd?> StartIfNeeded(GameSettings settings)
    {
        if (settings.ApiHost != null) return Task.FromResult<EmbeddedBackEnd?>(null);
        return Task.Run(async () =>
        {
            try
            {
                var folder = Path.Combine(settings.DataDir, Folder);
                var scratch = Preferences.Shared.SaveFailing != null ? ScratchCopy(folder) : null;
                var server = await EmbeddedServer.StartAsync(scratch ?? folder, settings.ServerLog, new EmbeddedServerLog(settings.ServerLog));
                Log.Info($"Embedded back end listening on {server.BaseAddress}");
                return new EmbeddedBackEnd(server, scratch);
            }
            catch (Exception e)
            {
                // The game still starts; its login then fails and says so.
                Log.Error($"The embedded back end could not start: {e}");
                return (EmbeddedBackEnd?)null;
            }
        });
    }

    /// <summary>
    /// The settings the back-end client is placed with: those given, or the embedded server's address
    /// and credentials (a server started here refuses any others).
    /// </summary>
    public static GameSettings Connect(GameSettings settings, EmbeddedBackEnd? embedded)
    {
        if (embedded != null) settings = settings.WithBackEnd(embedded.Server.BaseAddress, embedded.Server.AppKey, embedded.Server.AppSecret);
        else if (settings.ApiHost == null) settings = settings.WithBackEnd(Kor.DefaultApiHost, settings.AppKey ?? "", settings.AppSecret ?? "");
        if (settings.AppKey == null || settings.AppSecret == null) Log.Warning("No --app-key or --app-secret given: the back end will refuse every request");
        // A back end on this machine is reachable whatever the network interfaces say.
        if (IsLoopback(settings.ApiHost!)) AppInfo.ReachOverride = NetworkReach.LocalArea;
        return settings;
    }

    public void Dispose()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        Log.Info("Embedded back end stopped");
        if (scratch == null) return;
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException e) { Log.Warning($"The back end's scratch copy {scratch} stays: {e.Message}"); }
    }

    /// <summary>
    /// A data folder that cannot be written cannot hold the server's database either: the server then
    /// runs on a copy in the temporary folder, so the game plays, and nothing it records is kept.
    /// </summary>
    private static string ScratchCopy(string folder)
    {
        var scratch = Directory.CreateTempSubdirectory("taptree-backend-").FullName;
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder))
                File.Copy(file, Path.Combine(scratch, Path.GetFileName(file)));
        Log.Warning($"The embedded back end runs on a copy of {folder} in {scratch}: nothing it records will be kept");
        return scratch;
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
}
