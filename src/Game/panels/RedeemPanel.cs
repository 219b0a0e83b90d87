using System.Diagnostics;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// The payout form for one product: a country from the server's list (with its flag), the player's
/// phone and e-mail, and the withdraw request. Answers true once the server accepted the payout, false
/// when closed. The last chosen country's name is kept in the preference store for the next form.
/// </summary>
/// <remarks>
/// Options are kept paired with their countries: a country whose flag fails gets no option, and the
/// handler looks the country up by what the option shows, not by position in the server's list.
/// A form sends one withdraw at a time, never two within one second (identical fields signed in the
/// same second would be answered with the first one's reply), and is not closed while one is on its way.
/// </remarks>
public sealed class RedeemPanel : IPopup
{
    public const string CountryKey = "KorSDK_Countrie";
    public const string Completed = "Redeem completed\n we will review in 7-15 working days.";

    /// <summary>Least real time between two withdraws sent by this game, so their time stamps differ.</summary>
    public static readonly TimeSpan WithdrawSpacing = TimeSpan.FromSeconds(1);

    private static readonly Stopwatch SinceStart = Stopwatch.StartNew();

    public Label? Cash;
    public Dropdown? Countries;
    public List<Countrie>? Countrie;
    public TextInput? email;
    public TextInput? phone;
    public Product? product;
    public int countryId = -1;

    private readonly List<Countrie> _optionCountries = new();
    private int _optionRun;
    private bool _withdrawing;
    private bool _answered;

    /// <summary>The countries behind the options, in option order.</summary>
    public IReadOnlyList<Countrie> OptionCountries => _optionCountries;

    /// <summary>True once the option routine has gone through the whole list.</summary>
    public bool OptionsReady { get; private set; }

    public override Task ApplyTemplate(object? template)
    {
        product = template as Product;
        if (Cash != null) Cash.Text = "Cash " + product?.name;
        Countries?.OnValueChanged.AddListener(onValueChanged);
        return InitializeCountries();
    }

    /// <summary>Loads the country list; false (and no list) when the server refused it.</summary>
    public Task<bool> InitializeCountries()
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        CashServer.Ask<ReqCountries>(answer => Kor.Instance.GetCountries(answer), () => !IsDestroyed, reply =>
        {
            if (reply.code == ReqCode.Success) Countrie = reply.data.list ?? new List<Countrie>();
            done.TrySetResult(reply.code == ReqCode.Success);
        });
        return done.Task;
    }

    /// <summary>Option <paramref name="i"/> was chosen: its country becomes the payout's and is remembered.</summary>
    public void onValueChanged(int i)
    {
        if (i < 0 || i >= _optionCountries.Count) return;
        var country = _optionCountries[i];
        countryId = country.id;
        Preferences.Shared.SetString(CountryKey, country.name ?? "");
    }

    public void Redeem()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (_answered || _withdrawing || product == null) return;
        var phoneText = phone?.Text ?? "";
        var emailText = email?.Text ?? "";
        if (phoneText.Length == 0) return;
        if (emailText.Length == 0 && countryId > 0) return;
        _ = Withdraw(product.id, countryId, phoneText, emailText);
    }

    public void Close()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (_withdrawing) return;
        Answer(false);
    }

    protected internal override void OnShow() => _ = BuildOptions(++_optionRun);

    protected internal override void OnHide() => _optionRun++;

    protected override void OnDestroyed()
    {
        _optionRun++;
        Countries?.OnValueChanged.RemoveListener(onValueChanged);
    }

    /// <summary>Rebuilds the options one flag at a time; a newer run or a hidden form ends an older run.</summary>
    private async Task BuildOptions(int run)
    {
        try
        {
            OptionsReady = false;
            Countries?.ClearOptions();
            _optionCountries.Clear();
            var name = Preferences.Shared.GetString(CountryKey, "");
            Countrie? chosen = null;
            foreach (var country in Countrie ?? new List<Countrie>())
            {
                if (name.Length == 0)
                {
                    name = country.name ?? "";
                    Preferences.Shared.SetString(CountryKey, name);
                }
                if (chosen == null && name == country.name) chosen = country;
                var flag = await LoadFlag(country.img);
                if (run != _optionRun || IsDestroyed) return;
                if (flag == null) continue;
                _optionCountries.Add(country);
                Countries?.AddOptions([new DropdownOption(country.name ?? "", flag)]);
            }
            Select(chosen);
            OptionsReady = true;
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
    }

    /// <summary>Shows the chosen country's option, or the first one when it has none; the handler then runs.</summary>
    private void Select(Countrie? chosen)
    {
        if (_optionCountries.Count == 0 || Countries == null) return;
        var at = chosen == null ? 0 : Math.Max(0, _optionCountries.IndexOf(chosen));
        Countries.SetValueWithoutNotify(at);
        onValueChanged(at);
    }

    /// <summary>The flag's picture; only a web address is fetched, so a server-given address cannot read local files.</summary>
    private static async Task<Sprite?> LoadFlag(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        if (HttpService.Instance is not { } http) return null;
        try
        {
            var reply = await http.GetTexture(uri);
            return reply.texture == null ? null : Sprite.Whole(reply.texture);
        }
        catch (Exception e) when (e is HttpRequestException or UriFormatException or InvalidOperationException)
        {
            Log.Warning("RedeemPanel: flag " + address + " not loaded: " + e.Message);
            return null;
        }
    }

    private async Task Withdraw(int productId, int country, string phoneText, string emailText)
    {
        _withdrawing = true;
        try
        {
            await WaitForSpacing();
            var reply = new TaskCompletionSource<ReqContainer<ReqWithdraw>?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Stage.Local<Pacing>().LastWithdraw = SinceStart.Elapsed;
            if (Kor.Instance.Withdraw(productId, country, phoneText, emailText, r => reply.TrySetResult(r)) == null) reply.TrySetResult(null);
            OnWithdrawn(await reply.Task);
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
        finally
        {
            _withdrawing = false;
        }
    }

    private async Task WaitForSpacing()
    {
        if (Stage.Local<Pacing>().LastWithdraw is not { } last) return;
        var wait = last + WithdrawSpacing - SinceStart.Elapsed;
        if (wait <= TimeSpan.Zero) return;
        await Task.Delay(wait);
        await new MainLoopSwitch(Stage.Context);
    }

    private void OnWithdrawn(ReqContainer<ReqWithdraw>? reply)
    {
        if (IsDestroyed) return;
        if (reply != null) ToastManager.Instance?.Show(reply.code == ReqCode.Success ? Completed : reply.msgEn ?? "");
        if (phone != null) phone.Text = "";
        if (email != null) email.Text = "";
        if (reply is { code: ReqCode.Success }) Answer(true);
    }

    private void Answer(bool paid)
    {
        if (_answered) return;
        _answered = true;
        Submit(paid);
    }

    /// <summary>When the run last sent a withdraw, whichever form sent it.</summary>
    private sealed class Pacing
    {
        public TimeSpan? LastWithdraw;
    }
}
