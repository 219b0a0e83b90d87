/*
 * Drives the redeem form by clicks and typing, either on an online CashOutRig or on one pointed at
 * a CaptureServer whose replies the test scripts. Those replies are set before the form opens, so
 * that its country request finds them. OpenForm drops the panel's answer, so a test that needs it
 * calls Pop itself. The checks then read the form, the stored country, the toast or the withdraw
 * requests the server captured.
 */
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Backend;
using TapTree.Game.Tests.Framework;
using TapTree.Wire;

namespace TapTree.Game.Tests.Panels;

/// <summary>The redeem form: the stored country, its options and flags, the withdraw and what follows it.</summary>
public sealed class RedeemPanelTests
{
    [Theory]
    [InlineData(null, "United States")]
    [InlineData("France", "France")]
    [InlineData("Atlantis", "United States")]
    public async Task TheStoredCountryIsChosenAgainAndAnUnknownOneGivesWayToTheFirst(string? stored, string chosen)
    {
        await using var rig = await CashOutRig.OnlineAsync();
        // A null case leaves the key unset, which stands for a player who has not chosen yet. The
        // value has to be stored before the form opens, because the form picks its option from it
        // while loading.
        if (stored != null) Preferences.Shared.SetString(RedeemPanel.CountryKey, stored);
        var form = OpenForm(rig, rig.Products()[0]);

        Assert.Equal(8, form.Countries!.Options.Count);
        Assert.All(form.Countries.Options, o => Assert.NotNull(o.Image));
        // Value is a position in Options while countryId is the server's id, so the two are
        // checked apart. The last check shows that opening alone rewrites the preference:
        // "Atlantis" has become "United States" without a pick.
        Assert.Equal(chosen, form.Countries.Options[form.Countries.Value].Text);
        Assert.Equal(form.Countrie!.Single(c => c.name == chosen).id, form.countryId);
        Assert.Equal(chosen, Preferences.Shared.GetString(RedeemPanel.CountryKey, ""));
    }

    [Fact]
    public async Task PickingACountryInTheListRemembersItForTheNextForm()
    {
        await using var rig = await CashOutRig.OnlineAsync();
        var product = rig.Products()[0];
        // Pop is called directly because the task is needed below, where closing without a
        // withdraw must answer false. Waiting for that answer also makes sure the first form is
        // done before the next one opens.
        var result = rig.Panels.Popups.Pop("RedeemPanel", product);
        var form = rig.Head<RedeemPanel>();
        rig.Panels.Ads.StepUntil(() => form.OptionsReady, 10);
        rig.Panels.Click(form.Countries!.Owner);
        rig.Panels.Click(ListItem(form, "Japan"));
        Assert.Equal("Japan", Preferences.Shared.GetString(RedeemPanel.CountryKey, ""));
        Assert.Equal(form.Countrie!.Single(c => c.name == "Japan").id, form.countryId);

        rig.Panels.Click(form, "CloseButton");
        Assert.Equal(false, rig.Panels.Answer(result));
        var next = OpenForm(rig, product);
        Assert.Equal("Japan", next.Countries!.Options[next.Countries.Value].Text);
    }

    [Fact]
    public async Task ACountryWhoseFlagFailsOrIsNoWebAddressHasNoOptionAndTheOthersKeepTheirIds()
    {
        await using var server = await CaptureServer.StartAsync();
        var flag = FlagPng();
        // Of four countries only a and c get a picture: b answers 404 and d is turned into a file
        // address. Two options remain, at positions 0 and 1, with the ids 11 and 13.
        server.ReplyBytes("/flags/a.png", flag, "image/png");
        server.Reply("/flags/b.png", _ => new ScriptedReply(404, ""));
        server.ReplyBytes("/flags/c.png", flag, "image/png");
        // A flag that is a picture on this disk: only a web address may be fetched.
        var local = Path.Combine(Path.GetTempPath(), "flag-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(local, flag);
        // The replacement relies on the exact flag address that Countries writes. If that format
        // changes, nothing is replaced, and Dominica's flag is asked of the server instead of the
        // local file case being tested.
        var list = Countries(server.BaseAddress, (11, "Aland", "a"), (12, "Belize", "b"), (13, "Chad", "c"), (14, "Dominica", "d"))
            .Replace(server.BaseAddress + "/flags/d.png", new Uri(local).AbsoluteUri);
        server.Reply(WirePaths.Countries, list);
        await using var rig = CashOutRig.Against(server.BaseAddress);
        // Belize is in the server's list but loses its option with its flag, so the stored choice
        // must give way to Aland, the first option left.
        Preferences.Shared.SetString(RedeemPanel.CountryKey, "Belize");
        var form = OpenForm(rig, new Product { id = 7, name = "$1 Test", cost = 1 });

        Assert.Equal(["Aland", "Chad"], form.Countries!.Options.Select(o => o.Text));
        Assert.Equal(11, form.countryId);
        Assert.Equal("Aland", Preferences.Shared.GetString(RedeemPanel.CountryKey, ""));
        rig.Panels.Click(form.Countries.Owner);
        rig.Panels.Click(ListItem(form, "Chad"));
        // Chad is option 1 here but entry 2 of the server's list. Using the option's position on
        // the unfiltered list would give Belize's 12 instead of 13.
        Assert.Equal(13, form.countryId);
        Assert.Equal("Chad", Preferences.Shared.GetString(RedeemPanel.CountryKey, ""));
        File.Delete(local);
    }

    [Fact]
    public async Task ARefusedCountryListLeavesTheDropDownEmptyAndAPhoneAloneSendsNoCountry()
    {
        await using var server = await CaptureServer.StartAsync();
        // A non-zero code is a refusal even though the reply itself arrives. It leaves Countrie
        // null, which is the case that lets OpenForm return without ready options.
        server.Reply(WirePaths.Countries, """{"code":1001,"msg":"","msgEn":"Sign error","data":{}}""");
        await using var rig = CashOutRig.Against(server.BaseAddress);
        var form = OpenForm(rig, new Product { id = 7, name = "$1 Test", cost = 1 });
        Assert.Null(form.Countrie);
        Assert.Empty(form.Countries!.Options);
        Assert.Equal(-1, form.countryId);

        Type(rig, form.phone!, "5550100");
        rig.Panels.Click(form, "RedeemButton");
        rig.Panels.Ads.StepUntil(() => server.RequestsTo(WirePaths.Withdraw).Count == 1, 10);
        // The body is compared as text, so the order and spelling of the fields count too. The
        // email was not typed and goes out as an empty string, and -1 stands for no country.
        var body = server.RequestsTo(WirePaths.Withdraw)[0].Body;
        Assert.Contains("\"productId\":7,\"countryId\":-1,\"phone\":\"5550100\",\"email\":\"\"", body);
    }

    /// <summary>
    /// With a country chosen both fields are required, so either one alone must hold the withdraw
    /// back. This differs from the form without countries, where a phone alone is sent.
    /// </summary>
    [Theory]
    [InlineData("", "me@example.com")]
    [InlineData("5550100", "")]
    public async Task AMissingFieldSendsNothingAndKeepsWhatWasTyped(string phone, string email)
    {
        await using var server = await CaptureServer.StartAsync();
        server.ReplyBytes("/flags/a.png", FlagPng(), "image/png");
        server.Reply(WirePaths.Countries, Countries(server.BaseAddress, (11, "Aland", "a")));
        await using var rig = CashOutRig.Against(server.BaseAddress);
        var form = OpenForm(rig, new Product { id = 7, name = "$1 Test", cost = 1 });
        Type(rig, form.phone!, phone);
        Type(rig, form.email!, email);
        rig.Panels.Click(form, "RedeemButton");
        // A request that must not come cannot be waited for, so the test allows time for one to
        // arrive before it looks.
        rig.Panels.Ads.Settle(200);

        Assert.Empty(server.RequestsTo(WirePaths.Withdraw));
        Assert.Equal((phone, email), (form.phone!.Text, form.email!.Text));
        Assert.Null(rig.Panels.ToastText);
    }

    [Fact]
    public async Task ARefusedWithdrawShowsTheServersTextAndClearsBothFields()
    {
        await using var rig = await CashOutRig.OnlineAsync();
        var form = OpenForm(rig, rig.Products()[0]);
        Type(rig, form.phone!, "5550100");
        Type(rig, form.email!, "me@example.com");
        rig.Panels.Click(form, "RedeemButton");
        // Any toast ends the wait; the checks after it tell a refusal from the success text. The
        // form must stay on top with both fields empty, ready for another try.
        rig.Panels.Ads.StepUntil(() => rig.Panels.ToastText != null, 10);

        Assert.NotEqual(RedeemPanel.Completed, rig.Panels.ToastText);
        Assert.False(string.IsNullOrEmpty(rig.Panels.ToastText));
        Assert.Equal(("", ""), (form.phone!.Text, form.email!.Text));
        Assert.Same(form, rig.Panels.Popups.GetPopup());
    }

    [Fact]
    public async Task PressesWhileAWithdrawIsOnItsWaySendOneAndTheFormCannotBeClosedMeanwhile()
    {
        await using var server = await CaptureServer.StartAsync();
        server.ReplyBytes("/flags/a.png", FlagPng(), "image/png");
        server.Reply(WirePaths.Countries, Countries(server.BaseAddress, (11, "Aland", "a")));
        // The delay of 400 milliseconds keeps the first withdraw unanswered while the second press
        // and the close click are made.
        server.Reply(WirePaths.Withdraw, _ => new ScriptedReply(200, CaptureServer.EmptySuccess, TimeSpan.FromMilliseconds(400)));
        await using var rig = CashOutRig.Against(server.BaseAddress);
        var result = rig.Panels.Popups.Pop("RedeemPanel", new Product { id = 7, name = "$1 Test", cost = 1 });
        var form = rig.Head<RedeemPanel>();
        rig.Panels.Ads.StepUntil(() => form.OptionsReady, 10);
        Type(rig, form.phone!, "5550100");
        Type(rig, form.email!, "me@example.com");

        rig.Panels.Click(form, "RedeemButton");
        rig.Panels.Click(form, "RedeemButton");
        rig.Panels.Click(form, "CloseButton");
        // The answer true shows that the close click had no effect, since a form closed by that
        // button answers false.
        Assert.Equal(true, rig.Panels.Answer(result));
        Assert.Single(server.RequestsTo(WirePaths.Withdraw));
        Assert.Equal(RedeemPanel.Completed, rig.Panels.ToastText);
    }

    [Fact]
    public async Task TwoWithdrawsWithTheSameFieldsAreSentInDifferentSeconds()
    {
        await using var server = await CaptureServer.StartAsync();
        // An accepted but empty list leaves no country to choose, so the phone alone is enough to
        // send. The refused withdraw keeps the form open and clears the phone, which lets the loop
        // use the same form twice.
        server.Reply(WirePaths.Countries, """{"code":0,"msg":"","msgEn":"","data":{"list":[],"total":0}}""");
        server.Reply(WirePaths.Withdraw, """{"code":1003,"msg":"","msgEn":"Not enough balance","data":{}}""");
        await using var rig = CashOutRig.Against(server.BaseAddress);
        var form = OpenForm(rig, new Product { id = 7, name = "$1 Test", cost = 1 });
        for (var i = 0; i < 2; i++)
        {
            Type(rig, form.phone!, "5550100");
            rig.Panels.Click(form, "RedeemButton");
            // Both conditions are needed: the request is counted before its refusal is handled,
            // and typing again too early could have the new text wiped by the first answer.
            rig.Panels.Ads.StepUntil(() => server.RequestsTo(WirePaths.Withdraw).Count == i + 1 && form.phone!.Text == "", 10);
        }
        var stamps = server.RequestsTo(WirePaths.Withdraw).Select(r => Field(r.Body, "timestamp")).ToList();
        Assert.NotEqual(stamps[0], stamps[1]);
    }

    [Fact]
    public async Task ACashItemRedeemedThroughTheFormIsBookedByTheServerAndLeavesTheList()
    {
        await using var rig = await CashOutRig.OnlineAsync();
        // These figures meet the first product's conditions exactly: cash 10 for a cost of 10, 3
        // logins, 150 manure and tree level 12. The row therefore reads "Ready", while the second
        // row still lists its needs.
        rig.Book(10f);
        rig.Panels.Paypal.LoginCount = 3;
        rig.Panels.Material.UseManureCount = 150;
        ModelService.Instance!.GetModel<TreeModel>().TreeLevel = 12;
        _ = rig.Open<RewardsPanel>("RewardsPanel", null, out var rewards);
        var item = rewards.CashList!.Children.First(c => c.ActiveSelf);
        Assert.Equal("Ready", item.GetFeature<PaypalRewardsItem>()!.Needs!.Text);
        Assert.Equal("7 days · 300 manure · Lv 20", rewards.CashList.Children.Where(c => c.ActiveSelf).ElementAt(1).GetFeature<PaypalRewardsItem>()!.Needs!.Text);
        rig.Panels.Click(PanelRig.Find(item, "Button"));
        var detail = rig.Head<RewardsItemPanel>();
        rig.Panels.Click(detail.button!);
        var form = rig.Head<RedeemPanel>();
        rig.Panels.Ads.StepUntil(() => form.OptionsReady, 10);
        Type(rig, form.phone!, "5550100");
        Type(rig, form.email!, "me@example.com");
        rig.Panels.Click(form, "RedeemButton");

        // After the withdraw the form and the detail panel are both gone, and the same rewards
        // panel is in front again. The archived 1 under the row's index 0 marks it as redeemed.
        Assert.Same(rewards, rig.Head<RewardsPanel>());
        Assert.Equal(RedeemPanel.Completed, rig.Panels.ToastText);
        Assert.Equal(1, ArchiveService.Instance!.GetInt("PaypalRewardsItem0", 0));
        Assert.DoesNotContain("$10 PayPal", rewards.CashList.Children.Where(c => c.ActiveSelf).Select(c => c.GetFeature<PaypalRewardsItem>()!.Cash!.Text));
        // The server has already booked 10 - 10 = 0 by now. The local model follows later, so its
        // value is waited for rather than checked at once.
        Assert.Equal(0f, rig.ServerCash());
        rig.Panels.Ads.StepUntil(() => rig.Panels.Paypal.Paypal == 0f, 10);
    }

    /// <summary>
    /// Opens the form and waits until its options are ready, or goes on when Countrie is null, as
    /// it is after a refused list. The task from Pop is dropped, so the panel's answer cannot be
    /// read through this method.
    /// </summary>
    private static RedeemPanel OpenForm(CashOutRig rig, Product product)
    {
        _ = rig.Panels.Popups.Pop("RedeemPanel", product);
        var form = rig.Head<RedeemPanel>();
        rig.Panels.Ads.StepUntil(() => form.OptionsReady || form.Countrie == null, 10);
        return form;
    }

    /// <summary>The row of the open country list that shows <paramref name="name"/>.</summary>
    private static SceneObject ListItem(RedeemPanel form, string name)
    {
        // Rows are matched by the end of their object name, ": " and the country. Single throws
        // when no row or more than one fits, so a wrong list fails here and not at a later click.
        // Click the drop-down open before calling this.
        var buttons = new List<Button>();
        form.Countries!.List!.GetFeaturesInChildren(buttons);
        return buttons.Select(b => b.Owner).Single(o => o.Name.EndsWith(": " + name));
    }

    /// <summary>Clicks into the field and types, as the player would.</summary>
    private static void Type(CashOutRig rig, TextInput field, string text)
    {
        rig.Panels.Click(field.Owner);
        rig.Panels.Loom.Backend.Script.Type(text);
        rig.Panels.Loom.Step();
        rig.Panels.Loom.Step();
    }

    /// <summary>
    /// ToString gives the plain text for a JSON string as well as for a number, so callers can
    /// compare values without knowing the kind. A missing field throws.
    /// </summary>
    private static string Field(string json, string name) =>
        System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty(name).ToString();

    /// <summary>
    /// Builds a valid PNG of 12 by 8 pixels, each with the same four bytes, 384 bytes in all before
    /// encoding. SavePng writes to a path, so the picture goes through a temporary file; it is read
    /// before the finally block deletes it, and deleted even when the save fails.
    /// </summary>
    private static byte[] FlagPng()
    {
        var pixels = new byte[12 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 30, 30, 255);
        var file = Path.Combine(Path.GetTempPath(), "flag-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(ImageCodec.SavePng(new Texture(12, 8, pixels), file));
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Builds an accepted country reply. Flag is only the file stem: (11, "Aland", "a") gets the
    /// address baseAddress/flags/a.png, which must match a path the test has scripted. Names go in
    /// unescaped, so they must not hold quotes or backslashes. The five closing braces at the end
    /// are one for the inserted length and two doubled ones, which close data and the whole object.
    /// </summary>
    private static string Countries(string baseAddress, params (int Id, string Name, string Flag)[] countries) =>
        "{\"code\":0,\"msg\":\"\",\"msgEn\":\"\",\"data\":{\"list\":[" +
        string.Join(",", countries.Select(c => $"{{\"id\":{c.Id},\"name\":\"{c.Name}\",\"abbr\":\"\",\"img\":\"{baseAddress}/flags/{c.Flag}.png\",\"weigh\":0}}")) +
        $"],\"total\":{countries.Length}}}}}";
}
