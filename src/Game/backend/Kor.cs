using System.Collections;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace KorSDK;

/// <summary>
/// The game's back-end client: one component for the whole run that knows who the player is on the
/// server and carries every server call. Settings come from where it is placed in the first scene.
/// </summary>
public sealed partial class Kor : Feature
{
    /// <summary>The address of a server started on this machine with its standard settings; deployments set their own.</summary>
    public const string DefaultApiHost = "http://127.0.0.1:5000";

    /// <summary>The time limit of one request when none is set, in seconds.</summary>
    public const float DefaultRequestTimeout = 15f;

    /// <summary>Time limit that the start-up sequence passes to <see cref="WaitForLogin"/>.</summary>
    public const float StartLoginTimeout = 5f;

    /// <summary>Logs every request, reply and signature base (never the secret).</summary>
    public bool debug;

    /// <summary>Scheme and host of the back end, no trailing slash; the endpoint path is appended.</summary>
    public string apiHost = DefaultApiHost;

    public string appKey = "";

    /// <summary>Only mixed into signatures; never sent or logged.</summary>
    public string appSecret = "";

    /// <summary>Runs the account sequence by itself on its first frame.</summary>
    public bool autoLogin = true;

    /// <summary>
    /// Seconds after which a request counts as a transport failure; 0 or less waits without limit.
    /// Keeps a server that accepts and never answers from hanging the start-up sequence.
    /// </summary>
    public float requestTimeout = DefaultRequestTimeout;

    /// <summary>Server clock minus local clock, in seconds.</summary>
    private long timediff;

    /// <summary>Last accepted cross-promotion reply of each placement, for the run.</summary>
    private readonly Dictionary<string, ReqContainer<ReqMutualPush>> _PositionCache = new(StringComparer.Ordinal);

    /// <summary>Sprites made from downloaded images, by address, for the run.</summary>
    private readonly Dictionary<string, Sprite> SpriteCache = new(StringComparer.Ordinal);

    /// <summary>The player's id on the server; null until registered or logged in.</summary>
    public string? UserId { get; private set; }

    public bool inBlackList { get; private set; }

    public bool isBlock { get; private set; }

    public bool isWarn { get; private set; }

    public bool hasFilledInviteCode { get; private set; }

    public bool isCloseGlobalDraw { get; private set; }

    /// <summary>A login succeeded in this run; never reset.</summary>
    public bool isLogin { get; private set; }

    /// <summary>The account sequence this client ran by itself has ended, whatever its outcome.</summary>
    public bool AccountSequenceEnded { get; private set; }

    /// <summary>Raised when an inviter's code was accepted, before the caller's callback.</summary>
    public event Action? OnFilledInviteCode;

    /// <summary>
    /// The single client: the one already known, else an active one found in the loaded scenes, else a
    /// new one on an object named "KorSDK". Either way its object survives scene changes.
    /// </summary>
    public static Kor Instance
    {
        get
        {
            var stage = Stage.Current ?? throw new InvalidOperationException("Kor: no stage is running");
            var known = stage.Local<Known>();
            if (known.Client is { IsDestroyed: false } client) return client;
            var found = stage.FindFeature<Kor>();
            if (found == null)
            {
                var holder = new SceneObject("KorSDK", stage);
                found = holder.AddFeature<Kor>();
            }
            found.Owner.KeepAcrossScenes();
            known.Client = found;
            return found;
        }
    }

    /// <summary>Replaces the application key and secret.</summary>
    public void Init(string key, string secret)
    {
        appKey = key;
        appSecret = secret;
    }

    protected override void OnFirstFrame() => StartRoutine(AutoLogin());

    private IEnumerator AutoLogin()
    {
        yield return null;
        if (!autoLogin) yield break;
        yield return WaitForLogin(StartLoginTimeout);
        AccountSequenceEnded = true;
        Log.Info($"Account sequence ended: userId={UserId ?? "none"} isLogin={isLogin} isBlock={isBlock} isWarn={isWarn} " +
                 $"inBlackList={inBlackList} hasFilledInviteCode={hasFilledInviteCode} isCloseGlobalDraw={isCloseGlobalDraw}");
    }

    /// <summary>The client a stage has handed out.</summary>
    private sealed class Known
    {
        public Kor? Client;
    }
}
