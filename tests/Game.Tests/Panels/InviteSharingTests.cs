/*
 * Presses the invitation panel's copy and share buttons and reads the result from the clipboard,
 * the toast, the log and the button sound count. The clipboard is first set to a known word, so a
 * button that copies nothing leaves it visibly unchanged. One test builds a copy button by hand to
 * reach targets the panel does not have, and the share test swaps the global platform and puts it
 * back.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Panels;

/// <summary>The copy buttons and the share button of the invitation panel, pressed where they are drawn.</summary>
public sealed class InviteSharingTests
{
    /// <summary>
    /// Must equal the address the rig's profile builds from OwnCode, or the link and share cases
    /// fail.
    /// </summary>
    private const string Link = "http://taptree.test/invite/OWN123";

    [Theory]
    [InlineData("CodeRow", InviteRig.OwnCode)]
    [InlineData("LinkRow", Link)]
    public async Task ACopyButtonPutsItsTextOnTheClipboard(string row, string copied)
    {
        await using var rig = await InviteRig.StartAsync();
        var panel = rig.Open(out _);
        rig.Panels.Loom.Backend.ClipboardText = "before";

        // The row is found first because both rows hold a child named CopyButton.
        rig.Panels.Click(PanelRig.Find(PanelRig.Find(panel.Owner, row), "CopyButton"));
        Assert.Equal(copied, Clipboard.Text);
        Assert.Equal(InviteTexts.Copied, rig.Panels.ToastText);
        Assert.Equal(1, rig.Panels.ButtonSounds());
    }

    /// <summary>
    /// An empty label or input leaves the clipboard alone but still answers with toast and sound. A
    /// target with neither feature gives no response whatsoever.
    /// </summary>
    [Theory]
    [InlineData("label", "", "before", true)]
    [InlineData("input", "typed", "typed", true)]
    [InlineData("input", "", "before", true)]
    [InlineData("neither", "", "before", false)]
    public async Task ACopyButtonReadsALabelOrAnInputAndStaysSilentWithNeither(string kind, string text, string clipboard, bool answered)
    {
        await using var rig = await InviteRig.StartAsync();
        var holder = new SceneObject("Copy", rig.Panels.Stage);
        holder.AddFeature<Canvas>();
        var target = Widgets.Rect(holder, "Target").Owner;
        if (kind == "label") target.AddFeature<Label>().Text = text;
        if (kind == "input") target.AddFeature<TextInput>().Text = text;
        var button = Widgets.Button(holder, "CopyButton", "Copy");
        button.Owner.AddFeature<CopyText>().Tatget = target;
        rig.Panels.Loom.Step();
        rig.Panels.Loom.Backend.ClipboardText = "before";

        rig.Panels.Click(button.Owner);
        Assert.Equal(clipboard, Clipboard.Text);
        Assert.Equal(answered ? InviteTexts.Copied : null, rig.Panels.ToastText);
        Assert.Equal(answered ? 1 : 0, rig.Panels.ButtonSounds());
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, true)]
    [InlineData(RuntimePlatform.Windows, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public async Task ShareGivesTheInvitationTextToTheShareSheetOnAndroidAndToTheClipboardOnADesktop(RuntimePlatform platform, bool desktop)
    {
        // The platform is global state, so it is restored in the finally block even when an
        // assertion fails.
        var saved = AppInfo.Platform;
        try
        {
            await using var rig = await InviteRig.StartAsync();
            var panel = rig.Open(out _);
            rig.Panels.Loom.Backend.ClipboardText = "before";
            // Switched after the panel has opened, so the platform affects the share press and not
            // the loading.
            AppInfo.Platform = platform;

            rig.Panels.Click(panel, "ShareButton");
            var text = "Join my team to claim gifts, enter invitation code OWN123 to receive your luxury rewards. Download link " + Link;
            Assert.Equal(desktop ? text : "before", Clipboard.Text);
            Assert.Equal(desktop ? InviteTexts.ShareCopied : null, rig.Panels.ToastText);
            // On Android the headless run leaves a logged warning naming AndroidShare as the sign
            // that the share sheet path was taken.
            Assert.Equal(!desktop, rig.Panels.Loom.Logged(LogLevel.Warning).Any(line => line.Contains("AndroidShare")));
            Assert.Equal(1, rig.Panels.ButtonSounds());
        }
        finally
        {
            AppInfo.Platform = saved;
        }
    }
}
