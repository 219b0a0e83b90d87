using KorSDK;
using TapTree.Engine.Routines;

namespace TapTree.Game.Panels;

/// <summary>
/// The cash-out panels' way of asking the server: the call goes on the network queue and is queued
/// again 1 s after a missing reply, until a reply comes or <paramref name="alive"/> says the asking
/// panel is gone (then the call is dropped and nothing is reported).
/// </summary>
internal static class CashServer
{
    public const float RetryDelay = 1f;

    public static void Ask<T>(Func<Action<ReqContainer<T>?>, Routine?> call, Func<bool> alive, Action<ReqContainer<T>> answered)
        where T : class, new()
    {
        void Attempt()
        {
            if (!alive()) return;
            var sent = call(reply =>
            {
                if (!alive()) return;
                if (reply == null) NetWork.Instance.Execute(Attempt, RetryDelay);
                else answered(reply);
            });
            // A request that could not even start is a missing reply as well.
            if (sent == null) NetWork.Instance.Execute(Attempt, RetryDelay);
        }

        NetWork.Instance.Execute(Attempt);
    }
}
