using KorSDK;
using TapTree.Engine.Core;

namespace TapTree.Game.Screens;

/// <summary>
/// Reads and changes one server-held value of the player (<see cref="GemName"/>) and fills its
/// <see cref="GemUI"/>. Calls go through the request queue; a change that got no reply is sent again
/// every <see cref="Delay"/> seconds until one comes. With an empty key the widget does nothing.
/// </summary>
public sealed class DataUI : Feature
{
    public GemUI? UI;
    public string GemName = "";
    public float Delay = 3f;

    /// <summary>Refreshes the display from the server; a failed read leaves it as it was.</summary>
    public void UpdateUI()
    {
        if (string.IsNullOrEmpty(GemName)) return;
        NetWork.Instance.Execute(() => Kor.Instance.QueryData(GemName, reply =>
        {
            if (reply is { code: ReqCode.Success } && UI is { IsDestroyed: false } ui) ui.SetGem((int)reply.data.value);
        }));
    }

    /// <summary>Hands the value to <paramref name="fun"/>, or −1 when it could not be read.</summary>
    public void GetGem(Action<int> fun)
    {
        if (string.IsNullOrEmpty(GemName))
        {
            fun(-1);
            return;
        }
        NetWork.Instance.Execute(() => Kor.Instance.QueryData(GemName, reply =>
            fun(reply is { code: ReqCode.Success } ? (int)reply.data.value : -1)));
    }

    /// <summary>
    /// Changes the value by <paramref name="gem"/>. An accepted change refreshes the display and reports
    /// true when <paramref name="IsUpdateUI"/> is set (and reports nothing otherwise); a refusal reports false.
    /// </summary>
    public void ChangGem(float gem, string source, bool IsUpdateUI, Action<bool> callback)
    {
        void Send() => Kor.Instance.SyncData(GemName, gem, source, reply =>
        {
            if (reply == null) NetWork.Instance.Execute(Send, Delay);
            else if (reply.code != ReqCode.Success) callback(false);
            else if (IsUpdateUI)
            {
                UpdateUI();
                callback(true);
            }
        });
        NetWork.Instance.Execute(Send);
    }

    // On the first frame rather than at creation, so the settings a scene builder assigns after adding the widget count.
    protected override void OnFirstFrame() => UpdateUI();
}
