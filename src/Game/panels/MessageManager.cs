using System.Collections;
using System.Numerics;
using System.Text;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Routines;
using TapTree.Engine.Tweens;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// The winner ticker: every 12 seconds a banner unfolds with a made-up recent payout, a masked
/// e-mail address and an amount, and folds away 2.5 seconds later.
/// </summary>
public sealed class MessageManager : Feature
{
    public const float Interval = 12f;

    private static readonly string[] Domains = ["gmail.com", "yahoo.com", "outlook.com", "hotmail.com", "icloud.com", "aol.com"];
    private static readonly string[] Amounts = ["1", "1", "1", "1", "1", "2", "2", "2", "5", "5", "10"];

    public SceneObject? Message;
    public Label? email;
    public Label? cash;

    protected override void OnCreated() => StartRoutine(Run());

    /// <summary>A random masked address: two letters, three to five stars, a letter, "@" and a provider.</summary>
    public static string MaskedAddress(GameRandom random)
    {
        var name = new StringBuilder();
        name.Append(Letter(random)).Append(Letter(random));
        name.Append('*', random.Range(3, 6));
        name.Append(Letter(random));
        return name + "@" + Domains[random.Range(0, Domains.Length)];
    }

    public static string CashLine(GameRandom random) =>
        string.Format("Cash <color=\"#FF0000\">${0}</color>", Amounts[random.Range(0, Amounts.Length)]);

    private IEnumerator Run()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            Show();
        }
    }

    private void Show()
    {
        if (email != null) email.Text = MaskedAddress(GameRandom.Shared);
        if (cash != null) cash.Text = CashLine(GameRandom.Shared);
        if (Message == null) return;
        var banner = Message;
        banner.LocalScale = new Vector2(1, 0);
        banner.SetActive(true);
        Tweening.Chain(Stage)
            .Then(banner.ScaleYTo(1, 0.5f).WithEasing(Easing.InBack))
            .Wait(2f)
            .Call(() => banner.SetActive(false));
    }

    /// <summary>One of the 25 letters A to Y, upper or lower case alike.</summary>
    private static char Letter(GameRandom random) => (char)((random.Chance(0.5f) ? 'A' : 'a') + random.Range(0, 25));
}
