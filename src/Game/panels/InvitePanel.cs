using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Routines;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// The invitation panel: the player's code and link with the code entry (<see cref="Invite"/> on the
/// same object), the number of successful invitations and one task row per invitation task. It shows
/// only once the catalogue, the invitation value and the rows are loaded; a redeemed task reloads all.
/// While it loads (for as long as the server cannot be reached) the template offers a close button
/// under its loading mark, so the dimmed screen never traps the player: the card's entry waits for
/// the loading, the stack's entry does not.
/// </summary>
/// <remarks>
/// The invitation count is the invitation value over the reward per invitation, cut towards zero. A
/// server that pays nothing per invitation (or sends no usable figure) counts no invitations rather
/// than an undefined number. Retries and late replies stop touching the panel once it is gone.
/// </remarks>
public sealed class InvitePanel : IPopup
{
    public const float Retry = CashServer.RetryDelay;

    public Label? count;
    public SceneObject? TaskList;
    public readonly Queue<SceneObject> queue = new();
    public Product[]? list;
    public float InviteCash;

    private bool _answered;
    private bool _redeeming;
    private Task? _entry;

    /// <summary>How many invitations the value stands for.</summary>
    public static int Invited(float inviteCash, float inviteRewardAmount)
    {
        if (!(inviteRewardAmount > 0f) || !float.IsFinite(inviteCash)) return 0;
        var invited = Math.Truncate((double)(inviteCash / inviteRewardAmount));
        return (int)Math.Clamp(invited, int.MinValue, int.MaxValue);
    }

    public override async Task ApplyTemplate(object? template)
    {
        Owner.GetFeature<Invite>()?.Initialize();
        await Until<ReqProducts>(cb => Kor.Instance.GetProducts(InviteTexts.CashKey, cb), reply =>
        {
            if (reply.code == ReqCode.Success) list = reply.data.list?.ToArray();
        });
        await Until<ReqQuery>(cb => Kor.Instance.QueryData(InviteTexts.CashKey, cb), reply =>
            InviteCash = reply.code == ReqCode.Success ? reply.data.value : 0f);
        await Until<ReqUserInfo>(cb => Kor.Instance.GetUserInfo(cb), reply =>
        {
            // Given back together with the new rows being made, so two reloads under way never leave both sets.
            ReturnRows();
            if (reply.code == ReqCode.Success) ShowRows(Invited(InviteCash, reply.data.inviteRewardAmount));
        });
    }

    /// <summary>
    /// Brings the card in once the loading is over, without holding the stack's entry until then: the
    /// stack may keep the pointer off the screen while an entry runs, and a loading that waits for the
    /// network would then keep the player from the close button under the loading mark.
    /// </summary>
    public override Task ShowEffect()
    {
        if (_entry is not { IsCompleted: false }) _entry = Enter();
        return Task.CompletedTask;
    }

    /// <summary>A card that never showed (closed while loading) has nothing to move away.</summary>
    public override Task HideEffect() => _Panel is { ActiveSelf: true } ? base.HideEffect() : Task.CompletedTask;

    public void Close()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (_answered) return;
        _answered = true;
        Submit(null);
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }

    // A panel closed or put behind another while it loaded has nothing to bring in.
    private async Task Enter()
    {
        try
        {
            await ApplyTemplateTask;
            if (!IsDestroyed && !_answered && Owner.ActiveSelf) await base.ShowEffect();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
    }

    /// <summary>Asks the server until a reply comes, hands it to <paramref name="use"/> and completes.</summary>
    private Task Until<T>(Func<Action<ReqContainer<T>?>, Routine?> call, Action<ReqContainer<T>> use) where T : class, new()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A panel gone while loading stops asking and lets its loading end, using nothing.
        bool Alive()
        {
            if (IsDestroyed) done.TrySetResult();
            return !IsDestroyed;
        }
        CashServer.Ask(call, Alive, reply =>
        {
            use(reply);
            done.TrySetResult();
        });
        return done.Task;
    }

    private void ReturnRows()
    {
        while (queue.Count > 0)
        {
            var row = queue.Dequeue();
            if (!row.IsDestroyed) PoolService.Instance?.PushGameObject(InviteTexts.TaskPool, row);
        }
    }

    private void ShowRows(int invited)
    {
        if (count != null) count.Text = invited.ToString(CultureInfo.InvariantCulture);
        var rows = Configs.Data.Invite;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = PoolService.Instance?.GetGameObject(InviteTexts.TaskPool);
            if (row == null) break;
            queue.Enqueue(row);
            if (TaskList != null) row.SetParent(TaskList);
            row.LocalPosition = System.Numerics.Vector2.Zero;
            row.LocalScale = System.Numerics.Vector2.One;
            var product = list != null && i < list.Length ? list[i] : null;
            row.GetFeature<TaskItem>()?.Initialize(invited, rows[i], product, Redeem);
        }
        TaskList?.SetActive(TaskList.Children.Count > 0);
    }

    /// <summary>
    /// Opens the redeem form in front with the task's product and reloads everything once it closes.
    /// Presses while a form is open open no second one.
    /// </summary>
    private async void Redeem(Product product)
    {
        if (_redeeming || _answered) return;
        _redeeming = true;
        try
        {
            var popups = PopupService.Instance;
            if (popups == null) return;
            await popups.PopTop(InviteTexts.RedeemPanel, product);
            if (!IsDestroyed) await ApplyTemplate(null);
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
        finally
        {
            _redeeming = false;
        }
    }
}
