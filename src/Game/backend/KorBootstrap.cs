using System.Net;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Game;
using TapTree.Server;

namespace KorSDK;

/// <summary>
/// Puts the back-end client into the first scene with the settings of the command line, logging in
/// by itself. With no server address given it starts the embedded back end first, so a fresh machine
/// plays without any set-up.
/// </summary>
public static class KorBootstrap
{
    /// <summary>Folder of the embedded back end inside the game's data folder.</summary>
    public const string EmbeddedFolder = "backend";

    /// <summary>
    /// Places a client on an object "KorSDK" of the active scene and returns the embedded back end to
    /// stop when the game ends, or null when the server runs elsewhere.
    /// </summary>
    public static EmbeddedBackEnd? Start(Stage stage, GameSettings settings)
    {
        EmbeddedServer? embedded = null;
        var apiHost = settings.ApiHost;
        var (key, secret) = (settings.AppKey, settings.AppSecret);
        if (apiHost == null)
        {
            embedded = StartEmbedded(settings);
            apiHost = embedded?.BaseAddress ?? Kor.DefaultApiHost;
            // The server started here has credentials of its own; others would only be refused.
            if (embedded != null) (key, secret) = (embedded.AppKey, embedded.AppSecret);
        }
        if (key == null || secret == null) Log.Warning("No --app-key or --app-secret given: the back end will refuse every request");
        // A back end on this machine is reachable whatever the network interfaces say.
        if (IsLoopback(apiHost)) AppInfo.ReachOverride = NetworkReach.LocalArea;

        var kor = new SceneObject("KorSDK", stage).AddFeature<Kor>();
        kor.apiHost = apiHost.TrimEnd('/');
        kor.Init(key ?? "", secret ?? "");
        kor.autoLogin = true;
        // Taken as the instance now, which keeps it when the first scene gives way to the next.
        if (Kor.Instance != kor) Log.Warning("Another back-end client was already the instance; the new one only logs in");
        return embedded == null ? null : new EmbeddedBackEnd(embedded);
    }

    private static EmbeddedServer? StartEmbedded(GameSettings settings)
    {
        try
        {
            var server = EmbeddedServer.StartAsync(Path.Combine(settings.DataDir, EmbeddedFolder)).GetAwaiter().GetResult();
            Log.Info($"Embedded back end listening on {server.BaseAddress}");
            return server;
        }
        catch (Exception e)
        {
            // The game still starts; its login then fails and says so.
            Log.Error($"The embedded back end could not start: {e}");
            return null;
        }
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
}
